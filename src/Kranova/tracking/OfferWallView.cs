using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;
using Kranova.Engine.WebView;
using Kranova.Web;

namespace Kranova.Tracking;

/// <summary>
/// The offer wall's page in a web panel over the scenes and the dialogs (<see cref="WebOverlayPanel"/>, raised over a
/// point-charge window that is open). A page is loaded with the panel still closed; shown, the panel opens with the
/// page's title and its close button. The close button and Escape close it, and that is the user's close; Tab
/// reaches the page, where it walks the offers and Enter completes one.
/// </summary>
public sealed class OfferWallView : IOfferWallView
{
    readonly WebOverlayPanel _panel;
    Action? _onClosed;
    int _loading;

    OfferWallView(WebOverlayPanel panel)
    {
        _panel = panel;
        _panel.Closed += OnPanelClosed;
        if (panel.m_Body is { } body)
        {
            // The page's place in the Tab order (after the close button, which Shift+Tab goes back to).
            var stopNode = Ui.Stretched(body, "PageStop");
            var stop = stopNode.AddComponent<OfferWallPageStop>();
            stop.Owner = panel;
            stop.FocusRingRadius = 0;
            if (panel.m_CloseButton is { } close) stop.Navigation = new Navigation(NavigationMode.Automatic, stop, close);
            if (panel.m_Layer is { } layer) layer.DefaultSelectable = stop;
        }
    }

    /// <summary>Builds the wall's panel (closed) and returns its view.</summary>
    public static OfferWallView Create() => new(WebOverlayPanel.Create("OfferWall"));

    /// <summary>The panel the wall is shown in.</summary>
    public WebOverlayPanel Panel => _panel;

    /// <summary>The web view of the loaded page, or null.</summary>
    public WebView? WebView => _panel.View;

    /// <inheritdoc />
    public bool IsShown => _panel.IsOpen;

    /// <inheritdoc />
    public void Load(string url, Action onLoaded)
    {
        MainThread.AssertMainThread();
        Close();
        var loading = ++_loading;
        void Loaded(string _)
        {
            _panel.PageLoaded -= Loaded;
            if (loading != _loading) return;
            // The panel carries the wall's own title.
            _panel.View?.RunScript("document.title", title =>
            {
                if (loading == _loading && _panel.m_Title != null) _panel.m_Title.Value = title ?? "";
            });
            onLoaded();
        }
        _panel.PageLoaded += Loaded;
        _panel.Preload(url, "");
    }

    /// <inheritdoc />
    public void Show(Action onClosed)
    {
        MainThread.AssertMainThread();
        if (!_panel.IsPreloaded) return;
        _onClosed = onClosed;
        _panel.Reveal();
    }

    /// <inheritdoc />
    public void Close()
    {
        MainThread.AssertMainThread();
        _onClosed = null;
        _loading++;
        _panel.Close();
    }

    // The panel closed by its button or Escape (a close asked for here has dropped the callback first).
    void OnPanelClosed()
    {
        var onClosed = _onClosed;
        _onClosed = null;
        onClosed?.Invoke();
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

    /// <summary>The panel whose page takes the keys.</summary>
    public WebOverlayPanel? Owner { get; set; }

    /// <inheritdoc />
    public override bool HandlesArrowKeys => true;

    /// <inheritdoc />
    public void OnUpdateSelected()
    {
        if (Owner?.View is not { Visible: true, Page: { } page }) return;
        foreach (var (key, web) in Keys)
        {
            // Shift+Tab leaves the page for the close button.
            if (key == Key.Tab && Kranova.Engine.Input.Input.Shift) continue;
            if (Kranova.Engine.Input.Input.GetKeyDown(key)) page.KeyDown(web);
            if (Kranova.Engine.Input.Input.GetKeyUp(key)) page.KeyUp(web);
        }
    }
}
