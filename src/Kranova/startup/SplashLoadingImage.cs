using Kranova.App;
using Kranova.Engine;
using Kranova.Widgets;

namespace Kranova.Startup;

/// <summary>
/// The loading bar at the end of the splash. It shows once asked to and once the splash animation has finished, and
/// tells the start-up through <see cref="EnableTransition"/> when the scene may be left for the login scene.
/// </summary>
public sealed class SplashLoadingImage : Component
{
    /// <summary>The loading widget (its spinner turns while shown).</summary>
    public LoadingImage? m_LoadingImage;

    /// <summary>Showing was asked for before the splash animation finished.</summary>
    public bool m_EnableShow;

    /// <summary>True once the splash animation has finished.</summary>
    public bool IsFinishSplashAnimation { get; private set; }

    /// <summary>True once the login scene may follow.</summary>
    public bool EnableTransition { get; set; }

    /// <summary>True while the bar shows.</summary>
    public bool IsShown => m_LoadingImage != null && m_LoadingImage.Node.ActiveSelf;

    /// <inheritdoc />
    protected override void Start() => m_LoadingImage?.Initialize();

    /// <inheritdoc />
    protected override void OnDisable() => HideLoadingImage();

    /// <summary>Shows the bar now if the animation has finished, else as soon as it does.</summary>
    public void ShowLoadingImage()
    {
        if (!IsFinishSplashAnimation)
        {
            m_EnableShow = true;
            return;
        }
        if (m_LoadingImage == null) return;
        m_LoadingImage.Node.SetActive(true);
        m_LoadingImage.SetImageActive(true);
        m_LoadingImage.SetFillAmount(1);
        m_LoadingImage.EnableLoad = true;
        SceneManager.Instance.Indicator?.SetActivityIndicatorVisible(false);
    }

    /// <summary>Hides the bar and lets the busy overlay show again.</summary>
    public void HideLoadingImage()
    {
        if (m_LoadingImage != null)
        {
            m_LoadingImage.EnableLoad = false;
            m_LoadingImage.Node.SetActive(false);
        }
        if (SceneManager.HasInstance) SceneManager.Instance.Indicator?.SetActivityIndicatorVisible(true);
    }

    /// <summary>Records that the splash animation has finished, and shows the bar if that was asked for.</summary>
    public void OnFinishSplashAnimation()
    {
        IsFinishSplashAnimation = true;
        if (m_EnableShow) ShowLoadingImage();
    }
}
