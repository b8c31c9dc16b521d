using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;

namespace Kranova.Tests.Startup;

/// <summary>When the splash lets the login scene follow, with and without a tutorial image, on the stepped clock.</summary>
public sealed class SplashTimingTests : IDisposable
{
    readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Logo clip 1.6 s; the plain ending allows the change 0.5 s after it (and not before 2 s from the start). With a
    // tutorial image the icon fades for 0.8 s once the logo has ended and the image is in; the bar shows 0.5 s and the
    // change is allowed 2 s after the fade's event. Times count from the start, or (image) from the fade's start.
    [Theory]
    [InlineData(false, 2.1, 1.6)]
    [InlineData(true, 2.8, 1.3)]
    public void The_change_to_login_waits_for_the_animation(bool tutorialImage, double allowedAt, double barAt)
    {
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        var image = _rig.Hall.BaseAddress.GetLeftPart(UriPartial.Authority) + "/images/tutorial.png";
        if (tutorialImage)
            _rig.Handler = (r, _) => r.Url.Contains("/splashTutorials/index", StringComparison.Ordinal)
                ? StartupRig.Json("{\"result\":true,\"data\":{\"image\":\"" + image + "\"}}")
                : null;
        _rig.Boot();
        var started = Time.TimeSinceStart - StartupRig.Frame;
        double? allowed = null, bar = null, fade = null;
        var loading = _rig.Splash!.m_LoadingImage!;
        var logo = _rig.Splash.m_SplashAnimation!.m_SplashAnimator!.Animator;
        _rig.StepUntil(() =>
        {
            if (fade == null && logo.CurrentState == "IconFade") fade = Time.TimeSinceStart - StartupRig.Frame;
            var now = Time.TimeSinceStart - (tutorialImage ? fade ?? double.NaN : started);
            if (bar == null && loading.IsShown) bar = now;
            if (allowed == null && loading.EnableTransition) allowed = now;
            return _rig.Current == "SceneLogin";
        }, 8000); // frames waiting for a reply do not move the clock, so a slow download only costs frames
        Assert.Equal("SceneLogin", _rig.Current);
        Assert.Equal(tutorialImage, _rig.Splash.Node.GetComponent<Kranova.Startup.SplashTutorial>()!.IsEnbleShowImage);
        if (tutorialImage) Assert.True(fade!.Value - started >= 1.6 - StartupRig.Frame, "the icon faded before the logo animation ended");
        var facts = $"allowed {allowed} bar {bar} fade {fade - started}";
        Assert.True(allowed >= allowedAt - 1e-6 && allowed <= allowedAt + 4 * StartupRig.Frame, facts);
        Assert.True(bar >= barAt - 1e-6 && bar <= barAt + 4 * StartupRig.Frame, facts);
    }
}
