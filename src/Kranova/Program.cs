/*
 * Starts the program in one of its modes, checked in this order: the hall server, writing the icon
 * files, then the windowed app or the widget gallery. The exit code is 2 for a bad command line, 1
 * when the engine can't start and 0 after a normal end; the hall returns its own code.
 */
using Kranova.App;
using Kranova.Engine;

namespace Kranova;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"kranova: {e.Message}");
            return 2;
        }

#pragma warning disable RS0030 // the command-line entry point: as a hall, the process is the hall and this thread has nothing else to do
        // The hall gets the raw arguments, not the parsed cl.
        if (cl.Hall) return Kranova.Hall.HallCommandLine.RunAsync(args).GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (cl.RenderIcons is { } iconFolder)
        {
            foreach (var path in AppIcons.WriteAll(iconFolder)) Console.WriteLine(path);
            return 0;
        }

        var options = new EngineOptions
        {
            Headless = cl.Headless,
            MaxFrames = cl.Frames,
            ContinuousFrames = cl.ContinuousFrames,
            ScreenshotPath = cl.Screenshot,
            Title = "Kranova",
            AppName = AppPaths.FolderName,
            ClearColor = Color.Hex("#101828"),
            MinWidth = 360,
            MinHeight = 360,
            FollowDisplayScale = true,
            IconPaths = AppIcons.WindowIconPaths,
            // Checks and screenshots open at the default place and leave the user's saved place alone.
            WindowPlaceKey = cl.Headless || cl.Frames != null || cl.Screenshot != null ? null : "window_place",
        };
        EngineHost host;
        // Only creation is guarded: an EngineStartException thrown later, while the content is
        // built or run, is not caught here.
        try { host = EngineHost.Create(options); }
        catch (EngineStartException e)
        {
            Console.Error.WriteLine($"kranova: {e.Message}");
            return 1;
        }
        using (host)
        {
            // The content is built after the host exists and before Run.
            Kranova.Engine.Imaging.ImageCodec.Install();
            if (cl.Gallery) Gallery.WidgetGallery.Build();
            else AppMain.Start(cl);
            host.Run();
        }
        return 0;
    }
}
