using PuppeteerSharp;

namespace Kranova.Engine.WebView;

/// <summary>What a tab reports to the page that owns it; called on the browser's event thread.</summary>
internal interface ITabOwner
{
    UrlPatterns Patterns { get; }
    bool IsMessageOrigin(string origin, bool blankDocumentOfFreshTab);
    void TabMessage(PageTab tab, string message);
    void TabHooked(PageTab tab, string url);
    void TabStarted(PageTab tab, string url);
    void TabLoaded(PageTab tab, string url);
    void TabHttpError(PageTab tab, int status, string url);
    void TabError(PageTab tab, string message);
    void TabFrame(PageTab tab, string base64);
    void TabCommitted(PageTab tab);
    void TabPopup(PageTab tab, IPage popup);
    void TabStuck(PageTab tab, string url);
    void TabClosed(PageTab tab);
    void TabDialog(PageTab tab, WebPageDialog dialog);
}
