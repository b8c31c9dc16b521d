using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Kranova.Hall;
using Kranova.Hall.OAuth;
using Kranova.Net;
using Kranova.Startup;
using Kranova.Tracking;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Startup;

/// <summary>Stands in for the prize list: the start-up and login flows end with the change to it.</summary>
public sealed class ScenePrizeList : SceneBase;

/// <summary>
/// The real hall in memory and the app on a headless host with a stepped clock (or a window, for screenshots),
/// booted into its own splash. The browser and the platform are played by the test: opened addresses are captured,
/// the locale comes from <see cref="Locale"/>, and <see cref="Handler"/> may delay or alter any API reply.
/// </summary>
public sealed class StartupRig : IDisposable
{
    public const double Frame = 1.0 / 60;
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-start-" + Guid.NewGuid().ToString("N"));
    readonly IPlatformServices _platformBefore;
    public readonly ConcurrentQueue<string> Opened = new();
    public readonly ConcurrentQueue<(string Method, string Url, string Body)> Requests = new();
    public readonly List<string> HallLog = [];
    public readonly StringWriter AppLog = new();

    /// <param name="offerWall">Makes the offer wall's view; without it the run has no offer wall (no page is loaded behind a test's back).</param>
    public StartupRig(bool window = false, int width = 450, int height = 975, Action<HallOptions>? hall = null, Func<IOfferWallView>? offerWall = null)
    {
        TrackingSetUp.OfferWallViews = offerWall;
        var options = new HallOptions { Port = 0, DataDirectory = Path.Combine(_folder, "hall"), PasswordHashIterations = 1000, RunBooths = false };
        options.Log = line => { lock (HallLog) HallLog.Add(line); };
        hall?.Invoke(options);
        _hallOptions = options;
        Hall = Task.Run(() => HallHost.StartAsync(options)).GetAwaiter().GetResult();
        Host = window
            ? EngineHost.Create(new EngineOptions { Width = width, Height = height, TargetFps = 0, Title = "Kranova tests", ClearColor = Theme.Navy, Clock = new ManualClock() })
            : EngineHost.CreateHeadless(width, height);
        Directory.CreateDirectory(_folder);
        Prefs.Store = new PreferenceStore(Path.Combine(_folder, "prefs"));
        OAuthTokenStore.FilePath = Path.Combine(_folder, "config", OAuthTokenStore.FileName);
        AesKeyStore.FilePath = Path.Combine(_folder, "config", AesKeyStore.FileName);
        Kranova.Engine.Logging.Log.Output = TextWriter.Synchronized(AppLog);
        _platformBefore = PlatformServices.Current;
        PlatformServices.Current = new TestPlatform(this);
        SystemLanguage.GetVariable = name => name == "LANG" ? Locale : null;
        UserAgentStep.BrowserAvailable = () => false;
        ApiTransport.TestHandler = Intercept;
        Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
        Kranova.Engine.Imaging.ImageCodec.Install();
        Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), LocalHall.SettingsOf(Hall));
        EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, true);
        AppEventUtil.Sent.Clear();
        AppEventUtil.Calls.Clear();
        AppsflyerUtil.Calls.Clear();
        FirebaseAnalyticsUtil.Calls.Clear();
        FirebaseMessagingUtil.Calls.Clear();
        TapjoyUtil.Calls.Clear();
        AppUserAgent.Instance.IsLogin = false;
        LineLoginClient.ResetForTests();
        FacebookLoginClient.ResetForTests();
        LocalizedText.Reload();
        AppTemplates.Register();
        Resources.RegisterTemplate(AppPaths.Scene(nameof(ScenePrizeList)), () => Ui.Template(nameof(ScenePrizeList), r =>
        {
            r.Rect.Stretch();
            Ui.Fill(r, Theme.Navy);
            r.AddComponent<ScenePrizeList>();
        }));
        Resources.RegisterTemplate(AppPaths.Scene("SceneCustomWebView"), () => Ui.Template("SceneCustomWebView", r =>
        {
            r.Rect.Stretch();
            r.AddComponent<Kranova.Tests.App.SceneCustomWebView>();
        }));
    }

    public HallHost Hall { get; private set; }

    readonly HallOptions _hallOptions;

    /// <summary>Stops the hall and starts it again on the same port and data folder (what a restart of the servers looks like to the app).</summary>
    public void RestartHall()
    {
        var port = Hall.Port;
        Task.Run(async () => await Hall.DisposeAsync()).GetAwaiter().GetResult();
        _hallOptions.Port = port;
        Hall = Task.Run(() => HallHost.StartAsync(_hallOptions)).GetAwaiter().GetResult();
    }
    public EngineHost Host { get; }
    public string Locale { get; set; } = "ja_JP.UTF-8";

    /// <summary>Sees each API request before it is sent; return null to send it as usual.</summary>
    public Func<ApiRequest, Func<Task<ApiReply>>, Task<ApiReply>?>? Handler { get; set; }

    public SceneManager Scenes => SceneManager.Instance;
    public SceneSplash? Splash => Scenes.Scenes.TryGetValue("SceneSplash", out var s) ? s as SceneSplash : null;
    public SceneLogin? Login => Scenes.Scenes.TryGetValue("SceneLogin", out var s) ? s as SceneLogin : null;
    public string? Current => Scenes.CurrentScene?.Name;
    public MultiButtonDialog? OpenDialog => DialogManager.Instance.VisibleDialog as MultiButtonDialog;
    public IEnumerable<AppEventUtil.App_Event> Events => AppEventUtil.Sent.Select(e => e.Event);

    public int Count(string pathPart) => Requests.Count(r => new Uri(r.Url).AbsolutePath.TrimEnd('/').EndsWith(pathPart, StringComparison.Ordinal));

    int _inFlight;

    /// <summary>True while an API request is on its way (the clock then stands still, so replies cost no counted time).</summary>
    public bool IsWaitingForReply => Volatile.Read(ref _inFlight) > 0;

    Task<ApiReply> Intercept(ApiRequest request, Func<Task<ApiReply>> send)
    {
        Requests.Enqueue((request.Method.Method, request.Url, request.Body == null ? "" : Encoding.UTF8.GetString(request.Body)));
        Interlocked.Increment(ref _inFlight);
        var reply = Handler?.Invoke(request, send) ?? send();
        return reply.ContinueWith(t =>
        {
            Interlocked.Decrement(ref _inFlight);
            return t.Result;
        }, TaskScheduler.Default);
    }

    /// <summary>A reply of status 200 with this JSON body.</summary>
    public static Task<ApiReply> Json(string json) => Task.FromResult(new ApiReply { Status = 200, Body = Encoding.UTF8.GetBytes(json) });

    /// <summary>Boots the app: the boot scene, then the splash and its start-up.</summary>
    public void Boot()
    {
        AppMain.Boot(CommandLine.Parse(["--flavour", "Staging"]), registerTemplates: false);
        Step();
    }

    /// <summary>
    /// Runs frames of 1/60 s; while a reply is on its way (or its hand-over to the main thread is queued) the frame
    /// runs without moving the clock, so the timeline does not depend on how fast the hall answers.
    /// </summary>
    public bool FreezeWhileWaiting { get; set; } = true;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // An API request holds the request manager until its reply has been handed to the main thread and used.
            var busy = IsWaitingForReply || (NetworkManager.HasInstance && NetworkManager.Instance.IsSendRequest);
            var waiting = FreezeWhileWaiting && (busy || SettleFrames > 0);
            Host.Step(1, waiting ? 0 : Frame);
            SettleFrames = busy ? 2 : Math.Max(0, SettleFrames - 1);
            // Work off the main thread (the hall, a browser played by the test) gets time between frames.
            Thread.Sleep(1);
        }
    }

    int SettleFrames;

    /// <summary>Steps frames (letting real replies arrive between them) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        return condition();
    }

    /// <summary>A guest account of the hall signed in for this installation: its key stored, and its token unless told.</summary>
    public (string Key, string Token) SignedInGuest(bool storeToken = true)
    {
        var uuid = AppUserAgent.Instance.GetUuid();
        var (_, key) = Hall.Accounts.CreateGuest("ja");
        var signIn = Hall.Accounts.LoginWithAppKey(uuid + "-" + key, "ja");
        Assert.True(signIn.Ok);
        Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, key);
        if (storeToken) Prefs.SetString(DF.PREFS_KEY_API_TOKEN, signIn.Token);
        Prefs.SetString(DF.PREFS_KEY_FIRST_INSTALL, CompletedLogin.FIRST_INSTALL_DONE);
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        Prefs.Save();
        return (key, signIn.Token);
    }

    /// <summary>Provider tokens issued by the hall's test provider, as a finished browser sign-in leaves them.</summary>
    public TokenGrant ProviderGrant(string provider, string subject = "tester1", string nonce = "n")
    {
        var oauth = Hall.Services.GetRequiredService<TestOAuthProvider>();
        var verifier = new string('v', 43);
        var code = oauth.IssueCode(provider, "http://127.0.0.1:9/callback", TestOAuthProvider.Challenge(verifier), subject, "テスター", nonce);
        return oauth.Exchange(provider, code, "http://127.0.0.1:9/callback", TestOAuthProvider.ClientId, verifier)!;
    }

    /// <summary>Plays the browser on the last opened sign-in page: allows (or denies) and follows the redirect to the app.</summary>
    public async Task<HttpStatusCode> PlayBrowser(bool allow = true, string? forgeState = null)
    {
        Assert.True(Opened.TryDequeue(out var url), "no page was opened");
        var pin = CertificatePin.Load(Hall.CertificatePath);
        using var handler = new HttpClientHandler { AllowAutoRedirect = false, ServerCertificateCustomValidationCallback = (_, c, _, _) => pin.Matches(c) };
        using var browser = new HttpClient(handler);
        var page = await browser.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var query = OAuthLoopback.ParseQuery(new Uri(url).Query.TrimStart('?'));
        var form = query.ToDictionary(kv => kv.Key, kv => kv.Value);
        form["subject"] = "tester1";
        form["name"] = "テスター";
        form["decision"] = allow ? "allow" : "deny";
        if (forgeState != null) form["state"] = forgeState;
        var post = await browser.PostAsync(url.Split('?')[0], new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.Redirect, post.StatusCode);
        using var plain = new HttpClient();
        var back = await plain.GetAsync(post.Headers.Location);
        return back.StatusCode;
    }

    public void Dispose()
    {
        Host.Dispose();
        TrackingSetUp.OfferWallViews = OfferWallView.Create;
        ApiTransport.TestHandler = null;
        Kranova.Engine.Logging.Log.Output = null!;
        PlatformServices.Current = _platformBefore;
        SystemLanguage.GetVariable = System.Environment.GetEnvironmentVariable;
        UserAgentStep.BrowserAvailable = () => false;
        Task.Run(async () => await Hall.DisposeAsync()).GetAwaiter().GetResult();
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    sealed class TestPlatform(StartupRig rig) : IPlatformServices
    {
        public bool OpenUrl(string url)
        {
            rig.Opened.Enqueue(url);
            return true;
        }

        public NetworkReachability InternetReachability => NetworkReachability.ReachableViaNetwork;

        public AppFolders GetFolders(string appName) =>
            new(Path.Combine(rig._folder, "config"), Path.Combine(rig._folder, "data"), Path.Combine(rig._folder, "cache"), Path.Combine(rig._folder, "run"));
    }
}
