using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Hall;

namespace Kranova.App;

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
    static bool _pickedPort;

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
    /// Call on the main thread. The "Local" server settings are registered at once. A failed start is logged; the
    /// requests then fail through the usual error dialogs, and the next request tries the start again.
    /// </summary>
    public static Task<HallHost> Start(HallOptions? options = null)
    {
        lock (Gate)
        {
            if (_starting != null && !_starting.IsFaulted) return _starting;
            options ??= _options ?? new HallOptions();
            // The port is chosen now, so the hall's addresses are known (and can be built into request addresses)
            // before it has finished starting; requests still wait for the start itself. A port picked here is picked
            // afresh on every start: the one that failed may have been taken by another program meanwhile.
            var pickPort = options.Port == 0 || (ReferenceEquals(options, _options) && _pickedPort);
            if (pickPort) options.Port = FreeLoopbackPort();
            _pickedPort = pickPort;
            _options = options;
            Kranova.Engine.Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Local), SettingsOf(options));
            // A hall still stopping holds the database file (and perhaps the port) until it is done.
            var previous = _stopping ?? Task.CompletedTask;
            _starting = Task.Run(async () =>
            {
                await previous.ConfigureAwait(false);
                return await StartAsync(options).ConfigureAwait(false);
            });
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
    public static ProductFlavors SettingsOf(HallHost host) => SettingsOf(host.Options, host.Port, host.CertificatePath);

    /// <summary>The server settings of a hall to be started with these options (a fixed port).</summary>
    public static ProductFlavors SettingsOf(HallOptions options) =>
        SettingsOf(options, options.Port, Path.Combine(options.DataDirectory, Kranova.Hall.Hosting.HallCertificate.CertificateFileName));

    static ProductFlavors SettingsOf(HallOptions options, int port, string certificatePath)
    {
        var origin = $"https://127.0.0.1:{port}";
        return new ProductFlavors
        {
            m_EnvDevelopment = true,
            m_UrlWWW = origin,
            m_UrlApi = origin,
            m_BaseApiVersion = options.ApiVersion,
            m_UrlWs = origin,
            m_SessionDomain = "127.0.0.1",
            m_SessionKey = options.LoginCookieName,
            m_TrustedCertificatePath = certificatePath,
            m_LineAuthorizeUrl = origin + "/oauth/line/authorize",
            m_LineTokenUrl = origin + "/oauth/line/token",
            m_LineVerifyUrl = origin + "/oauth/line/verify",
            m_LineChannelId = Kranova.Hall.OAuth.TestOAuthProvider.ClientId,
            m_FacebookAuthorizeUrl = origin + "/oauth/facebook/authorize",
            m_FacebookTokenUrl = origin + "/oauth/facebook/token",
            m_FacebookAppId = Kranova.Hall.OAuth.TestOAuthProvider.ClientId,
            m_StoreUrlPrefix = origin + "/pages/download#",
            m_CollectorUrl = origin + "/collector/reports",
            m_OfferServiceUrl = origin + "/offers",
            m_PushServiceUrl = origin + "/push",
        };
    }

    static int FreeLoopbackPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try { return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port; }
        finally { listener.Stop(); }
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
                try { await host.DisposeAsync().ConfigureAwait(false); }
                catch (Exception e) { Log.Error("The local hall did not stop cleanly", e); }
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
#pragma warning disable RS0030 // runs in ProcessExit, after the frame loop has ended: a bounded wait for the database to close
        try { Stopping.Wait(TimeSpan.FromSeconds(5)); }
#pragma warning restore RS0030
        catch (AggregateException) { }
    }
}
