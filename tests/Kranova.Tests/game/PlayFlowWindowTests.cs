/*
 * Drives whole plays through a HallPlayRun in window mode and checks the scene's state, its
 * dialogs and the order of the messages. The mouse and key tests build the run, wait until video
 * frames are decoded, and only then create Hands, which takes over the global Input.Source until
 * it is disposed. From there each scripted action is followed by pumped time, and PumpUntil waits
 * for the stage that the next action needs. The assist and ticket tests leave the input source
 * alone and act through the run's own helpers. Screenshots are saved along the way, but no assert
 * compares them.
 */
using System.Numerics;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Game;

namespace Kranova.Tests.Game;

/// <summary>Whole plays in a real window on the hall, by the mouse and by the keys, and the play's pieces as they look.</summary>
[Trait("Category", "Window")]
public sealed class PlayFlowWindowTests
{
    /// <summary>Scripted input for the window's frames; the window's own input is given back at the end.</summary>
    sealed class Hands : IDisposable
    {
        readonly HallPlayRun _run;

        /// <summary>
        /// Keys is already built when this body runs, because property initializers run before the
        /// constructor body. The source is switched at once, so create Hands only when the script
        /// should take over.
        /// </summary>
        public Hands(HallPlayRun run)
        {
            _run = run;
            Input.Source = Keys;
        }

        public ScriptedInput Keys { get; } = new();

        /// <summary>
        /// Converts the middle of the node's local rectangle to screen coordinates. Click and Hold
        /// take it once per action, so a node that moves while pressed is not followed.
        /// </summary>
        static Vector2 Centre(Node node) => node.Rect.LocalToScreen(node.Rect.LocalRect.Center);

        /// <summary>
        /// Moves over the node, presses and releases, pumping after each change so that frames run
        /// while that state holds. One click therefore takes 0.05 + 0.08 + 0.1 = 0.23 s of pumped
        /// time.
        /// </summary>
        public void Click(Node node)
        {
            var p = Centre(node);
            Keys.SetPointer(-1, p, false);
            _run.Rig.Pump(0.05);
            Keys.SetPointer(-1, p, true);
            _run.Rig.Pump(0.08);
            Keys.SetPointer(-1, p, false);
            _run.Rig.Pump(0.1);
        }

        /// <summary>
        /// The seconds cover only the pressed part: a hold of 0.8 pumps 0.95 s in all, with the
        /// approach and the release.
        /// </summary>
        public void Hold(Node node, double seconds)
        {
            var p = Centre(node);
            Keys.SetPointer(-1, p, false);
            _run.Rig.Pump(0.05);
            Keys.SetPointer(-1, p, true);
            _run.Rig.Pump(seconds);
            Keys.SetPointer(-1, p, false);
            _run.Rig.Pump(0.1);
        }

        public void Tap(Key key)
        {
            Keys.TapKey(key);
            _run.Rig.Pump(0.1);
        }

        /// <summary>
        /// SetKey leaves the key down until it is set back, unlike the single TapKey call in Tap,
        /// so the two calls must stay paired.
        /// </summary>
        public void HoldKey(Key key, double seconds)
        {
            Keys.SetKey(key, true);
            _run.Rig.Pump(seconds);
            Keys.SetKey(key, false);
            _run.Rig.Pump(0.1);
        }

        /// <summary>Tabs until the node has the focus.</summary>
        public void TabTo(Node node)
        {
            // The cap of 40 presses, about 4 s of pumping, makes an unreachable node fail at the
            // assert instead of looping forever. No key is sent if the node is already selected.
            for (var i = 0; i < 40 && EventSystem.Selected != node; i++) Tap(Key.Tab);
            Assert.Same(node, EventSystem.Selected);
        }

        /// <summary>
        /// The tests declare Hands after the run, so it is disposed first, while the run's rig is
        /// still there to hand back its input.
        /// </summary>
        public void Dispose() => Input.Source = _run.Rig.App.Host.Backend.Input;
    }

