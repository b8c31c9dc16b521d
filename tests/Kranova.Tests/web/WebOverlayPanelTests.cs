/*
 * Tests WebOverlayPanel headless with a browser path that does not exist, so title, error text,
 * spinner, focus, closing and stacking are checked without a page. The constructor points the
 * static WebVisit.Browsers at that failing service before a test opens a panel, and DisposeAsync
 * puts the shared one back. The tests get their panels from OpenWithoutBrowser, which steps frames
 * until the problem is reported, and then drive keys and frames through the AppHarness.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.WebView;
using Kranova.Tests.App;
using Kranova.Web;

namespace Kranova.Tests.Web;

// The panel on its own, headless, with a browser that cannot start: what must work without any page.
[Collection(WebViewSceneCollection.Name)]
public sealed class WebOverlayPanelTests : IAsyncLifetime
{
    readonly AppHarness _app = new();
    readonly BrowserService _missing = new(new BrowserSettings { ExecutablePath = "/nonexistent/chromium" });

    public WebOverlayPanelTests() => WebVisit.Browsers = () => _missing;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Put back first, so nothing asks for the service that is disposed below.
        WebVisit.Browsers = () => BrowserService.Shared;
        _app.Dispose();
        await _missing.DisposeAsync();
    }

    WebOverlayPanel OpenWithoutBrowser()
    {
        var panel = WebOverlayPanel.Create("TestPanel");
        panel.Open("/points/index", "ポイント");
        // The failed start is reported some frames later. The deadline turns a panel that never
        // reports it into a failed assertion instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (panel.Problem == null && DateTime.UtcNow < deadline)
        {
            _app.Step();
            Thread.Sleep(5);
        }
        Assert.NotNull(panel.Problem);
        return panel;
    }

    [Fact]
    public void Without_a_browser_the_panel_says_why_and_stops_its_spinner()
    {
        var panel = OpenWithoutBrowser();
        _app.Step(3);
        Assert.False(panel.m_Spinner!.ActiveSelf);
        Assert.True(panel.IsOpen);
        Assert.Equal("ポイント", panel.m_Title!.Value);
        Assert.Contains(panel.View!.Node.Children, c => c.GetComponent<Kranova.Engine.UI.Text>() is { Value.Length: > 0 });
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("Close")]
    public void Escape_the_focused_close_button_or_the_owner_close_the_panel_once(string how)
    {
        var panel = OpenWithoutBrowser();
        var closed = 0;
        panel.Closed += () => closed++;
        _app.Step(3);
        Assert.Same(panel, WebOverlayPanel.TopOpen);
        // The Enter row depends on this: the key has to land on the focused close button.
        Assert.Same(panel.m_CloseButton!.Node, EventSystem.Selected);
        if (how == "Close") panel.Close();
        else _app.PressKey(how == "Escape" ? Key.Escape : Key.Enter);
        _app.Step();
        Assert.Equal(1, closed);
        Assert.False(panel.IsOpen);
        Assert.Null(panel.View);
        Assert.Null(WebOverlayPanel.TopOpen);
        // Closing a closed panel must not raise Closed again, so the count stays at 1.
        panel.Close();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_newest_open_panel_is_drawn_on_top_and_takes_the_back_key_first()
    {
        var first = OpenWithoutBrowser();
        var second = OpenWithoutBrowser();
        Assert.True(second.m_Canvas!.SortOrder > first.m_Canvas!.SortOrder);
        // Above the dialogs, under the busy overlay.
        Assert.InRange(first.m_Canvas.SortOrder, 51, 99);
        Assert.InRange(second.m_Canvas.SortOrder, 51, 99);
        _app.Step(3);
        _app.PressKey(Key.Escape);
        Assert.False(second.IsOpen);
        Assert.True(first.IsOpen);
        _app.PressKey(Key.Escape);
        Assert.False(first.IsOpen);
    }
}
