using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Platform.Links;
using Kranova.Engine.WebView;
using Kranova.Hall.Offers;
using Kranova.Tests.Prizes;
using Kranova.Tests.Web;
using Kranova.Tracking;
using Kranova.Web;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;
using E = Kranova.Tracking.AppEventUtil.App_Event;
using SceneGame = Kranova.Tests.Prizes.SceneGame;
using ScenePrizeList = Kranova.Prizes.ScenePrizeList;

namespace Kranova.Tests.Tracking;

/// <summary>
/// The offer wall in a real window over the real home screen, against the hall: opened by the free-point link, an
/// offer clicked on its page, closed by its button and by Escape, and the points reported at the next arrival. Every
/// screen is written as a PNG beside the test output.
/// </summary>
[Trait("Category", "Window")]
[Collection(WebViewSceneCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OfferWallHallWindowTests : IAsyncLifetime
{
    const string Title = "Kranova tests";
    readonly BrowserService _browsers = new(new BrowserSettings());
    readonly string _socketDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kw-" + Guid.NewGuid().ToString("N")[..10]),
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
    readonly string _shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
    LinkReceiver? _receiver;

    public Task InitializeAsync()
    {
        WebVisit.Browsers = () => _browsers;
        Resources.RegisterTemplate(AppPaths.Scene(nameof(SceneGame)), () => Ui.Template(nameof(SceneGame), r =>
        {
            r.Rect.Stretch();
            r.AddComponent<SceneGame>();
        }));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        UrlSchemeReceiver.Native = null;
        _receiver?.Dispose();
        UrlSchemeUtil.CleanUrlSchemeReceiver();
        WebVisit.Browsers = () => BrowserService.Shared;
        PointChargeHub.Instance.Window = null;
        await _browsers.DisposeAsync();
        try { Directory.Delete(_socketDir, true); } catch (IOException) { }
    }

    HomeRig Rig(int width, int height, bool offerService = true, bool window = true)
    {
        var rig = new HomeRig(window: window, width: width, height: height, hall: o => o.RunOfferWall = offerService, offerWall: OfferWallView.Create);
        return rig;
    }

    static OfferWallView View => (OfferWallView)((OfferWallClient)TapjoyUtil.Client).View;

    long UserOf(HomeRig rig) => long.Parse(Kranova.Engine.Storage.Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID), System.Globalization.CultureInfo.InvariantCulture);

    // The link as the desktop hands it to the running app: through the link receiver's socket.
    void Link(HomeRig rig, string link)
    {
        var socket = Path.Combine(_socketDir, "links.sock");
        if (_receiver == null)
        {
            _receiver = LinkReceiver.Start("kranova", socket, [], MainThread.Post);
            UrlSchemeReceiver.Native = _receiver;
            _receiver.LinkReceived += url => rig.App.Scenes.OnOpenUrl(url);
        }
        using var second = LinkReceiver.Start("kranova", socket, [link]);
        Assert.False(second.IsPrimary);
    }

    // Steps frames in real time (the page and the hall answer on their own threads).
    static bool Until(HomeRig rig, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            rig.Step();
            Thread.Sleep(4);
        }
        return true;
    }

    static string? Script(HomeRig rig, string script)
    {
        string? result = null;
        var done = false;
        View.WebView!.RunScript(script, r => { result = r; done = true; });
        Until(rig, () => done, 15);
        return result;
    }

    // Runs an xdotool script against the test window while frames go on.
    static void Drive(HomeRig rig, string script)
    {
        var full = $"W=$(xdotool search --name '{Title}' | head -1); xdotool windowactivate --sync $W 2>/dev/null; " + script;
        using var p = Process.Start(new ProcessStartInfo("bash", ["-c", full]))!;
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed.TotalSeconds < 30)
        {
            rig.Step();
            Thread.Sleep(4);
        }
        rig.Step(5);
        Assert.Equal(0, p.ExitCode);
    }

    static string Click(Vector2 at) => $"xdotool mousemove --window $W {(int)at.X} {(int)at.Y}; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; ";

    static Vector2 CentreOf(Node node) => node.Rect.LocalToScreen(node.Rect.LocalRect.Center);

    SKBitmap Shot(HomeRig rig, string name)
    {
        Until(rig, () => false, 0.6);
        var path = Path.Combine(_shots, name + ".png");
        rig.App.Host.RunFrame(path);
        var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    void OpenTheWall(HomeRig rig)
    {
        Assert.True(Until(rig, () => TapjoyUtil.Instance.IsTjPlacementReady(), 30), "the wall never got ready: " + string.Join(",", TapjoyUtil.Calls.Select(c => c.Method + " " + string.Join(" ", c.Args))));
        // Ready is loaded and still unseen: no panel is open, so the back key and the pointer reach the app as before.
        Assert.True(View.Panel.IsPreloaded);
        Assert.False(View.Panel.m_Content!.ActiveSelf);
        Assert.Null(WebOverlayPanel.TopOpen);
        Link(rig, "kranova://freepoint");
        Assert.True(Until(rig, () => View.IsShown && View.WebView?.MainTexture != null, 30), "the wall did not show");
        Assert.Same(View.Panel, WebOverlayPanel.TopOpen);
        Assert.True(Until(rig, () => Script(rig, "document.readyState") == "complete", 10));
    }

    int Earned(HomeRig rig) => AppEventUtil.Sent.Count(e => e.Event == E.CHARGE_COMPLETE_TAPJOY);

    // Leaves the home screen for a stand-in scene and comes back: the home screen's next arrival.
    static void Arrive(HomeRig rig)
    {
        rig.App.Scenes.Transition(nameof(SceneGame), true);
        Assert.True(Until(rig, () => rig.App.Current == nameof(SceneGame) && !rig.App.Scenes.IsTransition));
        rig.App.Scenes.Transition(nameof(ScenePrizeList), true);
        Assert.True(Until(rig, () => rig.App.Current == nameof(ScenePrizeList) && !rig.App.Scenes.IsTransition));
        Until(rig, () => false, 1.5);
    }

    [Theory]
    [InlineData("portrait", 450, 975)]
    [InlineData("landscape", 975, 450)]
    public void The_free_point_link_opens_the_wall_over_the_home_screen_and_its_points_are_reported_once(string shape, int width, int height)
    {
        using var rig = Rig(width, height);
        rig.BootToHome();
        var user = UserOf(rig);
        var hall = rig.App.Hall;
        var points = hall.Ledger.Points(user);
        OpenTheWall(rig);
        Assert.Contains(AppEventUtil.Sent, e => e.Event == E.CHARGE_TAP_TAPJOY_BUTTON);
        Assert.Contains(FirebaseAnalyticsUtil.Calls, c => c.Method == "setScreen" && c.Args[0] == "TapjoyWindow");
        // The staging servers' wall, under the header with the page's title and the close button.
        Assert.True(Until(rig, () => View.Panel.m_Title!.Value == "無料ポイント", 5), View.Panel.m_Title!.Value);
        Assert.Contains("Atc_TestOfferWall", Script(rig, "document.body.innerText") ?? "");
        Assert.Equal(3, int.Parse(Script(rig, "document.querySelectorAll('li').length") ?? "0", System.Globalization.CultureInfo.InvariantCulture));
        // The page fills the panel's body, under its title bar.
        var body = View.Panel.m_Body!.Rect.ScreenBounds;
        Assert.Equal((int)MathF.Round(body.Y), View.WebView!.Margins.Top);
        Assert.Equal((int)MathF.Round(body.X), View.WebView.Margins.Left);
        var wall = Shot(rig, "offer-wall-" + shape);
        // The page's green heading is drawn under the panel's title bar.
        var below = wall.GetPixel(width / 2, View.WebView.Margins.Top + 20);
        Assert.True(below.Green > 150 && below.Red < 180 && below.Blue < 100, below.ToString());

        // An offer clicked on the page pays into the ledger, once.
        var rect = JsonDocument.Parse(Script(rig, "JSON.stringify(document.querySelector('li button').getBoundingClientRect())")!).RootElement;
        var at = new Vector2(View.WebView.ScreenArea.X + (float)(rect.GetProperty("x").GetDouble() + rect.GetProperty("width").GetDouble() / 2),
            View.WebView.ScreenArea.Y + (float)(rect.GetProperty("y").GetDouble() + rect.GetProperty("height").GetDouble() / 2));
        Drive(rig, Click(at));
        Assert.True(Until(rig, () => hall.Ledger.Points(user) == points + 50, 15), $"no points after a click at {at}");
        Assert.True(Until(rig, () => Script(rig, "document.querySelectorAll('li').length") == "2", 10));
        Shot(rig, "offer-wall-paid-" + shape);

        // Closed by its button: the home screen's view is reported and new content asked for.
        FirebaseAnalyticsUtil.Calls.Clear();
        var asked = TapjoyUtil.Calls.Count(c => c.Method == nameof(TapjoyUtil.RequestTapjoyContent));
        Drive(rig, Click(CentreOf(View.Panel.m_CloseButton!.Node)));
        Assert.False(View.IsShown);
        Assert.Contains(FirebaseAnalyticsUtil.Calls, c => c.Method == "setScreen" && c.Args[0] == nameof(ScenePrizeList) && c.Args[1] == nameof(ScenePrizeList) + "Class");
        Assert.Equal(asked + 1, TapjoyUtil.Calls.Count(c => c.Method == nameof(TapjoyUtil.RequestTapjoyContent)));
        Assert.Equal(0, Earned(rig));
        var home = Shot(rig, "offer-wall-closed-" + shape);
        Assert.NotEqual(wall.GetPixel(width / 2, height / 2), home.GetPixel(width / 2, height / 2));

        // The next arrival reports the points once, with the amount; the one after reports nothing more.
        Arrive(rig);
        Assert.True(Until(rig, () => Earned(rig) == 1, 10));
        Assert.Equal("{\"無料ポイント\":\"50\"}", AppEventUtil.Sent.Single(e => e.Event == E.CHARGE_COMPLETE_TAPJOY).Property);
        Arrive(rig);
        Assert.Equal(1, Earned(rig));

        // Opened again (the new page) and used from the keyboard: the page has focus, Tab reaches its first offer,
        // Enter completes it, Escape closes the wall.
        OpenTheWall(rig);
        Assert.Equal("2", Script(rig, "document.querySelectorAll('li').length"));
        Assert.IsType<OfferWallPageStop>(Kranova.Engine.Input.EventSystem.Selected?.GetComponent<OfferWallPageStop>());
        Drive(rig, "xdotool key Tab; sleep 0.4; ");
        Assert.Equal("BUTTON", Script(rig, "document.activeElement.tagName"));
        Shot(rig, "offer-wall-keyboard-" + shape);
        Drive(rig, "xdotool key Return; sleep 0.5; ");
        Assert.True(Until(rig, () => hall.Ledger.Points(user) == points + 50 + 120, 15), "Enter did not complete the focused offer");
        Drive(rig, "xdotool keydown shift; sleep 0.2; xdotool key Tab; sleep 0.2; xdotool keyup shift; sleep 0.3; ");
        Assert.Same(View.Panel.m_CloseButton!.Node, Kranova.Engine.Input.EventSystem.Selected);
        Drive(rig, "xdotool key Escape; sleep 0.3; ");
        Assert.False(View.IsShown);
        Assert.Equal(nameof(ScenePrizeList), rig.App.Current);
        Assert.Equal(points + 170, hall.Ledger.Points(user));
        // Neither the SDK key nor a wall's ticket nor the sign-in reached a log line.
        var log = rig.App.AppLog.ToString();
        foreach (var secret in new[] { DF.TapjoySDKKeyAndroid, "ticket=", Kranova.Engine.Storage.Prefs.GetString(DF.PREFS_KEY_API_TOKEN) })
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }

    sealed class ChargeWindow : IPointChargeWindow
    {
        public bool Closed { get; private set; }
        public void Open() { }
        public void Close() => Closed = true;
    }

    [Fact]
    public void A_user_with_every_offer_done_gets_the_error_dialog_and_the_charge_window_closes()
    {
        using var rig = Rig(450, 975);
        rig.BootToHome();
        var offers = rig.App.Hall.Services.GetRequiredService<OfferService>();
        foreach (var offer in OfferService.Offers) offers.Complete(UserOf(rig), offer.Id);
        // The wall answered before the offers were done: the next request finds none.
        TapjoyUtil.Instance.RequestTapjoyContent();
        Assert.True(Until(rig, () => !TapjoyUtil.Instance.isContentRequest, 10));
        Assert.False(TapjoyUtil.Instance.isRequestContentAvailable);
        var window = new ChargeWindow();
        PointChargeHub.Instance.Window = window;
        PointChargeHub.Instance.NotifyShown();
        Link(rig, "kranova://freepoint");
        Assert.True(Until(rig, () => DialogManager.Instance.VisibleDialog is MultiButtonDialog { IsEndAnimation: true }, 15));
        var dialog = (MultiButtonDialog)DialogManager.Instance.VisibleDialog!;
        Assert.Equal("エラー発生", dialog.m_Caption!.Value);
        Assert.Equal("こちらの機能は現在ご利用頂けません。", dialog.m_Description!.Value);
        Assert.True(window.Closed);
        Assert.False(View.IsShown);
        Assert.False(rig.Overlay.IsVisible);
        var shot = Shot(rig, "offer-wall-error-home");
        var c = shot.GetPixel(225, 487);
        Assert.True(c.Red > 200 && c.Green > 200 && c.Blue > 200, c.ToString());
        PointChargeHub.Instance.NotifyClosed(false);
    }

    [Fact]
    public void Without_the_offer_service_the_free_point_link_does_nothing()
    {
        using var rig = Rig(450, 975, offerService: false, window: false);
        rig.BootToHome();
        Assert.False(TapjoyUtil.Client.IsConnected);
        Link(rig, "kranova://freepoint");
        Until(rig, () => false, 2);
        Assert.Null(DialogManager.Instance.VisibleDialog);
        Assert.False(View.IsShown);
        Assert.Null(View.WebView);
        Assert.DoesNotContain(AppEventUtil.Sent, e => e.Event == E.CHARGE_TAP_TAPJOY_BUTTON);
        Assert.Equal(nameof(ScenePrizeList), rig.App.Current);
        Assert.False(rig.Overlay.IsVisible);
    }
}
