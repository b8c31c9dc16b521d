using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Engine.WebView;
using Kranova.Web;
using Environment = Kranova.App.Environment;

namespace Kranova.Tracking;

/// <summary>
/// The offer wall's page on the web view, on a layer of its own above the scenes and the dialogs (below the busy
/// overlay). A page is loaded hidden; shown, it fills the window under a header with the page's title and a close
/// button. The close button and Escape close it; Tab stays inside while it shows.
/// </summary>
public sealed class OfferWallView : Component, IOfferWallView
{
    /// <summary>The layer's sort order: above the dialogs (50), below the busy overlay (100).</summary>
    public const int SortOrder = 75;

    /// <summary>The header's height in canvas units.</summary>
    public const float HeaderHeight = 190;

    /// <summary>The header, the backdrop and the close button; active while the page shows.</summary>
    public Node? m_Panel;

    /// <summary>The header's band (the page starts at its bottom edge).</summary>
    public Node? m_Header;

    /// <summary>The page's title in the header.</summary>
    public Text? m_Title;

    /// <summary>The close button.</summary>
    public Button? m_CloseButton;

    /// <summary>The spinner shown until the page's first picture.</summary>
    public Node? m_Spinner;

    /// <summary>The node the web view is made on.</summary>
    public Node? m_ViewParent;

    WebView? _view;
    Action? _onClosed;
    CanvasScaler? _scaler;
    bool _landscape;

    /// <summary>The web view of the loaded page, or null.</summary>
    public WebView? WebView => _view;

    /// <inheritdoc />
    public bool IsShown { get; private set; }

    /// <summary>Builds the layer (a root canvas of its own) and returns its view.</summary>
    public static OfferWallView Create()
    {
        var canvas = Canvas.Create("OfferWall", SortOrder, new Vector2(1125, 2436), 0);
        var root = canvas.Node;
        root.SetActive(false);
        var panel = Ui.Stretched(root, "Panel");
        // The backdrop takes every tap that misses the page: nothing behind the wall is reached while it shows.
        Ui.Fill(panel, Color.White, raycast: true);
        var spinner = Ui.Placed(panel, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(180, 180));
        var spinnerImage = spinner.AddComponent<Image>();
        spinnerImage.Sprite = AppArt.Spinner;
        spinnerImage.Color = Theme.Green;
        spinnerImage.RaycastTarget = false;
        var loading = spinner.AddComponent<Kranova.Widgets.LoadingImage>();
        loading.m_LoadImage = spinnerImage;
        loading.m_RotationByUnit = true;
        loading.m_FilledFirst = true;
        loading.EnableLoad = true;

        var header = panel.AddChild("Header");
        header.Rect.AnchorMin = new Vector2(0, 1);
        header.Rect.AnchorMax = new Vector2(1, 1);
        header.Rect.Pivot = new Vector2(0.5f, 1);
        header.Rect.SizeDelta = new Vector2(0, HeaderHeight);
        Ui.Fill(header, Theme.Navy, raycast: true);
        var accent = header.AddChild("Accent");
        accent.Rect.AnchorMin = new Vector2(0, 0);
        accent.Rect.AnchorMax = new Vector2(1, 0);
        accent.Rect.Pivot = new Vector2(0.5f, 0);
        accent.Rect.SizeDelta = new Vector2(0, 8);
        Ui.Fill(accent, Theme.Green);
        var titleNode = Ui.Stretched(header, "Title");
        titleNode.Rect.OffsetMin = new Vector2(220, 8);
        titleNode.Rect.OffsetMax = new Vector2(-220, 0);
        var title = Ui.Label(titleNode, "", 62, Color.White, TextAnchor.MiddleCenter, bold: true);
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var close = Ui.Placed(header, "CloseButton", new Vector2(1, 0.5f), new Vector2(132, 132), new Vector2(-100, 4));
        var closeImage = Ui.Rounded(close, Color.White.WithAlpha(0.14f), 66);
        closeImage.RaycastTarget = true;
        Ui.Label(Ui.Stretched(close, "Cross"), "×", 96, Color.White, TextAnchor.MiddleCenter, bold: true);
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        button.Colors = Ui.ButtonTints;
        button.FocusRingRadius = 66;
        // The page's place in the Tab order: focused, the keys go to the page (Tab walks its offers, Enter completes
        // one); Shift+Tab goes back to the close button.
        var pageStop = Ui.Stretched(panel, "PageStop");
        pageStop.Rect.OffsetMax = new Vector2(0, -HeaderHeight);
        var stop = pageStop.AddComponent<OfferWallPageStop>();
        stop.Navigation = new Navigation(NavigationMode.Automatic, stop, button);
        stop.FocusRingRadius = 0;
        var layer = panel.AddComponent<ModalLayer>();
        layer.DefaultSelectable = stop;
        panel.SetActive(false);

        // The page draws over its screen area, so it needs no rectangle of its own; drawn after the panel, it lies above it.
        var viewParent = Ui.Stretched(root, "Page");
        var view = root.AddComponent<OfferWallView>();
        view.m_Panel = panel;
        view.m_Header = header;
        view.m_Title = title;
        view.m_CloseButton = button;
        view.m_Spinner = spinner;
        view.m_ViewParent = viewParent;
        stop.Owner = view;
        button.OnClick.AddListener(view.CloseByUser);
        root.SetActive(true);
        return view;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _scaler = Node.GetComponent<CanvasScaler>();
        SceneManager.BackKeyLayers.Add(TakeBackKey);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        SceneManager.BackKeyLayers.Remove(TakeBackKey);
        DropView();
    }

