using System.Numerics;
using System.Text.RegularExpressions;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;
using Kranova.Engine.WebView;
using Kranova.Widgets;
using ScreenOrientation = Kranova.Engine.ScreenOrientation;

namespace Kranova.Web;

/// <summary>
/// One page of the service's web site, full-screen under the app's header: signed in with the login cookie, with the
/// app's user agent, links to a few outside sites handed to the system browser, and the pages' messages turned into
/// usage events and profile refreshes. The page to show is stored in "stReqWebView" before the change to this scene.
/// </summary>
public sealed class SceneCustomWebView : SceneBase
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
    public static Func<BrowserService> Browsers { get => WebVisit.Browsers; set => WebVisit.Browsers = value; }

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

        CloseView();
        var view = CreateView();
        webViewObject = view;
        WebVisit.Begin(view, new WebPageCallbacks
        {
            OnMessage = message => { if (webViewObject == view) OnPageMessage(message); },
            OnError = _ => { },
            OnHttpError = _ => { },
            OnLoaded = url => { if (webViewObject == view) OnPageLoaded(url); },
            OnStarted = _ => { },
            OnHooked = url => { if (webViewObject == view) WebVisit.OpenHooked(url, ExternLinkPatternList); },
        });
        ApplyHeaderMargin();

        var page = Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW);
        ExternLinkPatternList = WebVisit.HookExternalLinks(view);
        targetURL = WebVisit.AddressOf(page);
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
    public void OnPageMessage(string message) => WebPageMessages.Handle(message, this, webViewObject);

    /// <summary>A charge amount in plain decimal form ("500", "1200.5"), read whatever the culture; null for anything else ("NaN", "1e3").</summary>
    public static decimal? ReadAmount(string text) => WebPageMessages.ReadAmount(text);

    void OnPageLoaded(string url)
    {
        if (m_Title != null) m_Title.Value = "";
        AnalyticsHooks.ScreenView?.Invoke(Name + ":" + url, Name + "Class");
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
        WebVisit.End(view);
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
}
