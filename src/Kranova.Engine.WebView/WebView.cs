using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Engine.WebView;

/// <summary>
/// An embedded web page in the UI tree. It fills the screen less its margins, draws the page's
/// newest frame there and forwards the pointer, wheel, keys and committed text it receives. The
/// page runs in the run's shared browser; every operation may be called at once after
/// <see cref="Init"/>: they are queued until the page exists. Callbacks arrive on the main thread.
/// When Chromium is missing, the view shows a message saying so and reports it as an error.
/// </summary>
public sealed partial class WebView : Graphic, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler,
    IScrollHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    WebPageCallbacks _callbacks = new();
    WebPageOptions _options = new();
    Task<WebPage?>? _page;
    WebPage? _ready;
    Texture? _texture;
    long _frameSeen;
    WebViewMargins _margins;
    (int X, int Y, int Width, int Height) _area;
    bool _visible;
    UIVertex[] _quad = new UIVertex[6];
    Node? _notice;
    readonly List<Func<WebPage, Task>> _waiting = [];

    /// <summary>The browser service pages are opened in; <see cref="BrowserService.Shared"/> unless set before <see cref="Init"/>.</summary>
    public BrowserService Browsers { get; set; } = BrowserService.Shared;

    /// <summary>The page once it exists (null before, after <see cref="DestroyPage"/>, or when the browser could not start).</summary>
    public WebPage? Page => _ready;

    /// <summary>True after <see cref="Init"/> until the page is destroyed.</summary>
    public bool IsInitialized => _page is not null;

    /// <summary>Whether the view is shown.</summary>
    public bool Visible => _visible;

    /// <summary>The margins in screen pixels.</summary>
    public WebViewMargins Margins => _margins;

    /// <summary>The screen rectangle the page is drawn in (pixels, y down).</summary>
    public Rect ScreenArea => new(_area.X, _area.Y, _area.Width, _area.Height);

    /// <summary>Why the page could not be opened, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The page's newest frame as a texture (null before the first frame).</summary>
    public override Texture? MainTexture => _texture;

    /// <summary>The sequence number (<see cref="FrameBuffer.Sequence"/>) of the page frame on the texture; 0 before the first.</summary>
    public long UploadedFrame => _frameSeen;

    /// <summary>
    /// Opens the page with <paramref name="callbacks"/> and <paramref name="options"/> (its
    /// <see cref="WebPageOptions.Post"/> is the main thread's dispatcher). Calling it again first
    /// destroys the page that was open.
    /// </summary>
    public void Init(WebPageCallbacks callbacks, WebPageOptions options)
    {
        MainThread.AssertMainThread();
        DestroyPage();
        _callbacks = callbacks;
        _area = _margins.Apply(Screen.Width, Screen.Height);
        _options = options with { Post = MainThread.Post, Width = _area.Width, Height = _area.Height };
        Problem = null;
        HideNotice();
        var browsers = Browsers;
        var pageOptions = _options;
        _page = Task.Run(async () =>
        {
            try
            {
                return await WebPage.CreateAsync(browsers, callbacks, pageOptions).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever stopped the page from opening is shown, never thrown at the frame.
                var message = e is BrowserUnavailableException ? e.Message : "The web view could not open its page: " + e.Message;
                MainThread.Post(() => Fail(message));
                return null;
            }
        });
        var mine = _page;
        _page.ContinueWith(t =>
        {
#pragma warning disable RS0030 // a continuation of this task: it has ended (and catches its own faults), so Result never blocks
            if (t.Result is { } p)
#pragma warning restore RS0030
                MainThread.Post(() =>
                {
                    if (_page == mine && !IsDestroyed)
                        BecomeReady(p);
                });
        }, TaskScheduler.Default);
    }

    /// <summary>Closes the page; the view draws nothing until <see cref="Init"/> is called again. Harmless twice.</summary>
    public void DestroyPage()
    {
        MainThread.AssertMainThread();
        var page = _page;
        _page = null;
        _ready = null;
        _waiting.Clear();
        _visible = false;
        _pressedBy = null;
        if (page is not null)
#pragma warning disable RS0030 // a continuation of this task: it has ended (and catches its own faults), so Result never blocks
            _ = page.ContinueWith(async t => { if (t.Result is { } p) await p.DestroyAsync().ConfigureAwait(false); }, TaskScheduler.Default).Unwrap();
#pragma warning restore RS0030
        if (_texture is { } texture)
        {
            Swap(ref _texture, null);
            texture.Dispose();
        }
        _frameSeen = 0;
        if (EventSystem.Selected == Node)
            EventSystem.SetSelected(null);
    }

    void Fail(string message)
    {
        if (IsDestroyed)
            return;
        Problem = message;
        _waiting.Clear();
        ShowNotice(message);
        _callbacks.OnError?.Invoke(message);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_visible)
            Do(p => p.SetVisibleAsync(true));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var area = _margins.Apply(Screen.Width, Screen.Height);
        if (area != _area)
        {
            _area = area;
            Do(p => p.ResizeAsync(area.Width, area.Height));
            SetVerticesDirty();
        }
        ForwardHover();
        if (_ready is { } page && _visible)
            UploadFrame(page.Frames);
    }

    /// <inheritdoc />
    protected override void OnDisable() => Do(p => p.SetVisibleAsync(false));

    /// <inheritdoc />
    protected override void OnDestroy() => DestroyPage();

    void UploadFrame(FrameBuffer frames)
    {
        _frameSeen = frames.ReadIfNewer(_frameSeen, (rgba, w, h) =>
        {
            if (_texture is null || _texture.Width != w || _texture.Height != h)
            {
                var old = _texture;
                Swap(ref _texture, Texture.Create(w, h, TextureFormat.Rgba32, rgba));
                old?.Dispose();
            }
            else
            {
                _texture.Update(rgba);
            }
        });
    }

    /// <inheritdoc />
    public override bool Raycast(Vector2 screenPoint) => _visible && ScreenArea.Contains(screenPoint);

    /// <summary>The view draws and takes hits over its screen area, whatever its rectangle: never skipped for lying outside a clip.</summary>
    protected override bool ExtendDrawBounds(ref Rect bounds) => false;

    /// <inheritdoc />
    public override void Draw(DrawContext context)
    {
        if (!_visible || context.Alpha <= 0)
            return;
        var (x, y, w, h) = _area;
        if (_texture is null)
        {
            // Until the first frame, an opaque view shows a blank page as a browser does.
            if (!_options.Transparent && _page is not null)
                DrawQuad(context, null, x, y, x + w, y + h, 1, 1);
            return;
        }
        // The texture keeps its own size: a page still resizing is drawn at its size, not stretched.
        var right = x + Math.Min(w, _texture.Width);
        var bottom = y + Math.Min(h, _texture.Height);
        var u = Math.Min(1f, (float)w / _texture.Width);
        var v = Math.Min(1f, (float)h / _texture.Height);
        DrawQuad(context, _texture, x, y, right, bottom, u, v);
    }

    void DrawQuad(DrawContext context, Texture? texture, float x, float y, float right, float bottom, float u, float v)
    {
        var c = Color.ToColor32();
        if (context.Alpha < 1)
            c = c with { A = (byte)(c.A * context.Alpha) };
        _quad[0] = new UIVertex(new Vector2(x, y), new Vector2(0, 0), c);
        _quad[1] = new UIVertex(new Vector2(right, y), new Vector2(u, 0), c);
        _quad[2] = new UIVertex(new Vector2(right, bottom), new Vector2(u, v), c);
        _quad[3] = _quad[0];
        _quad[4] = _quad[2];
        _quad[5] = new UIVertex(new Vector2(x, bottom), new Vector2(0, v), c);
        context.Renderer.DrawTriangles(texture, _quad, Material);
    }

    void ShowNotice(string message)
    {
        HideNotice();
        _notice = Node.AddChild("web view notice");
        _notice.Rect.Stretch();
        var text = _notice.AddComponent<Kranova.Engine.UI.Text>();
        text.Value = message;
        text.FontSize = 16;
        text.Alignment = Kranova.Engine.Text.TextAnchor.MiddleCenter;
        text.Color = new Color(0.2f, 0.2f, 0.2f, 1);
        text.RaycastTarget = false;
    }

    void HideNotice()
    {
        _notice?.Destroy();
        _notice = null;
    }

    /// <summary>Runs <paramref name="step"/> on the page now, or once it exists (in the order asked); nothing when there is none.</summary>
    void Do(Func<WebPage, Task> step)
    {
        if (_page is null)
            return;
        if (_ready is { } page)
            _ = step(page);
        else
            _waiting.Add(step);
    }

    void BecomeReady(WebPage page)
    {
        _ready = page;
        // A new page frame wakes an idle frame loop and is uploaded in the frame it lands in.
        page.Frames.FramePublished += _ => MainThread.Post(() =>
        {
            if (ReferenceEquals(_ready, page) && _visible && !IsDestroyed)
                UploadFrame(page.Frames);
        });
        var steps = _waiting.ToArray();
        _waiting.Clear();
        foreach (var step in steps)
            _ = step(page);
    }
}