    bool TakeBackKey()
    {
        // A layer of a host that has gone (its tree torn down without its destruction) takes nothing.
        if (!IsShown || IsDestroyed || !Node.ActiveInHierarchy) return false;
        CloseByUser();
        return true;
    }

    /// <inheritdoc />
    public void Load(string url, Action onLoaded, Action<string> onFailed)
    {
        MainThread.AssertMainThread();
        Close();
        var node = Ui.Stretched(m_ViewParent ?? Node, "WebView");
        var view = node.AddComponent<WebView>();
        view.Color = Color.White;
        _view = view;
        var flavors = Environment.Instance.GetProductFlavors();
        SceneCustomWebView.PrepareBrowsers(flavors);
        view.Browsers = SceneCustomWebView.Browsers();
        var done = false;
        view.Init(new WebPageCallbacks
        {
            OnLoaded = _ =>
            {
                if (_view != view || done) return;
                done = true;
                view.RunScript("document.title", t => { if (_view == view && m_Title != null) m_Title.Value = t ?? ""; });
                onLoaded();
            },
            OnError = why =>
            {
                if (_view != view || done) return;
                done = true;
                onFailed(why);
            },
            OnHttpError = status =>
            {
                if (_view != view || done) return;
                done = true;
                onFailed("HTTP " + status);
            },
        }, new WebPageOptions
        {
            Transparent = false,
            ZoomEnabled = true,
            UserAgent = Prefs.GetString(DF.PREFS_KEY_USER_AGENT) is { Length: > 0 } agent ? agent : null,
            ForceDarkMode = false,
        });
        ApplyHeaderMargin();
        view.AcceptCookies(false);
        view.LoadUrl(url);
        view.SetVisibility(false);
    }

    /// <inheritdoc />
    public void Show(Action onClosed)
    {
        MainThread.AssertMainThread();
        if (_view == null) return;
        _onClosed = onClosed;
        IsShown = true;
        m_Panel?.SetActive(true);
        ApplyHeaderMargin();
        _view.SetVisibility(true);
        Redraw.Request();
    }

    /// <summary>The user closed the wall (the close button or Escape).</summary>
    public void CloseByUser()
    {
        if (!IsShown) return;
        var onClosed = _onClosed;
        Close();
        onClosed?.Invoke();
    }

    /// <inheritdoc />
    public void Close()
    {
        MainThread.AssertMainThread();
        _onClosed = null;
        IsShown = false;
        if (m_Panel is { ActiveSelf: true } panel) panel.SetActive(false);
        if (m_Title != null) m_Title.Value = "";
        DropView();
        Redraw.Request();
    }

    void DropView()
    {
        if (_view == null) return;
        var view = _view;
        _view = null;
        view.HideSoftwareKeyboard();
        view.DestroyPage();
        view.Node.Destroy();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var landscape = Screen.Width > Screen.Height;
        if (_scaler != null && landscape != _landscape)
        {
            _landscape = landscape;
            _scaler.ReferenceResolution = landscape ? new Vector2(2436, 1125) : new Vector2(1125, 2436);
            _scaler.MatchWidthOrHeight = landscape ? 1 : 0;
        }
        if (_view == null) return;
        ApplyHeaderMargin();
        if (m_Spinner != null)
        {
            var waiting = IsShown && _view.MainTexture == null;
            if (m_Spinner.ActiveSelf != waiting) m_Spinner.SetActive(waiting);
        }
    }

    // The page starts at the header's bottom edge, in screen pixels from the top.
    void ApplyHeaderMargin()
    {
        if (_view == null || m_Header == null) return;
        var rect = m_Header.Rect;
        if (rect.Size.Y == 0) return;
        var corner = rect.LocalToScreen(new Vector2(rect.LocalRect.X, rect.LocalRect.Y));
        _view.SetMargins(0, (int)MathF.Round(corner.Y), 0, 0);
    }
}

/// <summary>The offer wall's page as a stop of the Tab order: while it has focus, the keys the page uses go to it.</summary>
public sealed class OfferWallPageStop : Selectable, IUpdateSelectedHandler
{
    static readonly (Key Key, WebKey Web)[] Keys =
    [
        (Key.Tab, WebKey.Tab), (Key.Enter, WebKey.Enter), (Key.KeypadEnter, WebKey.Enter), (Key.Up, WebKey.ArrowUp),
        (Key.Down, WebKey.ArrowDown), (Key.Left, WebKey.ArrowLeft), (Key.Right, WebKey.ArrowRight), (Key.PageUp, WebKey.PageUp),
        (Key.PageDown, WebKey.PageDown), (Key.Home, WebKey.Home), (Key.End, WebKey.End),
    ];

    /// <summary>The wall whose page takes the keys.</summary>
    public OfferWallView? Owner { get; set; }

    /// <inheritdoc />
    public override bool HandlesArrowKeys => true;

    /// <inheritdoc />
    public void OnUpdateSelected()
    {
        if (Owner?.WebView is not { Visible: true, Page: { } page }) return;
        foreach (var (key, web) in Keys)
        {
            // Shift+Tab leaves the page for the close button.
            if (key == Key.Tab && Kranova.Engine.Input.Input.Shift) continue;
            if (Kranova.Engine.Input.Input.GetKeyDown(key)) page.KeyDown(web);
            if (Kranova.Engine.Input.Input.GetKeyUp(key)) page.KeyUp(web);
        }
    }
}
