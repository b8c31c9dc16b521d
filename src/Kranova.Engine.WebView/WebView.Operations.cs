using Kranova.Engine.Input;

namespace Kranova.Engine.WebView;

// The operations the app calls, in the order a page is usually set up.
public sealed partial class WebView
{
    /// <summary>Lets pages keep cookies, or not.</summary>
    public void AcceptCookies(bool accept) => Do(p => p.AcceptCookiesAsync(accept));

    /// <summary>Removes every cookie.</summary>
    public void RemoveAllCookies() => Do(p => p.RemoveAllCookiesAsync());

    /// <summary>Sets a cookie ("name=value[; attributes]") for a domain; see <see cref="WebPage.SetCookieAsync"/>.</summary>
    public void SetCookie(string domain, string cookie) => Do(p => p.SetCookieAsync(domain, cookie));

    /// <summary>Makes the cookie changes asked for so far take effect before anything asked after.</summary>
    public void FlushCookies() => Do(p => p.FlushCookiesAsync());

    /// <summary>Sets the allow, deny and hook patterns (regular expressions, empty for none).</summary>
    public void SetUrlPattern(string? allow, string? deny, string? hook) => Do(p => p.SetUrlPatternAsync(allow, deny, hook));

    /// <summary>Loads an address.</summary>
    public void LoadUrl(string url) => Do(p => p.LoadUrlAsync(url));

    /// <summary>Lets the site's pages use the camera.</summary>
    public void SetCameraAccess(bool allowed) => Do(p => p.SetCameraAccessAsync(allowed));

    /// <summary>Shows or hides the view; a hidden view takes no input and the page sends no frames.</summary>
    public void SetVisibility(bool visible)
    {
        MainThread.AssertMainThread();
        if (_visible == visible)
            return;
        _visible = visible;
        if (!visible && EventSystem.Selected == Node)
            EventSystem.SetSelected(null);
        if (IsActiveAndEnabled)
            Do(p => p.SetVisibleAsync(visible));
    }

    /// <summary>Sets the distances in screen pixels from the screen's edges; the page is resized to what is left.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        MainThread.AssertMainThread();
        var margins = new WebViewMargins(left, top, right, bottom);
        if (margins == _margins)
            return;
        _margins = margins;
        var area = margins.Apply(Screen.Width, Screen.Height);
        if (area == _area)
            return;
        _area = area;
        Do(p => p.ResizeAsync(area.Width, area.Height));
        SetVerticesDirty();
    }

    /// <summary>Runs a script in the page; its result is dropped (failures go to the error callback).</summary>
    public void EvaluateJs(string script) => Do(p => p.EvaluateAsync(script));

    /// <summary>Runs a script in the page and hands its result (text, JSON for other values, or null) to <paramref name="onResult"/> on the main thread.</summary>
    public void RunScript(string script, Action<string?> onResult) => Do(async p =>
    {
        var result = await p.EvaluateAsync(script).ConfigureAwait(false);
        MainThread.Post(() => onResult(result));
    });

    /// <summary>
    /// A desktop has no software keyboard to hide: keyboard focus leaves the page instead, so typing
    /// goes back to the app.
    /// </summary>
    public void HideSoftwareKeyboard()
    {
        MainThread.AssertMainThread();
        if (EventSystem.Selected == Node)
            EventSystem.SetSelected(null);
    }

    /// <summary>Adds a header sent with every request.</summary>
    public void AddCustomHeader(string name, string value) => Do(p => p.AddCustomHeaderAsync(name, value));

    /// <summary>Removes every custom header.</summary>
    public void ClearCustomHeader() => Do(p => p.ClearCustomHeaderAsync());
}
