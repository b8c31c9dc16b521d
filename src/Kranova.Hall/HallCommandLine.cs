/*
 * Turns the command line into one HallOptions, starts a HallHost from it and keeps the process
 * alive until a stop signal arrives. Parsing ends at the first bad argument, before anything is
 * started. Exit code 2 means a rejected argument, 1 a start that failed with one of the caught
 * exception types, 0 a requested stop after the host was disposed.
 */
using System.Globalization;

namespace Kranova.Hall;

/// <summary>"--hall [--hall-port N] [--hall-data DIR] [--hall-api-version V] [--hall-test-controls] [--hall-catalogue N]": runs the hall on its own until Ctrl+C.</summary>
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
                // The guard needs a following value: a trailing "--hall-port" falls through to
                // default and is reported as unknown. NumberStyles.None admits digits only, so
                // "-1" already fails to parse and just the upper bound is tested.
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
                    // Taken unchecked; HallHost.StartAsync rejects a bad segment such as "1/0"
                    // with an ArgumentException, which ends in exit code 1, not 2.
                    options.ApiVersion = args[++i];
                    break;
                case "--hall-test-controls":
                    options.TestControls = true;
                    break;
                case "--hall-catalogue" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size > HallOptions.MaxCatalogueSize)
                    {
                        Console.Error.WriteLine($"hall: --hall-catalogue needs a number of booths from 0 to {HallOptions.MaxCatalogueSize}, not \"{args[i]}\".");
                        return 2;
                    }
                    options.CatalogueSize = size;
                    break;
                default:
                    Console.Error.WriteLine($"hall: unknown argument \"{args[i]}\". Use --hall [--hall-port N] [--hall-data DIR] [--hall-api-version V] [--hall-test-controls] [--hall-catalogue N].");
                    return 2;
            }
        }
        // Must be set before StartAsync, which reads Log while it prepares the data folder and
        // builds the host.
        options.Log = line => Console.WriteLine(line);
        if (options.TestControls)
            Console.WriteLine("hall: test controls are on (operator routes steer booths, balances, \"/version\" and faults)");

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
            // Cancel = true stops the runtime from ending the process at once, so the host can
            // still be disposed. TrySetResult tolerates a repeated signal, where SetResult would
            // throw.
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.TrySetResult(); };
            Console.CancelKeyPress += onCancel;
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
            await stop.Task;
            // From here a second Ctrl+C has its default effect and ends the process, even while
            // the host is still shutting down.
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }
}