    // The won cover stays until the booth opens again after its refill: long enough here for the clip's button.
    static void LongRefill(Kranova.Hall.Games.GameOptions o) => o.ReplenishTime = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Shared ending of the mouse and key plays. It relies on LongRefill: after the cover appears,
    /// the clip wait and the settling pump can take 20.4 s, well inside the 60 s refill.
    /// </summary>
    static void EndsOnTheWonCoverWithTheClip(HallPlayRun run, string shot)
    {
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CoverImage!.CurrentCover == CoverTypes.WIN, 15), "the play was not won: " + run.State);
        var clip = run.Scene.m_WinClip!;
        // Both halves are needed: the clip must have been saved to a path, and its button must be
        // active along with all its parents.
        Assert.True(run.Rig.PumpUntil(() => clip.SavedPath != null && clip.m_OpenButton!.Node.ActiveInHierarchy, 20), "no clip button");
        run.Rig.Pump(0.4);
        run.Rig.Shot(shot);
        Assert.True(run.Scene.m_IsSuccess);
        Assert.Equal(PlayButtonState.Wait, run.Scene.m_CurrentPlayButtonState);
    }

    [Fact]
    public void A_whole_play_with_the_mouse_ends_on_the_won_cover_with_the_clips_button()
    {
        using var run = new HallPlayRun(window: true, hall: LongRefill);
        // Each play saves to a folder of its own, so the clips of the mouse and key tests stay
        // apart.
        run.Scene.m_WinClip!.Folder = Path.Combine(GameSceneRig.ShotDir, "clips-mouse");
        // While either decoder is still null the comparison is false, so the wait simply goes on.
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_Streaming!.decoader?.decoder?.FramesDecoded > 10, 20), "no video");
        using var hands = new Hands(run);
        run.Rig.Shot("flow-mouse-1-idle");
        hands.Click(run.Scene.m_PlayButton!.Node);
        Assert.True(run.Open<GameStartReadyDialog>(), "no start offer: " + run.State);
        run.Rig.Shot("flow-mouse-2-start-offer");
        hands.Click(run.Dialog<GameStartReadyDialog>().m_OkButton!.Node);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.NowPlay, 10), "the play did not start: " + run.State);
        var buttons = run.Scene.m_Controller!.m_CraneButtons;
        Assert.True(run.Rig.PumpUntil(() => buttons[0].m_IsActive, 5), "button 1 did not come");
        run.Rig.Shot("flow-mouse-3-playing");
        hands.Hold(buttons[0].Node, 0.8);
        Assert.True(run.Rig.PumpUntil(() => buttons[1].m_IsActive, 5), "button 2 did not come");
        hands.Hold(buttons[1].Node, 0.8);
        EndsOnTheWonCoverWithTheClip(run, "flow-mouse-4-won");
        // One move and stop pair is expected for each of the two crane buttons held above.
        run.SentInOrder("reserve", "<start_ready", "start", "move", "stop", "move", "stop");
    }

    /// <summary>
    /// Takes the same route by focus: Tab reaches the play button and Enter presses it, then Enter
    /// accepts the offer.
    /// </summary>
    [Fact]
    public void A_whole_play_with_the_keys_ends_on_the_won_cover_with_the_clips_button()
    {
        using var run = new HallPlayRun(window: true, width: 1280, height: 720, hall: LongRefill);
        run.Scene.m_WinClip!.Folder = Path.Combine(GameSceneRig.ShotDir, "clips-keys");
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_Streaming!.decoader?.decoder?.FramesDecoded > 10, 20), "no video");
        using var hands = new Hands(run);
        hands.TabTo(run.Scene.m_PlayButton!.Node);
        run.Rig.Shot("flow-keys-1-play-focused");
        hands.Tap(Key.Enter);
        Assert.True(run.Open<GameStartReadyDialog>(), "no start offer: " + run.State);
        var offer = run.Dialog<GameStartReadyDialog>();
        // The offer's OK has the focus; Escape does not close it.
        Assert.Same(offer.m_OkButton!.Node, EventSystem.Selected);
        // Escape is tried before Enter because Enter accepts the offer and ends the chance to test
        // it.
        hands.Tap(Key.Escape);
        Assert.True(offer.IsOpen);
        run.Rig.Shot("flow-keys-2-start-offer");
        hands.Tap(Key.Enter);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.NowPlay, 10), "the play did not start: " + run.State);
        var buttons = run.Scene.m_Controller!.m_CraneButtons;
        Assert.True(run.Rig.PumpUntil(() => buttons[0].m_IsActive, 5), "button 1 did not come");
        run.Rig.Shot("flow-keys-3-playing");
        // Right works the first crane button and Up the second, without moving the focus to
        // either.
        hands.HoldKey(Key.Right, 0.8);
        Assert.True(run.Rig.PumpUntil(() => buttons[1].m_IsActive, 5), "button 2 did not come");
        hands.HoldKey(Key.Up, 0.8);
        EndsOnTheWonCoverWithTheClip(run, "flow-keys-4-won");
        run.SentInOrder("reserve", "<start_ready", "start", "move", "stop", "move", "stop");
    }

    [Fact]
    public void The_assist_button_draws_each_state_on_an_assist_booth()
    {
        // Long plays: every state is seen within one.
        using var run = new HallPlayRun(b => b.IsAssist, window: true, hall: o => o.PlayTime = TimeSpan.FromSeconds(30), before: r =>
        {
            // Lists each ticket kind the user holds once, with a zero: kinds a and b give
            // "a:0,b:0". Distinct keeps a kind held twice from appearing twice, and a user without
            // tickets is left untouched.
            var kinds = r.Rig.Hall.Host.Ledger.Tickets(r.UserId).Select(t => t.Kind).Distinct().Select(k => k + ":0").ToList();
            if (kinds.Count > 0) r.Balance(5000, string.Join(",", kinds));
        });
        var button = run.Scene.m_AssistButton!;
        Assert.True(button.Node.ActiveInHierarchy);
        run.Rig.Pump(0.5);
        run.Rig.Shot("assist-1-wait");
        run.PlayUntilStart();
        // After the start's cover.
        run.Rig.Pump(1.7);
        run.BoothControl("assist-ratio?ratio=45");
        // State and ratio are awaited together, so a gauge still showing an earlier ratio does not
        // end the wait.
        Assert.True(run.Rig.PumpUntil(() => button.CurrentState == AssistButtonState.ShowGauge && Math.Abs(button.AssistRatio - 45) < 0.01, 5), "no gauge");
        run.Rig.Pump(0.3);
        run.Rig.Shot("assist-2-gauge");
        run.BoothControl("assist-ratio?ratio=100");
        Assert.True(run.Rig.PumpUntil(() => button.CurrentState == AssistButtonState.AssistActive, 5), "no request button");
        // In the highlight's pulse, then at rest.
        run.Rig.Pump(0.35);
        run.Rig.Shot("assist-3-request-pulse");
        run.Rig.Pump(2);
        run.Rig.Shot("assist-3-request");
        run.Press(button.m_SendAssistButton);
        Assert.True(run.Open<AssistDialog>());
        run.Rig.Shot("assist-4-dialog");
        run.Press(run.Dialog<AssistDialog>().m_OkButton);
        Assert.True(run.Rig.PumpUntil(() => button.CurrentState == AssistButtonState.NowAssist, 5), "not assisted");
        run.Rig.Pump(2.3);
        run.Rig.Shot("assist-5-now-assist");
        // Checked again after 2.3 s, so the state has to last and not just be passed through.
        Assert.Equal(AssistButtonState.NowAssist, button.CurrentState);
        run.Grab();
    }

    [Fact]
    public void The_ticket_pop_up_shows_over_the_booth_when_a_ticket_play_starts_and_goes()
    {
        // Picks a booth that has both a ticket and a point price and lists no ticket kinds. The
        // user gets login tickets and automatic use before the play, so that it starts on a
        // ticket.
        using var run = new HallPlayRun(b => b.PlayTicket > 0 && b.PlayPoint > 0 && b.TicketKinds.Count == 0, window: true, before: r =>
        {
            r.Balance(5000, "login:2");
            r.Rig.Hall.Host.Accounts.SetTicketAutoUse(r.UserId, true);
        });
        run.PlayUntilStart();
        var popUp = run.Scene.m_UseTicketPopUp!;
        Assert.True(popUp.Node.ActiveSelf);
        Assert.True(run.Rig.PumpUntil(() => popUp.m_Text!.Color.A >= 0.99f, 3), "the pop-up did not fade in");
        run.Rig.Shot("ticket-pop-up");
        Assert.Equal(Kranova.App.LocalizedText.Current.ticket_pop_up_text, popUp.m_Text!.Value);
        Assert.True(run.Rig.PumpUntil(() => !popUp.Node.ActiveSelf, 4), "the pop-up stayed");
        // The automatic ticket play must leave no dialog open behind the pop-up.
        Assert.Empty(DialogManager.Instance.VisibleDialogs);
    }
}
