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
        if (cl.Hall) return Kranova.Hall.HallCommandLine.RunAsync(args).GetAwaiter().GetResult();
#pragma warning restore RS0030

        var options = new EngineOptions
        {
            Headless = cl.Headless,
            MaxFrames = cl.Frames,
            ScreenshotPath = cl.Screenshot,
            Title = "Kranova",
            ClearColor = Color.Hex("#101828"),
        };
        EngineHost host;
        try { host = EngineHost.Create(options); }
        catch (EngineStartException e)
        {
            Console.Error.WriteLine($"kranova: {e.Message}");
            return 1;
        }
        using (host)
        {
            Kranova.Engine.Imaging.ImageCodec.Install();
            if (cl.Gallery) Gallery.WidgetGallery.Build();
            else AppMain.Start(cl);
            host.Run();
        }
        return 0;
    }
}
