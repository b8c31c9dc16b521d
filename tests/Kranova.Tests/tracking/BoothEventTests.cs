/*
 * Proves that a usage event still waiting for the user id is reported after the player has left
 * the booth that raised it. The test enters a booth, forgets the stored id, holds the id request
 * open and turns the window to landscape to raise the event. It then leaves the booth, confirms
 * that nothing was sent, and releases the reply. Reports are gathered through the tracking log's
 * Written event into a locked list.
 */
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Tests.Game;
using Kranova.Tracking;
using static Kranova.Tracking.AppEventUtil;
using SceneGame = Kranova.Game.SceneGame;

namespace Kranova.Tests.Tracking;

/// <summary>The booth's usage events outlive the booth: they run on the scene manager, not on the scene.</summary>
[Trait("Category", "Window")]
public sealed class BoothEventTests : IDisposable
{
    readonly string _events = Path.Combine(Path.GetTempPath(), "kranova-booth-events-" + Guid.NewGuid().ToString("N"));
    readonly GameSceneRig _rig;
    /// <summary>
    /// Continuations run asynchronously, so releasing the reply does not run the held request
    /// inside the SetResult call.
    /// </summary>
    readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<TrackingReport> _written = [];

    public BoothEventTests()
    {
        // Folder and listener are set before the rig is created, so reports made during its start
        // already go to this test's own folder.
        TrackingLog.Folder = _events;
        TrackingLog.Written += Keep;
        _rig = new GameSceneRig(window: true);
    }

    void Keep(TrackingReport report)
    {
        lock (_written) _written.Add(report);
    }

    public void Dispose()
    {
        // Frees a request still held when the test failed early; TrySetResult also accepts that
        // the test has already released it.
        _release.TrySetResult();
        ApiTransport.TestHandler = null;
        TrackingLog.Written -= Keep;
        _rig.Dispose();
        TrackingLog.Folder = null;
        try { Directory.Delete(_events, true); } catch (IOException) { }
    }

    [Fact]
    public void The_booth_s_event_waiting_for_the_user_id_is_reported_after_the_booth_was_left()
    {
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, 4);
        AppUserAgent.Instance.IsLogin = true;
        var scene = _rig.Enter(_rig.BoothOf(Kranova.Hall.Games.ControllerKind.Normal), waitForVideo: false);
        // The id is forgotten and its next reply held: the booth's next event waits for it.
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, "");
        var asked = false;
        ApiTransport.TestHandler = (request, send) =>
        {
            // Only the user id request is held; others pass straight through, so leaving the booth
            // can still work.
            if (!request.Url.Contains("/auth/user_id_hash", StringComparison.Ordinal)) return send();
            asked = true;
            return _release.Task.ContinueWith(_ => send(), TaskScheduler.Default).Unwrap();
        };
        // Entering the booth may have reported events of its own, so both records are emptied
        // before the one under test.
        AppEventUtil.Sent.Clear();
        lock (_written) _written.Clear();
        _rig.App.Host.Backend.Resize(1280, 720);
        Assert.True(_rig.PumpUntil(() => asked, 10), "the turn to landscape did not ask for the user id");
        scene.OnPrevButtonClicked(false);
        Assert.True(_rig.PumpUntil(() => _rig.App.Scenes.CurrentScene?.Name == "SceneA" && !_rig.App.Scenes.IsTransition), "the booth was not left");
        // Routines of a scene end when it is hidden or destroyed.
        Assert.True(scene.IsDestroyed || !scene.Node.ActiveInHierarchy, "the booth's scene stayed");
        // Still empty after leaving, which shows the event was waiting and had not slipped out
        // earlier.
        Assert.Empty(AppEventUtil.Sent);

        _release.SetResult();
        Assert.True(_rig.PumpUntil(() => AppEventUtil.Sent.Count > 0, 10), "the booth's event was lost with the booth");
        Assert.Equal(App_Event.PLAY_SHOW_GAME_LANDSCAPE, Assert.Single(AppEventUtil.Sent).Event);
        // Login type 4 is a guest, so the plain event is followed by its guest variant.
        lock (_written)
            Assert.Equal(["event " + DF.AdjustBoothShowLandscape, "event " + DF.AdjustBoothShowLandscapeGuest],
                _written.Where(r => r.Service == TrackingService.Adjust && r.Kind == "event").Select(r => r.ToLine()));
    }
}
