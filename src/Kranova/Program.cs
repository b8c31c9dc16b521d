namespace Kranova;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--hall"))
            return Kranova.Hall.HallCommandLine.RunAsync(args).GetAwaiter().GetResult();
        Console.Error.WriteLine("Kranova: the app is being assembled.");
        return 1;
    }
}
