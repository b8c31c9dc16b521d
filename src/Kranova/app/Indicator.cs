using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.App;

/// <summary>
/// The busy overlay: a dimming background that takes every tap, with the spinner in the middle.
/// Its node is active exactly while it shows.
/// </summary>
public sealed class Indicator : Component
{
    /// <summary>The style of the platform's native spinner (phones only).</summary>
    public int _androidStyle;

    /// <summary>An image hidden at creation.</summary>
    public Image? IndicatorImage;

    /// <summary>Spare angle, kept for templates that turn an image by hand.</summary>
    public float angle;

    /// <summary>The animated spinner.</summary>
    public LoadingImage? m_LoadingImage;

    /// <summary>The dimming background.</summary>
    public Image? BackgroundImage;

    bool m_EnableVisibleActivityIndicator = true;

    /// <summary>True while the overlay shows.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>While true only a forced hide removes the overlay.</summary>
    public bool IsLock { get; set; }

    /// <summary>Whether <see cref="Show"/> shows anything.</summary>
    public bool EnableVisibleActivityIndicator => m_EnableVisibleActivityIndicator;

    /// <inheritdoc />
    protected override void Awake()
    {
        IndicatorImage?.Node.SetActive(false);
        PlatformBridge.StartActivityIndicator(_androidStyle);
        PlatformBridge.StopActivityIndicator();
    }

    /// <summary>Shows the overlay; a transparent one (or one over the splash scene) has no dimming and no spinner.</summary>
    public void Show(bool isTransparent)
    {
        if (!m_EnableVisibleActivityIndicator) return;
        var clear = isTransparent || SceneManager.Instance.CurrentScene?.Name == "SceneSplash";
        if (BackgroundImage != null) BackgroundImage.Color = BackgroundImage.Color.WithAlpha(clear ? 0f : 0.5f);
        Node.SetActive(true);
        IsVisible = true;
        if (m_LoadingImage == null) return;
        if (isTransparent)
        {
            m_LoadingImage.SetImageActive(false);
            return;
        }
        m_LoadingImage.SetFillAmount(1);
        m_LoadingImage.SetImageActive(true);
        m_LoadingImage.EnableLoad = true;
    }

    /// <summary>Hides the overlay; without force nothing happens during a scene change or while locked.</summary>
    public void Hide(bool isForceHide)
    {
        if (!isForceHide && (SceneManager.Instance.IsTransition || IsLock)) return;
        IsVisible = false;
        Node.SetActive(false);
        if (m_LoadingImage != null) m_LoadingImage.EnableLoad = false;
        IsLock = false;
        PlatformBridge.StopActivityIndicator();
    }

    /// <summary>Turns the overlay on or off for good; turning it off hides a showing overlay.</summary>
    public void SetActivityIndicatorVisible(bool visible)
    {
        m_EnableVisibleActivityIndicator = visible;
        if (!visible && IsVisible) Hide(false);
    }
}
