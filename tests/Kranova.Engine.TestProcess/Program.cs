using Kranova.Engine.WebView;

namespace Kranova.Engine.TestProcess;

/// <summary>
/// Modes: "browser" launches the web view's browser, prints "pid N" with Chromium's process id
/// and waits to be killed.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "browser":
                await using (var host = await BrowserHost.LaunchAsync(new BrowserSettings()))
                {
                    Console.WriteLine($"pid {host.ProcessId}");
                    Console.Out.Flush();
                    await Task.Delay(Timeout.Infinite);
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: browser");
                return 2;
        }
    }
}
