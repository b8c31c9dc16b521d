using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.WebView;

namespace Kranova.Startup;

/// <summary>
/// Reads the browser's own user agent through a hidden web view (up to 5 tries, 0.5 s apart) and builds the app's
/// user agent from it. Without Chromium, or when no answer comes, a fixed text stands in at once.
/// </summary>
public static class UserAgentStep
{
    /// <summary>The browser agent used when the web view gives none.</summary>
    public const string FALLBACK_USER_AGENT = "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) KranovaDesktop";

    /// <summary>Tries of asking the page.</summary>
    public const int TRIES = 5;

    /// <summary>Seconds between tries.</summary>
    public const float TRY_INTERVAL = 0.5f;

    /// <summary>Whether a browser can be started for the hidden page (tests and machines without Chromium answer false).</summary>
    public static Func<bool> BrowserAvailable { get; set; } =
        () => ChromiumLocator.Find(BrowserService.Shared.Settings.ExecutablePath) != null;

    /// <summary>The step as a routine: reads the agent under <paramref name="parent"/>, then stores the app's user agent.</summary>
    public static IEnumerator Run(Node parent)
    {
        string? agent = null;
        if (BrowserAvailable())
        {
            var node = parent.AddChild("UserAgentPage");
            var view = node.AddComponent<WebView>();
            var failed = false;
            view.Init(new WebPageCallbacks
            {
                OnMessage = m => { if (m.StartsWith("ua=", StringComparison.Ordinal)) agent = m[3..]; },
                OnError = _ => failed = true,
            }, new WebPageOptions { Hidden = true });
            for (var i = 0; i < TRIES && agent == null && !failed; i++)
            {
                view.RunScript("navigator.userAgent", r => { if (!string.IsNullOrEmpty(r)) agent ??= r; });
                yield return new WaitForSeconds(TRY_INTERVAL);
            }
            view.DestroyPage();
            node.Destroy();
        }
        AppUserAgent.Instance.CreateUserAgent(string.IsNullOrEmpty(agent) ? FALLBACK_USER_AGENT : agent);
    }
}
