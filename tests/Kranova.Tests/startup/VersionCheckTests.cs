/*
 * Runs the start-up splash against a canned version reply and checks whether an update dialog
 * appears, which kind it is and what its buttons do. Each test first sets the reply with Serve,
 * and stored preferences if it needs them, then calls Start, which boots the rig and steps until
 * the splash either waits on the dialog or has picked an exit. Choices are made by calling the
 * dialog's OnSelectButton with an index. Results are read from the rig's opened addresses, its
 * quit flag, the current scene and the preferences.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Startup;

namespace Kranova.Tests.Startup;

/// <summary>The version check and its update dialog, with the hall's "/version" reply set by the test.</summary>
public sealed class VersionCheckTests : IDisposable
{
    readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    const string Store = "https://127.0.0.1/pages/download";

    /// <summary>
    /// Three dollar signs make three braces mark an inserted value, so the single and double braces
    /// of the JSON stay literal text.
    /// </summary>
    static string Reply(bool show, bool force, string version = "2.0.0", string storeUrl = Store) =>
        $$$"""{"result":true,"data":{"show":{{{(show ? "true" : "false")}}},"forceUpdate":{{{(force ? "true" : "false")}}},"notForceVersion":"{{{version}}}","storeUrl":"{{{storeUrl}}}"}}""";

    /// <summary>
    /// Only a path ending in /version gets the body, with or without a trailing slash; for other
    /// requests this handler returns null.
    /// </summary>
    void Serve(string body) => _rig.Handler = (r, _) => new Uri(r.Url).AbsolutePath.TrimEnd('/').EndsWith("/version", StringComparison.Ordinal) ? StartupRig.Json(body) : null;

    /// <summary>Boots and steps until the update dialog is open or the splash has chosen its exit.</summary>
    MultiButtonDialog? Start()
    {
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        _rig.Boot();
        // Waiting for either outcome keeps a case without a dialog from running until the step
        // limit; reaching neither fails here.
        Assert.True(_rig.StepUntil(() => _rig.Splash?.versionUpState == SceneSplash.VersionUpState.STATE_WAIT || _rig.Splash?.Exit != null));
        return _rig.Splash!.versionUpState == SceneSplash.VersionUpState.STATE_WAIT ? _rig.OpenDialog : null;
    }

    public static TheoryData<string, int, string, bool, string> Cases => new()
    {
        // reply, stored decline flag, stored offered version, app version changed, what shows
        { Reply(true, true), 0, "1.0.0", false, "forced" },
        { Reply(true, false), 0, "1.0.0", false, "optional" },
        { Reply(true, false), 1, "2.0.0", false, "none" },      // declined, same version: not asked
        { Reply(true, true), 1, "2.0.0", false, "none" },       // the skip does not look at forceUpdate
        { Reply(true, false, "2.1.0"), 1, "2.0.0", false, "optional" }, // a new optional version: asked
        { Reply(true, false), 1, "2.0.0", true, "optional" },   // the app changed: asked again
        { Reply(false, false), 0, "1.0.0", false, "none" },
        { """{"result":false,"data":{"show":true,"forceUpdate":true}}""", 0, "1.0.0", false, "none" },
        { "<html>not json</html>", 0, "1.0.0", false, "none" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_update_dialog_follows_the_reply_and_the_remembered_decline(string reply, int declined, string offered, bool appChanged, string expected)
    {
        Serve(reply);
        // These three values are the memory the check compares with the reply, so they must be
        // stored before Start boots the app.
        Prefs.SetInt(DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, declined);
        Prefs.SetString(DF.PREFS_KEY_SHOW_NOTFORCE_VERSION, offered);
        // The running build's own version means an unchanged app, while 0.0.1 stands for an update
        // since the last start.
        Prefs.SetString(DF.PREFS_KEY_APP_VERSION, appChanged ? "0.0.1" : AppUserAgent.Instance.GetBuildVersion());
        var dialog = Start();
        var t = LocalizedText.Current;
        switch (expected)
        {
            case "none":
                Assert.Null(dialog);
                // A missing dialog is not enough: the start-up must also reach the login scene.
                Assert.True(_rig.StepUntil(() => _rig.Current == "SceneLogin"), "the start-up did not go on");
                break;
            case "forced":
                Assert.NotNull(dialog);
                Assert.Equal(t.version_up_dislog_force, dialog!.m_Description!.Value);
                // A forced update offers a single button and hides the close button, so there is
                // no way to decline.
                Assert.Equal([t.version_up_dislog_force_ok], dialog.ButtonElements.Select(b => b.ButtonText));
                Assert.False(dialog.m_CloseButton!.Node.ActiveSelf);
                break;
            default:
                Assert.NotNull(dialog);
                Assert.Equal(t.version_up_dislog_not_force, dialog!.m_Description!.Value);
                Assert.Equal([t.version_up_dislog_not_force_ok, t.version_up_dislog_not_force_no], dialog.ButtonElements.Select(b => b.ButtonText));
                break;
        }
        // A reply with result true stores its version even when nothing is shown: Reply(false,
        // false) turns 1.0.0 into 2.0.0. A refused or unreadable reply leaves the stored value, so
        // its first character stays 1.
        Assert.Equal(reply.Contains("\"result\":true", StringComparison.Ordinal) ? "2" : offered[..1], Prefs.GetString(DF.PREFS_KEY_SHOW_NOTFORCE_VERSION)[..1]);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    public void Updating_opens_the_store_and_quits(bool forced, int button)
    {
        Serve(Reply(true, forced));
        var dialog = Start();
        Assert.NotNull(dialog);
        // Index 0 is the update button in both the forced and the optional dialog.
        dialog!.OnSelectButton!(button);
        _rig.Step(2);
        Assert.Equal([Store], _rig.Opened);
        Assert.True(_rig.Host.QuitRequested);
        Assert.Equal(SceneSplash.VersionUpState.STATE_NONE, _rig.Splash!.versionUpState);
        // The splash must not move on to login once the user has chosen to update.
        Assert.Equal("SceneSplash", _rig.Current);
    }

    [Fact]
    public void Declining_the_optional_update_is_remembered_and_the_start_up_goes_on()
    {
        Serve(Reply(true, false));
        var dialog = Start();
        dialog!.OnSelectButton!(1);
        Assert.True(_rig.StepUntil(() => _rig.Current == "SceneLogin"));
        // This is the flag that the declined rows of Cases start from, so the same optional
        // version is not offered again.
        Assert.Equal(1, Prefs.GetInt(DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, 0));
        Assert.Empty(_rig.Opened);
        Assert.False(_rig.Host.QuitRequested);
    }

    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void A_store_address_that_is_not_web_falls_back_to_the_download_page(string storeUrl)
    {
        Serve(Reply(true, true, storeUrl: storeUrl));
        var dialog = Start();
        dialog!.OnSelectButton!(0);
        _rig.Step(2);
        var opened = Assert.Single(_rig.Opened);
        // The fallback is built from the hall's own scheme and host, with the localized store
        // address carried after the hash. The refused address appears nowhere in it.
        Assert.Equal(_rig.Hall.BaseAddress.GetLeftPart(UriPartial.Authority) + "/pages/download#" + LocalizedText.Current.app_store_url, opened);
    }
}
