using System.Numerics;
using System.Text.RegularExpressions;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Engine.WebView;
using Kranova.Widgets;

namespace Kranova.Web;

/// <summary>
/// A panel over the scenes and the dialogs holding one visit of the service's pages: a title bar with the title,
/// the owner's buttons and a close button, the page under it (signed in as every visit is), and the app's spinner
/// until the page's first picture. Escape closes it before any dialog or scene hears the key; Tab stays among its
/// buttons while it is open. The page's messages (from the web base address only) go to the owner.
/// </summary>
public sealed class WebOverlayPanel : Component
{
    /// <summary>The drawing order of the panel's canvas: above the dialogs (50), under the busy overlay (100).</summary>
    public const int LAYER = 60;

    static readonly List<WebOverlayPanel> OpenPanels = [];
    static readonly Vector2 PortraitReference = new(1125, 2436);
    static readonly Vector2 LandscapeReference = new(2436, 1125);

    /// <summary>The panel's canvas.</summary>
    public Canvas? m_Canvas;

    /// <summary>What shows while the panel is open (the backdrop, the card).</summary>
    public Node? m_Content;

    /// <summary>The card: the title bar over the page.</summary>
    public Node? m_Card;

    /// <summary>The title bar.</summary>
    public Node? m_TitleBar;

    /// <summary>The title.</summary>
    public Text? m_Title;

    /// <summary>The close button.</summary>
    public Button? m_CloseButton;

    /// <summary>The area the page is drawn in.</summary>
    public Node? m_Body;

    /// <summary>The spinner shown until the page's first picture.</summary>
    public Node? m_Spinner;

    /// <summary>Keeps Tab among the panel's buttons while it is open.</summary>
    public ModalLayer? m_Layer;

    readonly List<Button> _titleButtons = [];
    List<Regex> _linkPatterns = [];
    (bool Landscape, Vector2 Size)? _shape;

    /// <summary>The web view of the visit, while the panel is open.</summary>
    public WebView? View { get; private set; }

    /// <summary>True from <see cref="Open"/> until the panel is closed.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The address the visit opened.</summary>
    public string Url { get; private set; } = "";

    /// <summary>True once the visit's page has loaded (its first address).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True once the page's first picture shows.</summary>
    public bool HasPicture => View?.MainTexture != null;

    /// <summary>Why the page could not be opened (the browser is missing or failed), or null.</summary>
    public string? Problem => View?.Problem;

    /// <summary>The last error the visit's page reported (a page that could not load, a browser fault), or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>A message a page of the web base address posted while the panel is open.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>A page of the visit finished loading; the text is its address.</summary>
    public event Action<string>? PageLoaded;

    /// <summary>Raised once each time the panel closes (the close button, Escape, or <see cref="Close"/>).</summary>
    public event Action? Closed;

    /// <summary>The panel drawn on top among the open ones (it takes the back key first), or null.</summary>
    public static WebOverlayPanel? TopOpen
    {
        get
        {
            OpenPanels.RemoveAll(p => p.IsDestroyed || !p.IsOpen);
            return OpenPanels.Count == 0 ? null : OpenPanels.MaxBy(p => p.m_Canvas?.SortOrder ?? 0);
        }
    }

    /// <summary>Builds a closed panel on a canvas of its own.</summary>
    public static WebOverlayPanel Create(string name)
    {
        var canvas = Canvas.Create(name, LAYER, PortraitReference, 0);
        var root = canvas.Node;
        root.SetActive(false);
        var content = Ui.Stretched(root, "Content");
        content.SetActive(false);
        // The dimmed backdrop takes the pointer: nothing under the panel is reached while it is open.
        Ui.Fill(Ui.Stretched(content, "Backdrop"), Theme.Backdrop, raycast: true);

        var card = content.AddChild("Card");
        Ui.Rounded(card, Theme.Navy, 40).RaycastTarget = true;

        var bar = card.AddChild("TitleBar");
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0.5f, 1);
        var accent = bar.AddChild("Accent");
        accent.Rect.AnchorMin = new Vector2(0, 0);
        accent.Rect.AnchorMax = new Vector2(1, 0);
        accent.Rect.Pivot = new Vector2(0.5f, 0);
        accent.Rect.SizeDelta = new Vector2(-24, 8);
        Ui.Fill(accent, Theme.Pink);
        var titleNode = Ui.Stretched(bar, "Title");
        var title = Ui.Label(titleNode, "", 56, Color.White, TextAnchor.MiddleLeft, bold: true);
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var close = Ui.Placed(bar, "CloseButton", new Vector2(1, 0.5f), new Vector2(104, 104), new Vector2(-78, 4));
        var closeImage = Ui.Rounded(close, Theme.Pink, 52);
        closeImage.RaycastTarget = true;
        Ui.Label(Ui.Stretched(close, "X"), "×", 64, Color.White, TextAnchor.MiddleCenter, bold: true);
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        closeButton.Colors = Ui.ButtonTints;
        closeButton.FocusRingRadius = 52;

