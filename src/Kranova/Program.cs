namespace Kranova;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Kranova: the app is being assembled.");
        return 1;
    }
}
