using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;
using Kranova.Web;
using Kranova.Widgets;
using Environment = Kranova.App.Environment;

namespace Kranova.Prizes;

/// <summary>One event picture; a tap opens the event's link (in the web view for the service's own pages, else the browser).</summary>
public sealed class EventImage : Component
{
    /// <summary>The button over the picture.</summary>
    public SingleTocuhButton? m_EventButton;

    /// <summary>The picture.</summary>
    public Image? m_EventImage;

    /// <summary>The link a tap opens.</summary>
    public string EventPath { get; private set; } = "";

    /// <inheritdoc />
    protected override void Awake() => m_EventButton?.OnClick.AddListener(() => OpenLink(EventPath));

    /// <summary>Shows the picture and sets the tap's link.</summary>
    public void setUpEventImage(Sprite? sprite, string path)
    {
        if (m_EventImage != null)
        {
            m_EventImage.Sprite = sprite;
            m_EventImage.PreserveAspect = true;
        }
        EventPath = path ?? "";
    }

    /// <summary>Destroys the picture's sprite and the image object.</summary>
    public void DestroyEventImage()
    {
        if (m_EventImage == null) return;
        m_EventImage.Sprite = null;
        m_EventImage.Node.Destroy();
        m_EventImage = null;
    }

    /// <summary>
    /// Opens an event link: the service's "/subscription/index" and other https links in the web view, the
    /// service's other pages and http links in the browser (which refuses any other scheme), and the app's own
    /// links ("kranova:") as links from outside; an empty link does nothing.
    /// </summary>
    public static void OpenLink(string link)
    {
        if (string.IsNullOrEmpty(link)) return;
        var web = Environment.HasInstance ? Environment.Instance.m_WebPath : "";
        if (web.Length > 0 && link.Contains(web, StringComparison.Ordinal))
        {
            if (link.Replace(web, "", StringComparison.Ordinal) == "/subscription/index") OpenWebView("/subscription/index");
            else OpenOutside(link);
            return;
        }
        if (link.StartsWith("https:", StringComparison.Ordinal)) OpenWebView(link);
        else OpenOutside(link);
    }

    // What a phone hands to its browser: a link of the app's own scheme comes back to the app as a link from outside
    // does; any other goes to the engine's opener, which takes only http and https.
    static void OpenOutside(string link)
    {
        if (!UrlSchemeReceiver.Receive(link)) PlatformServices.OpenUrl(link);
    }

    static void OpenWebView(string page)
    {
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, page);
        Prefs.Save();
        SceneManager.Instance.Transition("SceneCustomWebView", true);
    }
}