        var body = card.AddChild("Body");
        body.Rect.Stretch();
        Ui.Fill(body, Color.White, raycast: true);
        var spinner = Ui.Placed(body, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(180, 180));
        var spinnerImage = spinner.AddComponent<Image>();
        spinnerImage.Sprite = AppArt.Spinner;
        spinnerImage.Color = Theme.Pink;
        spinnerImage.RaycastTarget = false;
        var loading = spinner.AddComponent<LoadingImage>();
        loading.m_LoadImage = spinnerImage;
        loading.m_RotationByUnit = true;
        loading.m_FilledFirst = true;
        loading.EnableLoad = true;
        spinner.SetActive(false);

        var layer = content.AddComponent<ModalLayer>();
        layer.DefaultSelectable = closeButton;

        var panel = root.AddComponent<WebOverlayPanel>();
        panel.m_Canvas = canvas;
        panel.m_Content = content;
        panel.m_Card = card;
        panel.m_TitleBar = bar;
        panel.m_Title = title;
        panel.m_CloseButton = closeButton;
        panel.m_Body = body;
        panel.m_Spinner = spinner;
        panel.m_Layer = layer;
        root.SetActive(true);
        return panel;
    }

    /// <inheritdoc />
    protected override void Awake() => m_CloseButton?.OnClick.AddListener(Close);

    /// <summary>
    /// Adds a button to the title bar, left of the close button (the newest leftmost), hidden until the owner shows it.
    /// </summary>
    public Button AddTitleButton(string name, string label, Color color, Color textColor, float width = 330)
    {
        var node = Ui.Placed(m_TitleBar ?? Node, name, new Vector2(1, 0.5f), new Vector2(width, 96));
        var image = Ui.Rounded(node, color, 48);
        image.RaycastTarget = true;
        Ui.Label(Ui.Stretched(node, "Label"), label, 40, textColor, TextAnchor.MiddleCenter, bold: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Ui.ButtonTints;
        button.FocusRingRadius = 48;
        node.SetActive(false);
        _titleButtons.Add(button);
        _shape = null;
        return button;
    }

    /// <summary>
    /// Opens a visit of <paramref name="url"/> (a path under the web base address, or a full https address) under
    /// <paramref name="title"/>; a visit still open is closed first.
    /// </summary>
    public void Open(string url, string title) => Begin(url, title, show: true);

    /// <summary>
    /// Loads a visit of <paramref name="url"/> as <see cref="Open"/> does, with the panel still closed: the page loads
    /// unseen until <see cref="Reveal"/>; <see cref="Close"/> drops it. A visit open or loaded before is closed first.
    /// </summary>
    public void Preload(string url, string title) => Begin(url, title, show: false);

    /// <summary>True from <see cref="Preload"/> until the visit is revealed or dropped.</summary>
    public bool IsPreloaded { get; private set; }

    /// <summary>Shows the visit loaded by <see cref="Preload"/>: the panel opens over the app with the page as it is.</summary>
    public void Reveal()
    {
        if (!IsPreloaded || View == null || m_Content == null) return;
        IsPreloaded = false;
        RaiseAboveOpenPanels();
        IsOpen = true;
        OpenPanels.Add(this);
        m_Content.SetActive(true);
        _shape = null;
        ApplyShape();
        LayoutSystem.Run();
        ApplyMargins();
        View.SetVisibility(true);
        m_Spinner?.SetActive(View.MainTexture == null);
    }

    void Begin(string url, string title, bool show)
    {
        if (IsOpen || IsPreloaded) Close();
        if (m_Content == null || m_Body == null) return;
        if (m_Title != null) m_Title.Value = title;
        IsLoaded = false;
        LastError = null;
        if (show)
        {
            RaiseAboveOpenPanels();
            IsOpen = true;
            OpenPanels.Add(this);
            m_Content.SetActive(true);
        }
        else IsPreloaded = true;
        _shape = null;
        ApplyShape();

        var node = Ui.Stretched(m_Body, "WebView");
        node.SetAsFirstSibling();
        var view = node.AddComponent<WebView>();
        view.Color = Color.White;
        View = view;
        // The page is made at the body's size: a resize at once would restart its pictures.
        LayoutSystem.Run();
        ApplyMargins();
        WebVisit.Begin(view, new WebPageCallbacks
        {
            OnMessage = message => { if (View == view) MessageReceived?.Invoke(message); },
            OnLoaded = address =>
            {
                if (View != view) return;
                IsLoaded = true;
                PageLoaded?.Invoke(address);
            },
            OnHooked = address => { if (View == view) WebVisit.OpenHooked(address, _linkPatterns); },
            OnError = error => { if (View == view) LastError = error; },
        });
        _linkPatterns = WebVisit.HookExternalLinks(view);
        Url = WebVisit.AddressOf(url);
        view.LoadUrl(Url);
        view.SetVisibility(show);
        m_Spinner?.SetActive(show);
    }

    /// <summary>Closes the visit and the panel (a preloaded visit is dropped, and <see cref="Closed"/> is not raised); nothing when it is closed.</summary>
    public void Close()
    {
        if (!IsOpen && !IsPreloaded) return;
        var wasOpen = IsOpen;
        IsOpen = false;
        IsPreloaded = false;
        OpenPanels.Remove(this);
        EndView();
        // Deactivating the content closes its layer: focus goes back to where it was.
        m_Content?.SetActive(false);
        if (wasOpen) Closed?.Invoke();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsOpen) return;
        ApplyShape();
        ApplyMargins();
        // The keyboard always has a place in the window while it is in charge: focus lost to nothing comes back to
        // the close button.
        if (EventSystem.Selected == null && EventSystem.TopLayer == m_Layer && m_CloseButton != null && EventSystem.IsUsable(m_CloseButton))
            EventSystem.SetSelected(m_CloseButton.Node);
        var waiting = View != null && View.MainTexture == null && View.Problem == null;
        if (m_Spinner != null && m_Spinner.ActiveSelf != waiting) m_Spinner.SetActive(waiting);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        OpenPanels.Remove(this);
        IsOpen = false;
        IsPreloaded = false;
        EndView();
    }

    void EndView()
    {
        if (View is not { } view) return;
        View = null;
        view.HideSoftwareKeyboard();
        view.SetVisibility(false);
        WebVisit.End(view);
        m_Spinner?.SetActive(false);
    }

    // The newest panel opened is drawn over the others still open.
    void RaiseAboveOpenPanels()
    {
        if (m_Canvas == null) return;
        var top = LAYER - 1;
        foreach (var p in OpenPanels)
            if (p != this && !p.IsDestroyed && p.IsOpen && p.m_Canvas != null) top = Math.Max(top, p.m_Canvas.SortOrder);
        m_Canvas.SortOrder = Math.Min(top + 1, 99);
    }

    /// <summary>The card for the window's shape: nearly the whole window upright, a centred column when wide.</summary>
    void ApplyShape()
    {
        var landscape = Screen.Width >= Screen.Height;
        if (m_Card == null || m_TitleBar == null || m_Body == null || m_Canvas == null) return;
        if (m_Canvas.Node.GetComponent<CanvasScaler>() is { } scaler && (_shape == null || _shape.Value.Landscape != landscape))
        {
            scaler.ReferenceResolution = landscape ? LandscapeReference : PortraitReference;
            scaler.MatchWidthOrHeight = landscape ? 1 : 0;
        }
        var size = m_Canvas.CanvasSize;
        if (_shape == (landscape, size)) return;
        _shape = (landscape, size);
        var card = m_Card.Rect;
        var barHeight = landscape ? 132f : 156f;
        if (landscape)
        {
            card.AnchorMin = new Vector2(0.5f, 0);
            card.AnchorMax = new Vector2(0.5f, 1);
            card.Pivot = new Vector2(0.5f, 0.5f);
            card.SizeDelta = new Vector2(Math.Min(1560, size.X - 56), -56);
            card.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            card.Stretch();
            card.OffsetMin = new Vector2(28, 36);
            card.OffsetMax = new Vector2(-28, -72);
        }
        m_TitleBar.Rect.SizeDelta = new Vector2(0, barHeight);
        m_TitleBar.Rect.AnchoredPosition = Vector2.Zero;
        var body = m_Body.Rect;
        body.OffsetMin = new Vector2(14, 14);
        body.OffsetMax = new Vector2(-14, -barHeight);

        // Right to left from the close button: the owner's buttons, then the title takes what is left.
        var right = 78f + 52 + 28;
        foreach (var button in _titleButtons)
        {
            var rect = button.Node.Rect;
            if (!button.Node.ActiveSelf) continue;
            rect.AnchoredPosition = new Vector2(-right - rect.SizeDelta.X / 2, 4);
            right += rect.SizeDelta.X + 24;
        }
        if (m_Title != null)
        {
            var title = m_Title.Node.Rect;
            title.OffsetMin = new Vector2(48, 0);
            title.OffsetMax = new Vector2(-right, 4);
        }
    }

    /// <summary>Lays the title bar out again (after a title button was shown or hidden).</summary>
    public void RefreshTitleBar()
    {
        _shape = null;
        if (IsOpen) ApplyShape();
    }

    /// <summary>The page fills the body: its margins are the body's distances from the window's edges.</summary>
    void ApplyMargins()
    {
        if (View == null || m_Body == null) return;
        var b = m_Body.Rect.ScreenBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        var left = (int)MathF.Round(b.X);
        var top = (int)MathF.Round(b.Y);
        View.SetMargins(left, top, Math.Max(0, Screen.Width - (int)MathF.Round(b.X + b.Width)), Math.Max(0, Screen.Height - (int)MathF.Round(b.Y + b.Height)));
    }
}
