using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Hall;

namespace Kranova;

/// <summary>
/// The game hall the Local flavour talks to, started inside the app on 127.0.0.1 on a background task and stopped
/// when the app quits. Its settings are registered as the "Local" server settings once it is up.
/// </summary>
public static class LocalHall
{
    static readonly object Gate = new();
    static Task<HallHost>? _starting;
    static HallOptions? _options;
    static Task? _stopping;
    static bool _exitHooked;

    /// <summary>The start in progress or done; null until <see cref="Start"/> ran.</summary>
    public static Task<HallHost>? Starting
    {
        get { lock (Gate) return _starting; }
    }

    /// <summary>True once the hall is serving.</summary>
    public static bool IsRunning => Starting is { IsCompletedSuccessfully: true };

    /// <summary>True once the start ended, well or not.</summary>
    public static bool IsSettled => Starting is { IsCompleted: true };

    /// <summary>
    /// Starts the hall in the background unless it is already starting or running; the app's quitting stops it.
    /// Call on the main thread. A failed start is logged; the app then has empty server settings and its requests
    /// fail through the usual error dialogs.
    /// </summary>
    public static Task<HallHost> Start(HallOptions? options = null)
    {
        lock (Gate)
        {
            if (_starting != null && !_starting.IsFaulted) return _starting;
            options ??= _options ?? new HallOptions();
            _options = options;
            _starting = Task.Run(() => StartAsync(options));
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForStop();
            }
        }
        Application.Quitting += Stop;
        return _starting;
    }

    static async Task<HallHost> StartAsync(HallOptions options)
    {
        try
        {
            var host = await HallHost.StartAsync(options).ConfigureAwait(false);
            Kranova.Engine.Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Local), SettingsOf(host));
            Log.Info($"Local hall serving at {host.BaseAddress}");
            return host;
        }
        catch (Exception e)
        {
            Log.Error("The local hall could not start", e);
            throw;
        }
    }

    /// <summary>The server settings that point every address at a running hall and pin its certificate.</summary>
    public static ProductFlavors SettingsOf(HallHost host)
    {
        var origin = host.BaseAddress.GetLeftPart(UriPartial.Authority);
        return new ProductFlavors
        {
            m_EnvDevelopment = true,
            m_UrlWWW = origin,
            m_UrlApi = origin,
            m_BaseApiVersion = host.Options.ApiVersion,
            m_UrlWs = origin,
            m_SessionDomain = host.BaseAddress.Host,
            m_SessionKey = host.Options.LoginCookieName,
            m_TrustedCertificatePath = host.CertificatePath,
        };
    }

    /// <summary>Starts again, with the same settings, a start that failed; otherwise does nothing.</summary>
    public static void Retry()
    {
        if (Starting is { IsFaulted: true }) Start(_options);
    }

    /// <summary>Stops the hall (in the background); harmless when it is not running.</summary>
    public static void Stop()
    {
        Application.Quitting -= Stop;
        lock (Gate)
        {
            if (_starting == null) return;
            // The stopped hall's addresses must not outlive it.
            Kranova.Engine.Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Local), new ProductFlavors());
            var starting = _starting;
            _starting = null;
            _stopping = Task.Run(async () =>
            {
                HallHost host;
                try { host = await starting.ConfigureAwait(false); }
                catch { return; }
                await host.DisposeAsync().ConfigureAwait(false);
            });
        }
    }

    /// <summary>A routine step that waits until a stop begun by <see cref="Stop"/> has finished.</summary>
    public static Task Stopping
    {
        get { lock (Gate) return _stopping ?? Task.CompletedTask; }
    }

    // The process is ending anyway: give the hall a few seconds to close its database cleanly.
    static void WaitForStop()
    {
        Stop();
        try { Stopping.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
