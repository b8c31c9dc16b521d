using System.ComponentModel;
using System.Diagnostics;
using Kranova.Engine.Logging;

namespace Kranova.Engine.Platform;

/// <summary>
/// The platform services of a Linux desktop: URLs open through xdg-open, reachability comes from
/// the network interfaces, folders follow the XDG rules.
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    readonly Action<ProcessStartInfo> _startProcess;
    readonly Func<IEnumerable<NetworkInterfaceState>> _listInterfaces;
    readonly Func<string, string?> _getVariable;
    readonly Action<string> _warn;
    readonly Func<TimeSpan> _clock;
    readonly object _reachabilityGate = new();
    NetworkReachability _reachability;
    TimeSpan? _reachabilityCheckedAt;

    /// <summary>Creates the services; every argument may be replaced for tests.</summary>
    /// <param name="startProcess">Starts a program without a shell; throws when it cannot.</param>
    /// <param name="listInterfaces">Lists the network interfaces.</param>
    /// <param name="getVariable">Reads an environment variable.</param>
    /// <param name="warn">Receives refusals and failures; the engine log when null.</param>
    /// <param name="clock">A monotonic clock for the reachability cache.</param>
    public DesktopPlatformServices(
        Action<ProcessStartInfo>? startProcess = null,
        Func<IEnumerable<NetworkInterfaceState>>? listInterfaces = null,
        Func<string, string?>? getVariable = null,
        Action<string>? warn = null,
        Func<TimeSpan>? clock = null)
    {
        _clock = clock ?? (() => TimeSpan.FromMilliseconds(Environment.TickCount64));
        _startProcess = startProcess ?? StartDetached;
        _listInterfaces = listInterfaces ?? NetworkInterfaceState.ListLocal;
        _getVariable = getVariable ?? Environment.GetEnvironmentVariable;
        _warn = warn ?? Log.Warning;
    }

    /// <summary>The program that opens URLs in the user's browser.</summary>
    public const string OpenerProgram = "xdg-open";

    /// <summary>How long a reachability answer is reused; listing the interfaces takes about half a millisecond.</summary>
    public static readonly TimeSpan ReachabilityCacheTime = TimeSpan.FromSeconds(1);

    /// <inheritdoc/>
    public NetworkReachability InternetReachability
    {
        get
        {
            lock (_reachabilityGate)
            {
                var now = _clock();
                if (_reachabilityCheckedAt is not { } checkedAt || now - checkedAt >= ReachabilityCacheTime || now < checkedAt)
                {
                    _reachability = NetworkInterfaceState.Evaluate(_listInterfaces());
                    _reachabilityCheckedAt = now;
                }
                return _reachability;
            }
        }
    }

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!BrowserUrl.TryNormalize(url, out var normalized))
        {
            _warn($"platform: refused to open \"{LogRedactor.Redact(url ?? "")}\": only absolute http and https URLs go to the browser");
            return false;
        }
        var start = new ProcessStartInfo(OpenerProgram)
        {
#pragma warning disable RS0030 // said outright: the address goes to the opener as one argument, never through a shell
            UseShellExecute = false,
#pragma warning restore RS0030
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(normalized);
        try
        {
            _startProcess(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _warn($"platform: could not start {OpenerProgram} for {LogRedactor.Redact(normalized)}: {e.Message}");
            return false;
        }
    }

    /// <inheritdoc/>
    public AppFolders GetFolders(string appName) => AppFolders.For(appName, _getVariable);

    /// <inheritdoc/>
    public string VideosFolder => AppFolders.VideosFolder(_getVariable);

    /// <inheritdoc/>
    public bool OpenLocalFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            _warn($"platform: refused to open \"{LogRedactor.Redact(path ?? "")}\": only an existing file by its absolute path is opened");
            return false;
        }
        var start = new ProcessStartInfo(OpenerProgram)
        {
#pragma warning disable RS0030 // said outright: the path goes to the opener as one argument, never through a shell
            UseShellExecute = false,
#pragma warning restore RS0030
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(Path.GetFullPath(path));
        try
        {
            _startProcess(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _warn($"platform: could not start {OpenerProgram} for a local file: {e.Message}");
            return false;
        }
    }

    static void StartDetached(ProcessStartInfo start)
    {
        // The runtime reaps the child when it exits; nothing waits for the browser.
        using var process = Process.Start(start);
    }
}
