using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Startup;

/// <summary>The tutorial image the server may offer for the splash ("/splashTutorials/index"), downloaded and shown.</summary>
public sealed class SplashTutorial : Component
{
    /// <summary>The image element.</summary>
    public Image? m_ShowImage;

    /// <summary>The downloaded image, or null.</summary>
    public Sprite? m_TutorialSprite;

    /// <summary>True once the tutorial-image step is over (its outcome is then in <see cref="IsEnbleShowImage"/>).</summary>
    public bool IsDownloadImage { get; private set; }

    /// <summary>True when an image was obtained and is shown.</summary>
    public bool IsEnbleShowImage { get; private set; }

    /// <summary>Asks for the image once the user agent exists, and downloads it; run on the scene manager.</summary>
    public IEnumerator GetAndShowImage()
    {
        IsDownloadImage = false;
        IsEnbleShowImage = false;
        while (!AppUserAgent.Instance.isCreatedUserAgent()) yield return null;
        var network = NetworkManager.Instance;
        SplashTutorialResult? reply = null;
        yield return network.Get<SplashTutorialResult>(NetworkManager.ApiTypes.GET_SPLASH_TUTORIAL,
            network.GetUrl(NetworkManager.ApiTypes.GET_SPLASH_TUTORIAL, true), r => reply = r, null, network.GetUserAuthHeader(),
            hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
        if (reply is { result: true } && !string.IsNullOrEmpty(reply.data?.image))
        {
            Sprite? sprite = null;
            yield return network.DownloadImageAndCreateSprite(reply.data.image, s => sprite = s);
            m_TutorialSprite = sprite;
            var shown = sprite != null && m_ShowImage is { IsDestroyed: false };
            if (shown) m_ShowImage!.Sprite = sprite;
            IsEnbleShowImage = shown;
            IsDownloadImage = true;
            yield break;
        }
        IsEnbleShowImage = false;
        IsDownloadImage = true;
    }
}
