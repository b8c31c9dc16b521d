using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Tracking;

namespace Kranova.Widgets;

/// <summary>
/// The in-app banner of a push message: it glides in at the top of the screen over every scene and dialog (below the
/// busy overlay), shows the title and the start of the body, and glides out after <see cref="ShowSeconds"/> (the time
/// stands still while the pointer is over it or it has the keyboard's focus). Clicking it, or Enter on it, counts as
/// opening the message from its notification; its close button only hides it (Escape stays the app's back key). While
/// the window has no focus the message also goes to the desktop's notifications, whose click counts the same. Later
/// messages wait their turn (the newest few).
/// </summary>
public sealed class PushBanner : SingletonComponent<PushBanner>
{
    /// <summary>How long a banner stays, in seconds.</summary>
    public const float ShowSeconds = 6f;

    /// <summary>How long the glide in or out takes, in seconds.</summary>
    public const float GlideSeconds = 0.25f;

    /// <summary>Messages kept waiting behind the one shown.</summary>
    public const int MaxWaiting = 3;

    /// <summary>The longest body considered; a longer one ends in "…" (and the banner's two lines may cut it sooner).</summary>
    public const int MaxBodyChars = 160;

    /// <summary>The canvas units between the banner and the screen's edges.</summary>
    public const float Margin = 36;

    /// <summary>The banner's height in canvas units.</summary>
    public const float Height = 270;

    /// <summary>The widest banner in canvas units (landscape screens).</summary>
    public const float MaxWidth = 1200;

    /// <summary>The sort order of the banner's canvas: above the dialogs (50), below the busy overlay (100).</summary>
    public const int SortOrder = 80;

    /// <summary>Where a desktop notification goes (replaced by tests).</summary>
    public static Func<string, string, Action, bool> ShowDesktopNotification { get; set; } =
        (title, body, clicked) => DesktopNotifier.Current.Show(title, body, clicked);

    /// <summary>Whether the window has the focus (replaced by tests).</summary>
    public static Func<bool> WindowFocused { get; set; } = () => Application.IsFocused;

    /// <summary>The sliding panel.</summary>
    public Node? m_Panel;

    /// <summary>The title line.</summary>
    public Text? m_Title;

    /// <summary>The body lines.</summary>
    public Text? m_Body;

    /// <summary>The whole panel as a button: opens the message.</summary>
    public Button? m_OpenButton;

    /// <summary>The close button.</summary>
    public Button? m_CloseButton;

    readonly Queue<PushMessage> _waiting = new();
    float _left;
    float _glide;
    bool _leaving;
    bool? _landscape;
    float _fitWidth = -1;

    /// <summary>The message shown, or null.</summary>
    public PushMessage? Current { get; private set; }

    /// <summary>True while a banner is on the screen (gliding included).</summary>
    public bool IsShown => Current != null;

    /// <summary>True while it glides in or out.</summary>
    public bool IsGliding => Current != null && (_leaving || _glide < 1);

