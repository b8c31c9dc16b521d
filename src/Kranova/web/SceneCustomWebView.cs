using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;
using Kranova.Engine.WebView;
using Kranova.Tracking;
using Kranova.Widgets;
using Newtonsoft.Json.Linq;
using Environment = Kranova.App.Environment;
using ScreenOrientation = Kranova.Engine.ScreenOrientation;

namespace Kranova.Web;

/// <summary>
/// One page of the service's web site, full-screen under the app's header: signed in with the login cookie, with the
/// app's user agent, links to a few outside sites handed to the system browser, and the pages' messages turned into
/// usage events and profile refreshes. The page to show is stored in "stReqWebView" before the change to this scene.
/// </summary>
public sealed partial class SceneCustomWebView : SceneBase
{
    /// <summary>Watches the header's size: the page starts right under it.</summary>
    public OnRectTransformChanged? headerRectChanged;

    /// <summary>The title in the header (optional).</summary>
    public Text? m_Title;

    /// <summary>The web view of the visit, while a page is shown.</summary>
    public WebView? webViewObject;

    /// <summary>The address of the visit.</summary>
    public string targetURL = "";

    /// <summary>The links that leave the app for the system browser, in the order they are tried.</summary>
    public List<Regex> ExternLinkPatternList = [];

    /// <summary>The back button's place when the scene was created.</summary>
    public Vector2 defaultBackButtonPos;

    /// <summary>Where the web view is made (the area under the header).</summary>
    public Node? m_WebViewParent;

    /// <summary>The spinner shown until the visit's first picture.</summary>
    public Node? m_Spinner;

    /// <summary>The browser service visits open in (the run's shared one unless a test gives its own).</summary>
    public static Func<BrowserService> Browsers { get; set; } = () => BrowserService.Shared;

