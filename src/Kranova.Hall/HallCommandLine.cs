using System.Globalization;

namespace Kranova.Hall;

/// <summary>"--hall [--hall-port N] [--hall-data DIR] [--hall-api-version V]": runs the hall on its own until Ctrl+C.</summary>
public static class HallCommandLine
{
    /// <summary>Runs the hall; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new HallOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--hall":
                    break;
                case "--hall-port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                    {
                        Console.Error.WriteLine($"hall: --hall-port needs a port number from 0 to 65535, not \"{args[i]}\".");
                        return 2;
                    }
                    options.Port = port;
                    break;
                case "--hall-data" when i + 1 < args.Length:
                    options.DataDirectory = Path.GetFullPath(args[++i]);
                    break;
                case "--hall-api-version" when i + 1 < args.Length:
                    options.ApiVersion = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"hall: unknown argument \"{args[i]}\". Use --hall [--hall-port N] [--hall-data DIR] [--hall-api-version V].");
                    return 2;
            }
        }
        options.Log = line => Console.WriteLine(line);

        HallHost host;
        try
        {
            host = await HallHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"hall: cannot start: {e.Message}");
            return 1;
        }
        await using (host)
        {
            Console.WriteLine($"Kranova hall at {host.BaseAddress.ToString().TrimEnd('/')} (API {host.ApiBase}, version {options.ApiVersion}, certificate {host.CertificatePath})");
            var stop = new TaskCompletionSource();
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.TrySetResult(); };
            Console.CancelKeyPress += onCancel;
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
            await stop.Task;
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }
}