    /// <summary>Messages waiting for their turn.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>The body as shown: the first <see cref="MaxBodyChars"/> characters, with "…" when cut.</summary>
    public static string Shorten(string body)
    {
        var text = body.ReplaceLineEndings(" ").Trim();
        return text.Length <= MaxBodyChars ? text : Cut(text, MaxBodyChars - 1);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!IsSingletonInstance) return;
        PushClient.MessageReceived -= OnMessage;
        PushClient.MessageReceived += OnMessage;
        m_OpenButton?.OnClick.AddListener(OpenCurrent);
        m_CloseButton?.OnClick.AddListener(Dismiss);
        m_Panel?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (IsSingletonInstance) PushClient.MessageReceived -= OnMessage;
        base.OnDestroy();
    }

    /// <summary>A message arrived: shown at once, or after the one shown. Opened messages are the link's business.</summary>
    void OnMessage(PushMessage message)
    {
        if (message.OpenedFromNotification || !FirebaseMessagingUtil.NotificationsAllowed()) return;
        if (!WindowFocused())
            ShowDesktopNotification(message.Title, message.Body, () => MainThread.Post(() => OpenFromDesktop(message)));
        if (Current == null)
        {
            Present(message);
            return;
        }
        _waiting.Enqueue(message);
        while (_waiting.Count > MaxWaiting) _waiting.Dequeue();
    }

    void Present(PushMessage message)
    {
        Current = message;
        _left = ShowSeconds;
        _glide = 0;
        _leaving = false;
        m_Panel?.SetActive(true);
        _fitWidth = -1;
        Place();
    }

    // The title on its line and the body on its two, each cut with "…" where its box ends.
    void FitTexts()
    {
        if (Current is not { } message) return;
        if (m_Title != null) Fit(m_Title, message.Title.Length > 0 ? message.Title.ReplaceLineEndings(" ").Trim() : "Kranova");
        if (m_Body != null) Fit(m_Body, Shorten(message.Body));
    }

    /// <summary>Shows <paramref name="full"/> in <paramref name="text"/>, or its longest start with "…" that fits the box's height.</summary>
    public static void Fit(Text text, string full)
    {
        var room = text.RectTransform.LocalRect.Height + 0.5f;
        text.Value = full;
        if (full.Length == 0 || text.PreferredHeight <= room) return;
        int lo = 0, hi = full.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            text.Value = Cut(full, mid);
            if (text.PreferredHeight <= room) lo = mid;
            else hi = mid - 1;
        }
        text.Value = Cut(full, lo);
    }

    static string Cut(string text, int length)
    {
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length].TrimEnd() + "…";
    }

    /// <summary>Opens the message shown (the banner was clicked): it hides, and the message counts as opened.</summary>
    public void OpenCurrent()
    {
        if (Current is not { } message || _leaving) return;
        Leave();
        PushClient.RaiseMessage(message with { OpenedFromNotification = true });
    }

    // The desktop notification was clicked: the window comes forward and the message counts as opened.
    void OpenFromDesktop(PushMessage message)
    {
        if (IsDestroyed) return;
        Application.BringToFront();
        if (ReferenceEquals(Current, message)) Leave();
        PushClient.RaiseMessage(message with { OpenedFromNotification = true });
    }

    /// <summary>Hides the banner without opening the message.</summary>
    public void Dismiss()
    {
        if (Current != null && !_leaving) Leave();
    }

    void Leave()
    {
        _leaving = true;
        if (HasFocus()) EventSystem.SetSelected(null);
    }

    bool HasFocus()
    {
        var selected = EventSystem.Selected;
        return selected != null && m_Panel != null && (selected == m_Panel || selected.IsChildOf(m_Panel));
    }

    bool IsHeld() =>
        HasFocus() || m_OpenButton?.CurrentSelectionState is SelectionState.Highlighted or SelectionState.Pressed
                   || m_CloseButton?.CurrentSelectionState is SelectionState.Highlighted or SelectionState.Pressed;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Current == null) return;
        var dt = Time.UnscaledDeltaTime;
        if (_leaving)
        {
            _glide = Math.Max(0, _glide - dt / GlideSeconds);
            if (_glide <= 0)
            {
                Current = null;
                _leaving = false;
                m_Panel?.SetActive(false);
                if (_waiting.Count > 0) Present(_waiting.Dequeue());
                return;
            }
        }
        else if (_glide < 1)
        {
            _glide = Math.Min(1, _glide + dt / GlideSeconds);
        }
        else if (!IsHeld())
        {
            _left -= dt;
            if (_left <= 0) Leave();
        }
        Place();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var landscape = Screen.Width >= Screen.Height;
        if (_landscape == landscape) return;
        _landscape = landscape;
        if (Node.GetComponent<CanvasScaler>() is { } scaler)
            scaler.ReferenceResolution = landscape ? new Vector2(2436, 1125) : new Vector2(1125, 2436);
        Place();
    }

    // Width from the screen's shape; height fixed; the glide moves it from above the top edge to its place.
    void Place()
    {
        if (m_Panel == null) return;
        var width = Node.GetComponent<Canvas>()?.CanvasSize.X ?? 1125;
        var panelWidth = Math.Min(MaxWidth, width - 2 * Margin);
        m_Panel.Rect.SizeDelta = new Vector2(panelWidth, Height);
        if (Math.Abs(panelWidth - _fitWidth) > 0.5f)
        {
            _fitWidth = panelWidth;
            FitTexts();
        }
        var eased = 1 - (1 - _glide) * (1 - _glide);
        m_Panel.Rect.AnchoredPosition = new Vector2(0, (Height + Margin + 20) * (1 - eased) - Margin);
    }

    /// <summary>Builds the banner's tree: its own root canvas with the hidden panel.</summary>
    public static Node Build() => Ui.Template(nameof(PushBanner), root =>
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1125, 2436);
        scaler.MatchWidthOrHeight = 0;

        var panel = root.AddChild("Panel");
        panel.Rect.AnchorMin = new Vector2(0.5f, 1);
        panel.Rect.AnchorMax = new Vector2(0.5f, 1);
        panel.Rect.Pivot = new Vector2(0.5f, 1);
        panel.Rect.SizeDelta = new Vector2(1125 - 2 * Margin, Height);

        var shadow = Ui.Stretched(panel, "Shadow");
        shadow.Rect.OffsetMin = new Vector2(-4, -14);
        shadow.Rect.OffsetMax = new Vector2(4, 2);
        Ui.Rounded(shadow, Color.Black.WithAlpha(0.22f), 44);

        var face = Ui.Stretched(panel, "Face");
        var faceImage = Ui.Rounded(face, Theme.Panel, 40, 3, Theme.Pink.WithAlpha(0.35f));
        faceImage.RaycastTarget = true;
        var open = face.AddComponent<Button>();
        open.TargetGraphic = faceImage;
        open.Colors = Ui.ButtonTints;
        open.FocusRingRadius = 40;

        var accent = face.AddChild("Accent");
        accent.Rect.AnchorMin = new Vector2(0, 0);
        accent.Rect.AnchorMax = new Vector2(0, 1);
        accent.Rect.Pivot = new Vector2(0, 0.5f);
        accent.Rect.SizeDelta = new Vector2(16, -80);
        accent.Rect.AnchoredPosition = new Vector2(14, 0);
        Ui.Rounded(accent, Theme.Pink, 8);

        var icon = Ui.Placed(face, "Icon", new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(126, 0));
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = Icon;
        iconImage.RaycastTarget = false;

        var title = face.AddChild("Title");
        title.Rect.AnchorMin = new Vector2(0, 1);
        title.Rect.AnchorMax = new Vector2(1, 1);
        title.Rect.Pivot = new Vector2(0, 1);
        title.Rect.OffsetMin = new Vector2(232, -118);
        title.Rect.OffsetMax = new Vector2(-130, -28);
        var titleText = Ui.Label(title, "", 46, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        titleText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        titleText.VerticalOverflow = VerticalWrapMode.Truncate;

        var body = face.AddChild("Body");
        body.Rect.AnchorMin = new Vector2(0, 0);
        body.Rect.AnchorMax = new Vector2(1, 1);
        body.Rect.OffsetMin = new Vector2(232, 22);
        body.Rect.OffsetMax = new Vector2(-60, -116);
        var bodyText = Ui.Label(body, "", 40, Theme.InkSoft, TextAnchor.UpperLeft);
        bodyText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        bodyText.VerticalOverflow = VerticalWrapMode.Truncate;

        var close = Ui.Placed(face, "CloseButton", new Vector2(1, 1), new Vector2(88, 88), new Vector2(-70, -70));
        var closeImage = Ui.Rounded(close, Color.FromBytes(236, 236, 240), 44);
        closeImage.RaycastTarget = true;
        Ui.Label(Ui.Stretched(close, "X"), "×", 56, Theme.InkSoft, TextAnchor.MiddleCenter, bold: true);
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        closeButton.Colors = Ui.ButtonTints;
        closeButton.FocusRingRadius = 44;

        var banner = root.AddComponent<PushBanner>();
        banner.m_Panel = panel;
        banner.m_Title = titleText;
        banner.m_Body = bodyText;
        banner.m_OpenButton = open;
        banner.m_CloseButton = closeButton;
    });

    // The app icon's badge (the logo without its word mark).
    static Sprite Icon => AppArt.Get("push-icon", 192, 192, (c, w, _) =>
    {
        c.Scale(w / 540f);
        c.Translate(-180, -50);
        AppArt.DrawLogoOn(c, 900, 900);
    });
}