    static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (m_PrevButton != null) defaultBackButtonPos = m_PrevButton.RectTransform.AnchoredPosition;
        if (headerRectChanged != null)
            headerRectChanged.OnRectTransformDimensionsChanged = rect =>
            {
                if (rect.Size.Y != 0 && webViewObject != null) ApplyHeaderMargin();
            };
    }

    /// <inheritdoc />
    public override void OnOrientationChanged(ScreenOrientation deviceOrientation)
    {
        base.OnOrientationChanged(deviceOrientation);
        if (!IsVisibleMargine || m_PrevButton == null) return;
        var position = defaultBackButtonPos;
        if (Screen.Width >= Screen.Height) position.X += TopMargine?.Rect.Size.Y ?? 0;
        m_PrevButton.RectTransform.AnchoredPosition = position;
    }

    /// <summary>Opens the requested page in a new web view.</summary>
    public override void OnInitialize()
    {
        var manager = SceneManager.Instance;
        OnOrientationChanged(manager.GetDeviceOrientation());
        manager.HidePlugins();

        var userAgent = Prefs.GetString(DF.PREFS_KEY_USER_AGENT);
        var cookieValue = Prefs.GetString(DF.PREFS_SESSION_COOKIE);
        var flavors = Environment.Instance.GetProductFlavors();
        var webPath = Environment.Instance.GetWWWPath();

        CloseView();
        var view = CreateView();
        webViewObject = view;
        PrepareBrowsers(flavors);
        view.Browsers = Browsers();
        view.Init(new WebPageCallbacks
        {
            OnMessage = message => { if (webViewObject == view) OnPageMessage(message); },
            OnError = _ => { },
            OnHttpError = _ => { },
            OnLoaded = url => { if (webViewObject == view) OnPageLoaded(url); },
            OnStarted = _ => { },
            OnHooked = url => { if (webViewObject == view) OnHookedLink(url); },
        }, new WebPageOptions
        {
            Transparent = false,
            ZoomEnabled = true,
            UserAgent = userAgent,
            ForceDarkMode = false,
            // Only the web base address's own pages speak to the app.
            MessageOrigins = OriginOf(webPath) is { } origin ? [origin] : [],
        });
        ApplyHeaderMargin();

        view.AcceptCookies(true);
        view.RemoveAllCookies();
        view.SetCookie(flavors.SessionDomain, $"{flavors.SessionKey}={cookieValue}; Path=/; Secure; HttpOnly");
        view.FlushCookies();

        var page = Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW);
        var patterns = WebViewSettings.Current.ExternLinkPatterns();
        ExternLinkPatternList = patterns.Select(p => new Regex(p, RegexOptions.CultureInvariant, MatchTimeout)).ToList();
        view.SetUrlPattern(null, null, string.Join("|", patterns));
        targetURL = AbsoluteHttps().IsMatch(page) ? page : webPath + page;
        view.LoadUrl(targetURL);

        view.SetCameraAccess(true);
        view.SetVisibility(true);
        m_Spinner?.SetActive(true);

        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, "");
        Prefs.Save();
        base.OnInitialize();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (webViewObject == null) return;
        // The header's bottom moves with the window's size as well as with the header's own.
        ApplyHeaderMargin();
        var waiting = webViewObject.MainTexture == null && webViewObject.Problem == null;
        if (m_Spinner != null && m_Spinner.ActiveSelf != waiting) m_Spinner.SetActive(waiting);
    }

    /// <summary>
    /// Leaves the page: only while a web view exists, which is shown, or shows why no page could be (the browser
    /// missing or gone). Back to the previous scene, loaded again unless it is the game.
    /// </summary>
    public override void OnPrevButtonClicked(bool isCalledByAndroidBackButton)
    {
        if (webViewObject == null || (!webViewObject.Visible && webViewObject.Problem == null)) return;
        webViewObject.ClearCustomHeader();
        webViewObject.HideSoftwareKeyboard();
        webViewObject.SetVisibility(false);
        CloseView();
        if (m_Title != null) m_Title.Value = "";
        var manager = SceneManager.Instance;
        manager.Indicator?.Show(false);
        manager.ReturnToPrevScene(manager.PrevScene?.Name != "SceneGame");
    }

    /// <summary>Leaving by any other way closes the visit too: no tab of it stays behind.</summary>
    public override void OnVisibledNextScene()
    {
        CloseView();
        base.OnVisibledNextScene();
    }

    /// <summary>Acts on a message a page of the web base address posted; the first kind the text contains decides.</summary>
    public void OnPageMessage(string message)
    {
        var manager = SceneManager.Instance;
        var events = AppEventUtil.Instance;
        if (Has("onChargeCompleteCredit"))
        {
            var amount = message.Replace("onChargeCompleteCredit_", "", StringComparison.Ordinal);
            var property = new JObject { ["課金額"] = amount }.ToString(Newtonsoft.Json.Formatting.None);
            StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.CHARGE_COMPLETE_CREDIT, property));
            if (ReadAmount(amount) is { } value) WebChargeRevenue.Report(value, "JPY");
        }
        else if (Has("onCompletePhoneNumberVerification"))
        {
            manager.StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.PHONE_VERIFICATION_COMPLETE, ""));
            events.GetAndSendUserProfileSettings();
            Prefs.SetInt(DF.PREFS_KEY_DO_GET_TICKETS, 1);
        }
        else if (Has("onCompleteSubscriptionPurchase"))
        {
            manager.StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.SUBSCRIPTION_PURCHASE_COMPLETE, ""));
            events.GetAndSendUserProfileSettings();
        }
        else if (Has("onCompleteQuit"))
            manager.DeletePreferencesOnQuit();
        else if (Has("onFirstPayment"))
            StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.FIRST_PURCHASE, ""));
        else if (Has("onFirstDeliveryRequest"))
        {
            StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.FIRST_DELIVERY_REQUEST, ""));
            events.GetAndSendUserProfileSettings();
        }
        else if (Has("onRequestCameraPermission"))
            CheckCameraPermissionUtil.CheckCameraPermission();
        else if (Has("onCheckCameraPermission"))
            RunUnlessHeld(message.Replace("onCheckCameraPermission_", "", StringComparison.Ordinal), DevicePermissions.CAMERA);
        else if (Has("onCheckFilePermission"))
            RunUnlessHeld(message.Replace("onCheckFilePermission_", "", StringComparison.Ordinal),
                Environment.Instance.GetAndroidApiLevel() > 32 ? DevicePermissions.READ_MEDIA_IMAGES : DevicePermissions.READ_EXTERNAL_STORAGE);

        bool Has(string kind) => message.Contains(kind, StringComparison.Ordinal);
    }

    /// <summary>A charge amount in plain decimal form ("500", "1200.5"), read whatever the culture; null for anything else ("NaN", "1e3").</summary>
    public static decimal? ReadAmount(string text) =>
        PlainDecimal().IsMatch(text) && decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) ? value : null;

    void RunUnlessHeld(string function, string permission)
    {
        if (DevicePermissions.Has(permission) || webViewObject == null) return;
        // Only a function's name is run: a message is not a place for a script.
        if (PageFunctionName().IsMatch(function)) webViewObject.EvaluateJs(function + "()");
    }

    void OnPageLoaded(string url)
    {
        if (m_Title != null) m_Title.Value = "";
        AnalyticsHooks.ScreenView?.Invoke(Name + ":" + url, Name + "Class");
    }

    void OnHookedLink(string url)
    {
        foreach (var pattern in ExternLinkPatternList)
        {
            bool matches;
            try { matches = pattern.IsMatch(url); }
            catch (RegexMatchTimeoutException) { matches = false; }
            if (!matches) continue;
            // Only a web address goes to the system browser: another scheme would start whatever program owns it.
            if (BrowserUrl.TryNormalize(url, out var address)) PlatformServices.OpenUrl(address);
            return;
        }
    }

    WebView CreateView()
    {
        var parent = m_WebViewParent ?? Node;
        var node = Ui.Stretched(parent, "WebView");
        node.SetAsFirstSibling();
        var view = node.AddComponent<WebView>();
        view.Color = Color.White;
        return view;
    }

    void CloseView()
    {
        if (webViewObject == null) return;
        var view = webViewObject;
        webViewObject = null;
        view.DestroyPage();
        view.Node.Destroy();
        m_Spinner?.SetActive(false);
    }

    /// <summary>Sets the view's top margin to the header's bottom edge on screen; the other margins are 0.</summary>
    void ApplyHeaderMargin()
    {
        if (webViewObject == null || m_HeaderObject == null) return;
        var rect = m_HeaderObject.Rect;
        if (rect.Size.Y == 0) return;
        // The header's bottom-left corner, in screen pixels counted from the top.
        var corner = rect.LocalToScreen(new Vector2(rect.LocalRect.X, rect.LocalRect.Y));
        webViewObject.SetMargins(0, (int)MathF.Round(corner.Y), 0, 0);
    }

    static string? OriginOf(string webPath) =>
        Uri.TryCreate(webPath, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http" ? uri.GetLeftPart(UriPartial.Authority) : null;

    static bool _closesAtExit;

    /// <summary>
    /// Lets the run's browser trust the local hall's certificate (its pages are served by it), and closes the run's
    /// browsers when the app quits, so their profile folders (cookies, storage) are removed with them.
    /// </summary>
    internal static void PrepareBrowsers(ProductFlavors flavors)
    {
        if (!_closesAtExit && ReferenceEquals(Browsers(), BrowserService.Shared))
        {
            _closesAtExit = true;
            var shared = BrowserService.Shared;
            Task? closing = null;
            Application.Quitting += () => closing = shared.DisposeAsync().AsTask();
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
#pragma warning disable RS0030 // runs in ProcessExit, after the frame loop has ended: a bounded wait for the browsers to close
                // Ended without quitting (a signal): the browsers are closed here.
                try { (closing ?? shared.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(5)); }
                catch (AggregateException) { }
#pragma warning restore RS0030
            };
        }
        if (string.IsNullOrEmpty(flavors.TrustedCertificatePath)) return;
        var hash = SpkiHash(flavors.TrustedCertificatePath);
        if (hash == null) return;
        var browsers = Browsers();
        if (browsers.Settings.TrustedSpkiHashes.Contains(hash)) return;
        browsers.Settings = browsers.Settings with { TrustedSpkiHashes = [.. browsers.Settings.TrustedSpkiHashes, hash] };
    }

    static string? SpkiHash(string certificatePath)
    {
        try
        {
            using var cert = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(certificatePath));
            return Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(cert.PublicKey.ExportSubjectPublicKeyInfo()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    [GeneratedRegex(@"^https:\/\/", RegexOptions.CultureInvariant)]
    private static partial Regex AbsoluteHttps();

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)?$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainDecimal();

    [GeneratedRegex(@"^[A-Za-z_$][A-Za-z0-9_$.]*$", RegexOptions.CultureInvariant)]
    private static partial Regex PageFunctionName();
}
