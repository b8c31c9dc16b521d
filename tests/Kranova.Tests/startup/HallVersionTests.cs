/*
 * Boots the start-up against a hall whose version reply is set through HallSteering, and follows
 * what the splash scene does with it. The reply and any fault have to be set before Boot, because
 * the check runs during the start-up.
 */
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Hall.Steering;
using Kranova.Startup;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Startup;

/// <summary>The version check against the hall's own settable "/version" reply and its faults.</summary>
public sealed class HallVersionTests : IDisposable
{
    readonly StartupRig _rig = new(hall: o => o.TestControls = true);

    public void Dispose() => _rig.Dispose();

    HallSteering Steering => _rig.Hall.Services.GetRequiredService<HallSteering>();

    [Fact]
    public void A_forced_update_from_the_hall_opens_its_download_page_and_quits()
    {
        Steering.Version = new VersionReply(true, true, "9.0.0", null);
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        _rig.Boot();
        Assert.True(_rig.StepUntil(() => _rig.Splash?.versionUpState == SceneSplash.VersionUpState.STATE_WAIT));
        // Waiting for STATE_WAIT first makes sure the dialog is there to answer; button 0 leads to
        // the download page and the quit.
        _rig.OpenDialog!.OnSelectButton!(0);
        _rig.Step(2);
        var origin = _rig.Hall.BaseAddress.GetLeftPart(UriPartial.Authority);
        Assert.Equal([origin + "/pages/download"], _rig.Opened);
        Assert.True(_rig.Host.QuitRequested);
    }

    [Theory]
    [InlineData("false")]
    [InlineData("notjson")]
    public void A_refused_or_unreadable_version_reply_lets_the_start_up_go_on(string fault)
    {
        Steering.Version = new VersionReply(true, true, "9.0.0", null);
        // The reply set above would force the update, so reaching login shows that the fault was
        // let pass; the single request shows no retry.
        Steering.FailVersion(fault, 1);
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        _rig.Boot();
        Assert.True(_rig.StepUntil(() => _rig.Current == "SceneLogin" && !_rig.Scenes.IsTransition));
        Assert.Equal(1, _rig.Count("/version"));
        Assert.Empty(_rig.Opened);
    }
}
