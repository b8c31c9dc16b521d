namespace Kranova.Hall;

/// <summary>Runs the hall on its own from the command line.</summary>
public static class HallCommandLine
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("kranova: the local hall is not built yet.");
        return Task.FromResult(1);
    }
}
