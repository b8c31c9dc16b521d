using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Animation;

namespace Kranova.Startup;

/// <summary>
/// Plays the splash's logo animation, waits at least <see cref="m_MininumLoadingSecond"/>, and then either ends
/// plainly or, when the server offered a tutorial image, fades the icon to that image; it lets the loading image
/// allow the change to the login scene when its time has come.
/// </summary>
public sealed class SplashAnimation : Component
{
    /// <summary>The logo's animator ("SplashAnimation", "IconFade").</summary>
    public AnimatorComponent? m_SplashAnimator;

    /// <summary>The tutorial image step.</summary>
    public SplashTutorial? m_SplashTutorial;

    /// <summary>The loading image.</summary>
    public SplashLoadingImage? m_SplashLoadingImage;

    /// <summary>The shortest time the splash shows, in seconds.</summary>
    public float m_MininumLoadingSecond = 2.0f;

    /// <summary>Seconds between the animation's end and the loading image.</summary>
    public float m_ShowLoadingDelaySecond = 0.5f;

    /// <summary>The animation runs and waits for the tutorial image step.</summary>
    public bool enableLogoAnimation;

    /// <summary>The shortest time has passed.</summary>
    public bool isSpentMinimunLoadingSecond;

    /// <summary>The logo animation has ended.</summary>
    public bool isFinishLogoAnimation;

    /// <summary>Plays the logo clip, starts the tutorial image step and the shortest-time clock.</summary>
    public void StartAnimation()
    {
        enableLogoAnimation = true;
        m_SplashAnimator?.Animator.Play("SplashAnimation");
        var manager = SceneManager.Instance;
        if (m_SplashTutorial != null) manager.StartRoutine(m_SplashTutorial.GetAndShowImage());
        manager.DelayAction(() => isSpentMinimunLoadingSecond = true, m_MininumLoadingSecond);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!enableLogoAnimation || m_SplashTutorial is not { IsDownloadImage: true }) return;
        enableLogoAnimation = false;
        SceneManager.Instance.StartRoutine(m_SplashTutorial.IsEnbleShowImage ? TutorialImageBranch() : PlainBranch());
    }

    IEnumerator PlainBranch()
    {
        while (!isFinishLogoAnimation) yield return null;
        m_SplashLoadingImage?.OnFinishSplashAnimation();
        yield return new WaitForSeconds(m_ShowLoadingDelaySecond);
        while (!isSpentMinimunLoadingSecond) yield return null;
        if (m_SplashLoadingImage != null) m_SplashLoadingImage.EnableTransition = true;
    }

    IEnumerator TutorialImageBranch()
    {
        while (!isFinishLogoAnimation) yield return null;
        m_SplashAnimator?.Animator.Play("IconFade");
    }

    /// <summary>Raised by the "IconFade" clip once the tutorial image shows.</summary>
    public void OnShowTutorialImage()
    {
        var manager = SceneManager.Instance;
        manager.DelayAction(() => m_SplashLoadingImage?.OnFinishSplashAnimation(), m_ShowLoadingDelaySecond);
        manager.DelayAction(() => { if (m_SplashLoadingImage != null) m_SplashLoadingImage.EnableTransition = true; }, m_MininumLoadingSecond);
    }

    /// <summary>Raised by the logo clip when it ends.</summary>
    public void OnFinishSplashAnimation() => isFinishLogoAnimation = true;
}
