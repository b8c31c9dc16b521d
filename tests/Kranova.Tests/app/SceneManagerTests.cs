/*
 * Drives the scene manager frame by frame through a booted harness and checks scene changes,
 * history, the back key, the loading overlay, delayed and cross-thread actions, orientation and
 * preference cleanup. Scenes built from the `RecordingScene` templates append their callbacks to
 * one static list, which the tests compare to prove order or absence. A change needs stepped
 * frames to finish, so tests either use `GoTo` to wait for it or step an exact number of frames to
 * look inside it. A frame lasts 1/60 s, so 29 frames are 483 ms and 31 are 517 ms, on either side
 * of the 500 ms a change takes. A second, smaller class covers the frame rate display.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;

namespace Kranova.Tests.App;

public class SceneManagerTests : IDisposable
{
    readonly AppHarness _app = new(boot: true);

    /// <summary>
    /// The harness field is initialised before this body runs, so the app has already booted. The
    /// call list is static and would otherwise still hold entries from an earlier test.
    /// </summary>
    public SceneManagerTests()
    {
        RecordingScene.Calls.Clear();
        RecordingScene.RegisterTemplates();
    }

    public void Dispose() => _app.Dispose();

    SceneManager M => _app.Scenes;

    /// <summary>
    /// Waits for both the end of the change and the expected name. The name alone could already
    /// match when the target is the scene on screen.
    /// </summary>
    void GoTo(string scene)
    {
        M.Transition(scene, true);
        Assert.True(_app.StepUntil(() => !M.IsTransition && M.CurrentScene?.Name == scene, 120), $"no change to {scene}");
    }

    [Fact]
    public void Boot_shows_the_splash_scene_without_history()
    {
        Assert.Equal("SceneSplash", M.CurrentScene?.Name);
        Assert.False(M.IsTransition);
        // The boot scene stays registered but inactive and is not counted as history, so Back
        // cannot lead to it.
        Assert.Equal(0, M.HistoryCount);
        Assert.False(M.Scenes["SceneBootApp"].Node.ActiveSelf);
        Assert.True(M.CurrentScene!.Node.ActiveInHierarchy);
        Assert.NotNull(M.CurrentScene.Node.FindDeep("Logo"));
    }

    [Fact]
    public void A_change_runs_the_lifecycle_in_order_and_takes_500_ms()
    {
        GoTo("SceneA");
        // Drops the calls made on the way to SceneA, because the whole list is compared below.
        RecordingScene.Calls.Clear();
        M.Transition("SceneB", true);
        _app.Step(29); // 483 ms
        Assert.Equal("SceneA", M.CurrentScene?.Name);
        Assert.True(M.IsTransition);
        Assert.Equal("SceneB", M.NextScene?.Name);
        // During the wait the next scene already exists, but it must stay hidden until the swap.
        Assert.False(M.NextScene!.Node.ActiveSelf);
        _app.Step(2);
        Assert.Equal("SceneB", M.CurrentScene?.Name);
        Assert.False(M.IsTransition);
        Assert.Null(M.NextScene);
        // The old scene exits before the new one initialises, and hears `OnVisibledNextScene` only
        // once the new one is visible. Code in these callbacks may depend on that order.
        Assert.Equal(
        [
            "SceneA.OnExit", "SceneB.OnInitializeAsync", "SceneB.OnInitialize", "SceneB.DoVisible",
            "SceneA.OnVisibledNextScene", "SceneB.OnTransitionCompleted",
        ], RecordingScene.Calls);
        Assert.Same(M.Scenes["SceneA"], M.PrevScene);
    }

    [Fact]
    public void A_change_to_the_scene_on_screen_keeps_it_shown_initialises_it_again_and_leaves_the_history()
    {
        GoTo("SceneA");
        GoTo("SceneB");
        var scene = M.CurrentScene!;
        var history = (M.HistoryCount, M.PrevScene);
        RecordingScene.Calls.Clear();

        M.Transition("SceneB", true);
        // Steps singly, because a scene hidden for just one frame would go unnoticed in a single
        // `Step(40)`. Forty frames are 667 ms, enough to cover the whole change.
        for (var frame = 0; frame < 40; frame++)
        {
            _app.Step(1);
            Assert.True(scene.Node.ActiveInHierarchy, $"the scene was hidden {frame + 1} frames into the change");
        }

        Assert.False(M.IsTransition);
        Assert.Same(scene, M.CurrentScene);
        Assert.Equal(history, (M.HistoryCount, M.PrevScene));
        // No `OnExit` or `OnVisibledNextScene` appears, since no scene is left behind.
        Assert.Equal(["SceneB.OnInitializeAsync", "SceneB.OnInitialize", "SceneB.DoVisible", "SceneB.OnTransitionCompleted"], RecordingScene.Calls);

        // Back still goes where it went before.
        M.ReturnToPrevScene(false);
        Assert.True(_app.StepUntil(() => !M.IsTransition && M.CurrentScene?.Name == "SceneA", 120));
        Assert.False(scene.Node.ActiveSelf);
    }

    [Fact]
    public void A_registered_scene_with_instant_loading_still_waits_500_ms()
    {
        GoTo("SceneA");
        GoTo("SceneB");
        M.Transition("SceneA", false);
        _app.Step(29);
        Assert.Equal("SceneB", M.CurrentScene?.Name);
        _app.Step(2);
        Assert.Equal("SceneA", M.CurrentScene?.Name);
        // SceneA did record `OnInitializeAsync` on its first visit, so only calls after SceneB's
        // last completion count. Passing false for a scene that is already registered must not
        // initialise it again.
        Assert.DoesNotContain("SceneA.OnInitializeAsync", RecordingScene.Calls.Skip(RecordingScene.Calls.LastIndexOf("SceneB.OnTransitionCompleted")));
    }

    [Theory]
    [InlineData("SceneA")]
    [InlineData("SceneB")]
    public void A_second_request_during_a_change_is_dropped(string second)
    {
        M.Transition("SceneA", true);
        _app.Step();
        M.Transition(second, true);
        // Long enough for two changes of 500 ms, so a request that was queued instead of dropped
        // would show up.
        _app.StepSeconds(1.5);
        Assert.Equal("SceneA", M.CurrentScene?.Name);
        // The single entry is the splash scene the change started from.
        Assert.Equal(1, M.HistoryCount);
        // Both cases require exactly one completion of SceneA. For "SceneB" the check is 0 ==
        // count - 1, and for "SceneA" it is 1 == count - 0.
        Assert.Equal(second == "SceneB" ? 0 : 1, RecordingScene.Calls.Count(c => c == "SceneA.OnTransitionCompleted") - (second == "SceneA" ? 0 : 1));
        // The dropped request must not even have created its scene.
        Assert.False(M.Scenes.ContainsKey("SceneB"));
    }

    [Fact]
    public void A_missing_template_ends_the_change_silently()
    {
        M.Transition("SceneNotBuiltYet", true);
        // Three frames are only 50 ms: a scene that cannot be built ends the change early instead
        // of waiting out the 500 ms.
        _app.Step(3);
        Assert.False(M.IsTransition);
        Assert.Equal("SceneSplash", M.CurrentScene?.Name);
        GoTo("SceneA"); // the manager still works
    }

    [Fact]
    public void Back_changes_pop_the_history_and_an_empty_history_does_nothing()
    {
        GoTo("SceneA");
        GoTo("SceneB");
        // Splash and SceneA. Going back removes SceneA from the history and does not add SceneB,
        // which leaves 1.
        Assert.Equal(2, M.HistoryCount);
        M.ReturnToPrevScene(true);
        _app.Step(29);
        Assert.Equal("SceneB", M.CurrentScene?.Name);
        _app.Step(2);
        Assert.Equal("SceneA", M.CurrentScene?.Name);
        Assert.Equal(1, M.HistoryCount);
        M.ClearHistroy();
        M.ReturnToPrevScene(true);
        // Checked before any frame is stepped, so no change may even begin when the history is
        // empty.
        Assert.False(M.IsTransition);
        _app.StepSeconds(1);
        Assert.Equal("SceneA", M.CurrentScene?.Name);
    }

    [Fact]
    public void Escape_is_the_back_key_except_during_a_change_or_under_the_overlay()
    {
        GoTo("SceneA");
        GoTo("SceneB");

        M.Indicator!.Show(false);
        _app.PressKey(Key.Escape);
        // One second outlasts a change, so a back step that was wrongly started would have
        // finished by now.
        _app.StepSeconds(1);
        Assert.Equal("SceneB", M.CurrentScene?.Name);
        // The overlay must be gone before the later key presses, or it would go on blocking them.
        M.Indicator.Hide(true);

        M.Transition("SceneC", true);
        // One frame puts the change under way before the key arrives.
        _app.Step();
        _app.PressKey(Key.Escape);
        Assert.True(_app.StepUntil(() => !M.IsTransition));
        Assert.Equal("SceneC", M.CurrentScene?.Name);
        Assert.DoesNotContain("SceneB.OnPrevButtonClicked(True)", RecordingScene.Calls);

        _app.PressKey(Key.Escape);
        // Checked straight after the press, so the key has to be handled within `PressKey` itself.
        Assert.Contains("SceneC.OnPrevButtonClicked(True)", RecordingScene.Calls);
        Assert.True(_app.StepUntil(() => !M.IsTransition));
        Assert.Equal("SceneB", M.CurrentScene?.Name);
    }

    [Fact]
    public void Escape_closes_an_open_dialog_that_allows_it_instead_of_going_back()
    {
        GoTo("SceneA");
        GoTo("SceneB");
        var dialog = _app.Dialogs.GetOrCreateDialog<MultiButtonDialog>("")!;
        dialog.Initialize("caption", "text", "OK", true);
        // Null means that the callback has not run, which differs from false, the result of
        // closing with Escape.
        bool? closed = null;
        dialog.ShowDialog(ok => closed = ok);
        _app.Step(10);
        _app.PressKey(Key.Escape);
        Assert.False(closed);
        Assert.Equal("SceneB", M.CurrentScene?.Name);

        dialog.Initialize("caption", "text", "OK", false);
        dialog.setCloseDialogPrevButtonClicked(false);
        closed = null;
        dialog.ShowDialog(ok => closed = ok);
        _app.Step(10);
        _app.PressKey(Key.Escape);
        _app.StepSeconds(1);
        // The callback has not run and the scene has not changed: a dialog that forbids closing
        // still consumes the key.
        Assert.Null(closed);
        Assert.Equal("SceneB", M.CurrentScene?.Name);
    }

    [Fact]
    public void A_non_forced_hide_during_a_change_leaves_the_overlay_until_the_change_ends()
    {
        M.Indicator!.Show(false);
        M.Transition("SceneA", true);
        _app.Step(5);
        // The request is not lost: the overlay stays while the change runs and is gone at its end
        // without another `Hide` call.
        M.Indicator.Hide(false);
        Assert.True(M.Indicator.IsVisible);
        Assert.True(_app.StepUntil(() => !M.IsTransition));
        Assert.False(M.Indicator.IsVisible);
        Assert.False(M.Indicator.Node.ActiveSelf);
    }

    [Fact]
    public void The_overlay_dims_and_spins_unless_transparent_or_on_the_splash_scene()
    {
        var ind = M.Indicator!;
        ind.Show(false); // splash scene: no dimming, spinner on
        Assert.Equal(0f, ind.BackgroundImage!.Color.A);
        Assert.True(ind.m_LoadingImage!.EnableLoad);
        ind.Hide(true);
        GoTo("SceneA");
        ind.Show(false);
        Assert.Equal(0.5f, ind.BackgroundImage.Color.A);
        // Called while the overlay is already visible, so a second `Show` must update the dimming
        // and the spinner.
        ind.Show(true);
        Assert.Equal(0f, ind.BackgroundImage.Color.A);
        Assert.False(ind.m_LoadingImage.m_LoadImage!.Node.ActiveSelf);
        // A locked overlay ignores an ordinary hide. A forced hide works and also releases the
        // lock, so the next user does not inherit it.
        ind.IsLock = true;
        ind.Hide(false);
        Assert.True(ind.IsVisible);
        ind.Hide(true);
        Assert.False(ind.IsVisible);
        Assert.False(ind.IsLock);
        // Once switched off this way, a later `Show` has no effect.
        ind.SetActivityIndicatorVisible(false);
        ind.Show(false);
        Assert.False(ind.IsVisible);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void DelayActionFrame_runs_after_the_given_frames(int delay, int framesUntilRun)
    {
        var ran = -1;
        var frame = 0;
        M.DelayActionFrame(() => ran = frame, delay);
        // `frame` is raised before the step, so `ran` records how many steps were needed. With a
        // delay of 0 the action runs inside the call itself, `ran` is already 0 and the loop is
        // never entered.
        for (; frame < 5 && ran < 0;) { frame++; _app.Step(); }
        Assert.Equal(framesUntilRun, ran);
    }

    [Fact]
    public void DelayAction_waits_frame_time()
    {
        var ran = false;
        M.DelayAction(() => ran = true, 0.5f);
        // 28 frames are 467 ms, short of the half second; four more make 533 ms.
        _app.Step(28);
        Assert.False(ran);
        _app.Step(4);
        Assert.True(ran);
    }

    [Fact]
    public void SendMainThread_from_another_thread_waits_for_the_frame_and_Post_queues()
    {
        var order = new List<string>();
        // `SendMainThread` blocks the worker until a frame runs the action, so this thread must
        // keep stepping. Simply waiting for the task here would leave both threads stuck. The
        // order of the two entries proves the blocking.
        var worker = Task.Run(() =>
        {
            M.SendMainThread(() => order.Add("send"));
            order.Add("after send");
        });
        // A limit in real time, so that a worker that never finishes fails the test instead of
        // hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!worker.IsCompleted && DateTime.UtcNow < deadline)
        {
            _app.Step();
            Thread.Sleep(1);
        }
        Assert.True(worker.IsCompletedSuccessfully);
        Assert.Equal(["send", "after send"], order);
        M.PostMainThread(() => order.Add("post"));
        // Still two entries: posting returns without running the action, which waits for the next
        // frame.
        Assert.Equal(2, order.Count);
        _app.Step();
        Assert.Equal("post", order[^1]);
    }

    [Fact]
    public void Orientation_changes_reach_the_scene_and_the_canvas_scalers()
    {
        GoTo("SceneA");
        // The window is wider than high, so the reference size becomes 2436 x 1125; the portrait
        // size further down swaps the two numbers.
        Screen.SetResolution(975, 450);
        _app.Step(2);
        Assert.Contains("SceneA.OnOrientationChanged(Landscape)", RecordingScene.Calls);
        Assert.Equal(new System.Numerics.Vector2(2436, 1125), M.Node.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.Equal(1f, _app.Dialogs.Node.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Screen.SetResolution(450, 975);
        _app.Step(2);
        Assert.Contains("SceneA.OnOrientationChanged(Portrait)", RecordingScene.Calls);
        Assert.Equal(new System.Numerics.Vector2(1125, 2436), M.Node.GetComponent<CanvasScaler>()!.ReferenceResolution);
    }

    [Fact]
    public void DeletePreferencesOnQuit_clears_the_sign_in_state_and_keeps_the_token()
    {
        foreach (var k in new[] { "apiToken", "app_uuid", "userId", "userPw", "appKey", "first_login_date", "AppleUserId", "show_notforce_version" })
            Prefs.SetString(k, "value-" + k);
        foreach (var k in new[] { "show_vesionup_dialog", "facebook_login", "line_login", "first_ticket_play", "login_type" })
            Prefs.SetInt(k, 1);
        M.DeletePreferencesOnQuit();
        // Reads the files again through a new store, so the cleanup must have been saved and not
        // only applied in memory.
        var reread = new PreferenceStore(Prefs.Store.Folder);
        Assert.Equal("value-apiToken", reread.GetString("apiToken"));
        foreach (var k in new[] { "app_uuid", "userId", "userPw", "appKey", "first_login_date" })
        {
            Assert.True(reread.HasKey(k), k);
            // The fallback "missing" tells a key stored as empty from one that is absent; the 7
            // below does the same for a stored 0.
            Assert.Equal("", reread.GetString(k, "missing"));
        }
        foreach (var k in new[] { "show_vesionup_dialog", "facebook_login", "line_login", "first_ticket_play" })
            Assert.Equal(0, reread.GetInt(k, 7));
        // These keys are removed instead of blanked, so later reads give their declared defaults,
        // such as 20 for `login_type`.
        foreach (var k in new[] { "AppleUserId", "show_notforce_version", "login_type" })
            Assert.False(reread.HasKey(k), k);
    }
}

/// <summary>
/// Covers the frame rate display, which a booted app carries on one of its root canvases and which
/// F3 toggles. `Single` fails if there is no counter or more than one.
/// </summary>
public class DebugLayerTests : IDisposable
{
    readonly AppHarness _app = new(boot: true);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void F3_shows_and_hides_the_frame_rate()
    {
        var fps = Canvas.RootCanvases.Select(c => c.Node.GetComponent<FPSCounter>()).Single(f => f != null)!;
        Assert.False(fps.m_Display!.ActiveSelf);
        _app.PressKey(Key.F3);
        Assert.True(fps.m_Display.ActiveSelf);
        // The label is filled only after the counter has measured for a while; 40 frames are about
        // 667 ms.
        _app.Step(40);
        Assert.EndsWith("FPS", fps.m_Label!.Value);
        _app.PressKey(Key.F3);
        Assert.False(fps.m_Display.ActiveSelf);
    }
}
