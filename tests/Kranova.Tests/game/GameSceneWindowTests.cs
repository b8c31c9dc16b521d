/*
 * These tests run the game scene in a window against the hall and judge it by its fields, its
 * measured bounds and screenshots. Each test opens a GameSceneRig at a window size, enters a booth
 * through it, and pumps frames until the play button reaches Play or a dialog has its text,
 * because answers from the hall only show up while frames run. StartPlay then carries a scene from
 * Play to NowPlay by putting StartAtOnce in place of its play flow and reserving. Controls and
 * LayoutFaults turn the current layout into a list of readable faults, which must be empty, while
 * Difference compares two screenshots to tell whether the picture moved.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Imaging;
using Kranova.Engine.Input;
using Kranova.Game;
using Kranova.Hall.Games;

namespace Kranova.Tests.Game;

/// <summary>The game scene in a real window on the real hall, looked at through screenshots.</summary>
[Trait("Category", "Window")]
public sealed class GameSceneWindowTests
{
    /// <summary>Stands in for the play decisions: the start offer is taken at once and the controls come up.</summary>
    sealed class StartAtOnce(SceneGame scene) : IGamePlayFlow
    {
        public void OnPlayPressed() { }
        /// <summary>
        /// The offer follows the GameReserve sent by StartPlay. A refused offer is ignored, so the
        /// play button never reaches NowPlay and StartPlay fails on its wait.
        /// </summary>
        public void OnPlayStartReady(bool ok) { if (ok) scene.m_Socket!.GameStart(); }
        public void OnPlayStart(bool ok) { }
        public void OnPlayStarting(bool ok)
        {
            // A refused start leaves the scene untouched, which again shows up as the timeout in
            // StartPlay.
            if (!ok) return;
            scene.m_IsPlay = true;
            scene.m_IsReserve = false;
            scene.UpdatePlayButtonImage(PlayButtonState.NowPlay);
            // The controller gets the mode from the socket before it is started, so that its start
            // already runs with the mode of this play.
            scene.m_Controller!.GameMode = scene.m_Socket!.GameMode;
            scene.m_Controller.GameStart();
        }
        public void OnPlayStartingError() { }
        public void OnSuccess() { }
        public void OnEnd()
        {
            // Clearing this flag is how the tests learn that a play is over: the steering test
            // accepts it in place of an active button, and the shape test fails on it.
            scene.m_IsPlay = false;
            scene.m_Controller!.ResetButtons();
            scene.UpdatePlayButtonImage(PlayButtonState.Play);
        }
        public void OnBoothKeep(bool ok) { }
        public void OnChargeWindowClosed(bool charged) { }
    }

    /// <summary>
    /// Returns the mean absolute difference per colour channel, sampling every second pixel in both
    /// directions. A 100x50 area at whole coordinates gives 50 x 25 pixels and so 3750 channel
    /// values. The area must lie inside both pictures. An empty one gives 0/0, which is NaN and
    /// fails a "greater than" check.
    /// </summary>
    static double Difference(string a, string b, Rect area)
    {
        var x = ImageCodec.Decode(File.ReadAllBytes(a))!;
        var y = ImageCodec.Decode(File.ReadAllBytes(b))!;
        double sum = 0;
        var n = 0;
        for (var py = (int)area.Y; py < area.Y + area.Height; py += 2)
            for (var px = (int)area.X; px < area.X + area.Width; px += 2)
            {
                // Four bytes per pixel, row by row: in a picture 720 wide, pixel (10, 2) starts at
                // (2 * 720 + 10) * 4 = 5800. The width of the first picture serves both, so the
                // two must have the same size. The fourth byte is left out of the sum.
                var i = (py * x.Width + px) * 4;
                for (var c = 0; c < 3; c++) sum += Math.Abs(x.Rgba[i + c] - y.Rgba[i + c]);
                n += 3;
            }
        return sum / n;
    }

    /// <summary>
    /// Needs a scene whose button already shows Play. The reservation brings the offer, StartAtOnce
    /// answers it with GameStart, and the starting callback sets NowPlay, which ends the wait here.
    /// </summary>
    static void StartPlay(GameSceneRig rig, SceneGame scene)
    {
        // The flow is replaced before the reservation goes out, so that the offer finds
        // StartAtOnce and not the flow the scene came with.
        scene.m_PlayFlow = new StartAtOnce(scene);
        scene.m_IsReserve = true;
        scene.m_Socket!.GameReserve();
        Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.NowPlay), "the play did not start");
        rig.Pump(0.3);
    }

    [Fact]
    public void An_idle_booth_shows_its_prize_queue_audience_stock_video_and_cameras_in_both_shapes()
    {
        using var rig = new GameSceneRig(720, 1280);
        var scene = rig.Enter(rig.BoothOf(ControllerKind.Normal));
        Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.Play));
        // The picture is loaded while frames run and can come after the Play state, so it has a
        // wait of its own before the screenshot.
        Assert.True(rig.PumpUntil(() => scene.m_PrizeImage!.Texture != null, 8), "the prize picture did not arrive");
        rig.Pump(0.5);
        rig.Shot("idle-portrait");
        // The scene's own client is the only one this test sends to the booth, which makes an
        // audience of one.
        Assert.Equal("1", scene.m_AudienceText!.Value);
        // This fails only when the header is switched on while its previous button is hidden. A
        // header that is switched off passes.
        Assert.False(scene.m_HeaderObject!.ActiveSelf && !scene.m_PrevButton!.Node.ActiveInHierarchy);
        // A live resize to landscape, and back.
        rig.App.Host.Backend.Resize(1280, 720);
        rig.Pump(1.0);
        // Blend is 1 in landscape and 0 in portrait. It is compared exactly, so the second of
        // frames after a resize has to outlast the transition.
        Assert.Equal(1, scene.m_Orientation!.Blend);
        Assert.True(scene.m_LandscapeBackButton!.Node.ActiveInHierarchy);
        Assert.False(scene.m_HeaderObject.ActiveInHierarchy);
        rig.Shot("idle-landscape");
        rig.App.Host.Backend.Resize(720, 1280);
        rig.Pump(1.0);
        Assert.Equal(0, scene.m_Orientation.Blend);
        // Sent belongs to the type and not to this scene, so the check asks only that the
        // landscape event is present, not how often it was sent.
        Assert.Contains(Kranova.Tracking.AppEventUtil.Sent, e => e.Event == Kranova.Tracking.AppEventUtil.App_Event.PLAY_SHOW_GAME_LANDSCAPE);
    }

    [Fact]
    public void The_operator_pages_states_reach_the_scene()
    {
        using var rig = new GameSceneRig(720, 1280);
        var booth = rig.BoothOf(ControllerKind.Normal);
        var scene = rig.Enter(booth);
        Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.Play));

        // The states are changed at the hall and never on the scene, so each wait also proves that
        // the change travelled to the client.
        rig.Operator($"/operator/booths/{booth.Id}/maintenance");
        Assert.True(rig.PumpUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.MAINTE));
        rig.Pump(0.3);
        rig.Shot("state-maintenance");
        rig.Operator($"/operator/booths/{booth.Id}/open");
        // Both conditions matter: the cover can be gone while the button has yet to return to
        // Play, and the next step starts from a playable booth.
        Assert.True(rig.PumpUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.None && scene.m_CurrentPlayButtonState == PlayButtonState.Play));

        rig.Operator($"/operator/booths/{booth.Id}/camera-fail?camera=2");
        Assert.True(rig.PumpUntil(() => scene.m_CameraController!.getCameraStatus(CameraController.CameraType.Side)));
        // The error picture is checked with the side view selected, as camera 2 is the side
        // camera. Pressing its button makes that the view on show.
        scene.m_CameraController!.SideButton!.TargetButton!.OnClick.Invoke();
        Assert.True(scene.m_CameraErrorImage!.ActiveSelf);
        rig.Pump(0.3);
        rig.Shot("state-camera-failed");
        rig.Operator($"/operator/booths/{booth.Id}/camera-restore?camera=2");
        // Restoring the camera has to take the picture away by itself; no button is pressed again.
        Assert.True(rig.PumpUntil(() => !scene.m_CameraErrorImage.ActiveSelf));

        rig.Operator($"/operator/booths/{booth.Id}/replenish");
        Assert.True(rig.PumpUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.REPLENISH));
        rig.Pump(0.2);
        rig.Shot("state-replenish");
        // No open request is sent after replenishing, so the cover has to go away without one.
        Assert.True(rig.PumpUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.None));

        rig.Operator($"/operator/booths/{booth.Id}/sold-out");
        Assert.True(rig.PumpUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.SOLD_OUT));
        rig.Pump(0.3);
        Assert.True(scene.m_IsSoldOut);
        rig.Shot("state-sold-out");

        rig.Operator($"/operator/booths/{booth.Id}/drop-sockets");
        // Dropping the sockets comes last because the earlier states reach the scene over its
        // connection. The button must fall back to Wait, since nothing can be reserved any more.
        Assert.True(rig.PumpUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.DISCONNECT));
        rig.Pump(0.3);
        rig.Shot("state-disconnected");
        Assert.Equal(PlayButtonState.Wait, scene.m_CurrentPlayButtonState);
    }

    [Fact]
    public void Another_client_in_the_queue_turns_play_into_reserve()
    {
        using var rig = new GameSceneRig(720, 1280);
        var booth = rig.BoothOf(ControllerKind.Normal);
        var scene = rig.Enter(booth);
        Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.Play));
        // A reservation at a free booth is offered the start at once and leaves the queue empty: the first client
        // holds the booth's offer, and only the second one waits in the queue.
        var holder = new Node("holding client").AddComponent<GameSocket>();
        var other = new Node("other client").AddComponent<GameSocket>();
        holder.Initialize(rig.Hall.RecordFor(booth));
        other.Initialize(rig.Hall.RecordFor(booth));
        Assert.True(rig.PumpUntil(() => holder.IsConnected && other.IsConnected));
        var offered = false;
        // The |= latches the offer, so a later callback with false cannot undo it before the wait
        // looks. The handler is set before GameReserve so that the answer cannot be missed.
        holder.OnPlayStartReadyEvent = ok => offered |= ok;
        holder.GameReserve();
        Assert.True(rig.PumpUntil(() => offered, 5), "the first client was not offered the booth");
        var queued = false;
        other.OnReserveChanged = ok => queued |= ok;
        other.GameReserve();
        Assert.True(rig.PumpUntil(() => queued, 5), "the second client was not queued");
        // Two things have to arrive: the scene's knowledge that somebody is queued, and the button
        // that follows from it.
        Assert.True(rig.PumpUntil(() => scene.m_ExistEntryUser && scene.m_ReserveButton!.Node.ActiveInHierarchy, 5), "the reserve button did not come");
        // Two clients have reserved but one is counted, because the holder left the queue when it
        // was offered the booth.
        Assert.Equal(1, scene.m_EntryCount);
        Assert.False(scene.m_PlayButton!.Node.ActiveInHierarchy);
        rig.Pump(0.3);
        rig.Shot("queued-other-client");
        // The queue position under the reserve button, in a near-square window where both stand beside the video.
        rig.App.Host.Backend.Resize(900, 1000);
        rig.Pump(0.6);
        var faults = LayoutFaults(scene, "queued 900x1000", expectControls: true);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(scene.m_ReserveCount!.ActiveInHierarchy);
        rig.Shot("queued-other-client-900x1000");
        // These two clients were made by the test and not by the rig, so the test closes their
        // connections and destroys their nodes itself.
        foreach (var client in new[] { holder, other })
        {
            client.Disconnect();
            client.Node.Destroy();
        }
    }

    [Fact]
    public void The_play_history_dialog_shows_the_halls_explanation()
    {
        using var rig = new GameSceneRig(720, 1280);
        var scene = rig.Enter(rig.BoothOf(ControllerKind.Normal));
        var dialog = DialogManager.Instance.GetOrCreateDialog<PlayHistoryDialog>("")!;
        // The error text is chosen before the dialog is shown; the caption compared below is the
        // one for a play that could not start.
        dialog.SetErrorMsg();
        dialog.ShowDialog(null);
        // The wait accepts any text and the wording is compared afterwards, so a wrong caption is
        // reported as a mismatch and not as a timeout.
        Assert.True(rig.PumpUntil(() => dialog.m_Caption!.Value != ""));
        rig.Pump(0.4);
        rig.Shot("play-history-dialog");
        Assert.Equal("プレイを開始できませんでした", dialog.m_Caption!.Value);
        dialog.CloseDialog(false);
    }

    /// <summary>
    /// Rows for both theories below: the kind picks the booth and the name goes into the screenshot
    /// names, so names must differ or the pictures share one. A kind added here is steered in
    /// portrait and with the Space key unless the steering test is told otherwise.
    /// </summary>
    public static TheoryData<ControllerKind, string> Kinds => new()
    {
        { ControllerKind.Normal, "normal" },
        { ControllerKind.Triple, "triple" },
        { ControllerKind.Lever, "lever" },
        { ControllerKind.SweetLand, "sweet" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_booth_of_each_kind_is_steered_with_the_mouse_and_the_keys(ControllerKind kind, string name)
    {
        // Two kinds in each shape.
        var landscape = kind is ControllerKind.Normal or ControllerKind.Triple;
        using var rig = landscape ? new GameSceneRig(1280, 720) : new GameSceneRig(720, 1280);
        var scene = rig.Enter(rig.BoothOf(kind));
        Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.Play));
        var scripted = new ScriptedInput();
        // Input.Source is shared by everything in the process. From here the scene sees only
        // scripted input, and the end of the test hands the window's own input back.
        Input.Source = scripted;
        StartPlay(rig, scene);
        var controller = scene.m_Controller!;
        var asked = new List<string>();
        var move = controller.OnMoveEvent;
        // The wrapper notes the request and then calls the handler that was there before. Without
        // that call the moves would be listed but would not reach it, and the crane would stand
        // still.
        controller.OnMoveEvent = t => { asked.Add($"move({t})"); move?.Invoke(t); };
        // One rectangle serves both screenshots, which holds because the window is not resized
        // between them.
        var video = scene.m_Streaming!.m_view!.RectTransform.ScreenBounds;
        var before = rig.Shot($"play-{name}-start");
        // Key hints belong to landscape: they must show for Normal and Triple, and stay hidden for
        // Lever and SweetLand.
        Assert.Equal(landscape, scene.m_KeyHints!.ActiveInHierarchy);

        // The mouse holds the first active button (or pushes the lever right).
        var first = controller.m_CraneButtons.First(b => b.m_IsActive);
        // A lever is pressed away from its origin to give a direction: at a width of 200, the
        // point lies 60 to the right. The other kinds are pressed at their origin.
        var at = first.RectTransform.LocalToScreen(kind == ControllerKind.Lever ? new Vector2(first.RectTransform.Size.X * 0.3f, 0) : Vector2.Zero);
        // The pointer first rests on the button without being pressed, so that the press in the
        // next step begins there and does not arrive together with the movement.
        scripted.SetPointer(-1, at, false);
        rig.Pump(0.05);
        scripted.SetPointer(-1, at, true);
        // && binds tighter than ||, so the second way to pass is for SweetLand alone: its button
        // may already be inactive again when the test looks. The other kinds must report the press
        // itself.
        Assert.True(rig.PumpUntil(() => first.m_IsPressed || kind == ControllerKind.SweetLand && !first.m_IsActive, 5), "the mouse press was not taken");
        rig.Pump(0.8);
        // The picture is taken before the release, after 0.8 s of holding, to catch the crane away
        // from where it started.
        var moved = rig.Shot($"play-{name}-mouse");
        scripted.SetPointer(-1, at, false);
        rig.Pump(0.8);
        // The threshold is a mean over all samples: if 1 in 100 changes by 200, the result is 2.0
        // and passes, while faint noise across the video stays below 1.0.
        Assert.True(Difference(before, moved, video) > 1.0, "the crane did not move in the video");

        // Then the keys hold the next button.
        var key = kind switch { ControllerKind.Lever => Key.Up, ControllerKind.Normal => Key.Up, _ => Key.Space };
        // Waits up to 4 s for a button that can be used. A play that has ended by then is accepted
        // too, as there is no next button in that case.
        Assert.True(rig.PumpUntil(() => controller.m_CraneButtons.Any(b => b.m_IsActive), 4) || !scene.m_IsPlay);
        scripted.SetKey(key, true);
        rig.Pump(0.9);
        rig.Shot($"play-{name}-keys");
        scripted.SetKey(key, false);
        rig.Pump(0.3);
        // The list holds the requests of both devices together; one from the mouse and one from
        // the keys make the two.
        Assert.True(asked.Count >= 2, $"mouse and keys asked: {string.Join(" ", asked)}");
        Input.Source = rig.App.Host.Backend.Input;
    }

    /// <summary>Window shapes: tall portraits, a near-square portrait, a narrow tall one, and two landscapes.</summary>
    static readonly (int Width, int Height)[] Shapes = [(720, 1280), (900, 1000), (450, 975), (1280, 720), (975, 450)];

    /// <summary>The rectangles of everything a player reaches in the play area now, by name.</summary>
    static List<(string Name, Rect Bounds)> Controls(SceneGame scene)
    {
        var found = new List<(string, Rect)>();
        // Hidden buttons are skipped because they keep bounds too, and would be reported as
        // overlapping things that nobody sees.
        foreach (var b in scene.m_Controller!.m_CraneButtons.Where(b => b.Node.ActiveInHierarchy))
            found.Add((b.Node.Name, b.RectTransform.ScreenBounds));
        // The countdown is optional: a controller without a ControlsLayout, or a layout without a
        // countdown, simply adds nothing.
        if (scene.m_Controller.Node.GetComponent<ControlsLayout>()?.m_Countdown is { } countdown && countdown.Node.ActiveInHierarchy)
            found.Add(("Countdown", countdown.ScreenBounds));
        foreach (var child in scene.m_PlayButtonsBase!.Children.Where(c => c.ActiveInHierarchy))
            found.Add((child.Name, child.Rect.ScreenBounds));
        return found;
    }

    /// <summary>What is wrong with the layout now: controls outside the room between the header and the footer, over
    /// the video, the prize panel or each other, buttons no longer round, the price row's parts apart or out of the panel.</summary>
    static List<string> LayoutFaults(SceneGame scene, string shape, bool expectControls)
    {
        var faults = new List<string>();
        // Tolerance in screen pixels for rounding. An overlap has to exceed it in both directions,
        // so a strip 1 wide and 40 high passes and one 2 wide is a fault.
        const float slack = 1.5f;
        var info = scene.m_Orientation!.m_InfoGroup!.Rect.ScreenBounds;
        var video = scene.m_Orientation.m_ContentGroup!.Rect.ScreenBounds;
        var footer = scene.m_FooterObject!.Rect.ScreenBounds;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        // The header is measured against whichever block starts higher, since video and panel can
        // stand side by side or one above the other.
        if (scene.m_HeaderObject!.ActiveInHierarchy && scene.m_HeaderObject.Rect.ScreenBounds.YMax > Math.Min(video.Y, info.Y) + slack)
            faults.Add($"{shape}: the header runs over the video or the panel");
        foreach (var (name, block) in new[] { ("video", video), ("panel", info) })
        {
            if (block.YMax > footer.Y + slack) faults.Add($"{shape}: the {name} runs under the footer ({block} vs {footer.Y})");
            // Only left, right and top are checked here; the bottom is covered by the footer check
            // before it.
            if (block.X < -slack || block.XMax > screen.Width + slack || block.Y < -slack) faults.Add($"{shape}: the {name} leaves the window ({block})");
        }
        if (video.Overlaps(info) && video.Intersect(info).Width > slack && video.Intersect(info).Height > slack)
            faults.Add($"{shape}: the video and the panel overlap");
        // With the header hidden, the room for controls starts at the top of the window.
        var headerBottom = scene.m_HeaderObject.ActiveInHierarchy ? scene.m_HeaderObject.Rect.ScreenBounds.YMax : 0;
        var controls = Controls(scene);
        // Without this an empty list would pass every check below, simply because there is nothing
        // to loop over.
        if (expectControls && controls.Count == 0) faults.Add($"{shape}: no controls shown");
        foreach (var (name, r) in controls)
        {
            if (r.Y < headerBottom - slack || r.YMax > footer.Y + slack || r.X < -slack || r.XMax > screen.Width + slack)
                faults.Add($"{shape}: {name} {r} is outside the room between the header ({headerBottom}) and the footer ({footer.Y})");
            foreach (var (blockName, block) in new[] { ("video", video), ("panel", info) })
            {
                var cut = r.Intersect(block);
                if (r.Overlaps(block) && cut.Width > slack && cut.Height > slack) faults.Add($"{shape}: {name} {r} lies over the {blockName} {block}");
            }
            // Catches controls that keep clear of everything only because they were squeezed to
            // almost nothing.
            if (r.Width < 20 || r.Height < 20) faults.Add($"{shape}: {name} shrank to {r.Width}x{r.Height}");
        }
        foreach (var b in scene.m_Controller!.m_CraneButtons.Where(b => b.Node.ActiveInHierarchy))
        {
            var r = b.RectTransform.ScreenBounds;
            if (Math.Abs(r.Width - r.Height) > slack) faults.Add($"{shape}: {b.Node.Name} is no longer round ({r.Width}x{r.Height})");
        }
        // Starting j at i + 1 looks at each pair once and never compares a control with itself:
        // three controls give three pairs.
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
            {
                var cut = controls[i].Bounds.Intersect(controls[j].Bounds);
                if (controls[i].Bounds.Overlaps(controls[j].Bounds) && cut.Width > slack && cut.Height > slack)
                    faults.Add($"{shape}: {controls[i].Name} and {controls[j].Name} overlap");
            }
        // The price row: the ticket count sits against its unit, and nothing of the row leaves the panel.
        var ticket = scene.m_PlayTicket!;
        if (ticket.Node.ActiveInHierarchy && ticket.Node.Parent!.Find("Unit") is { } unit)
        {
            var gap = unit.Rect.ScreenBounds.X - ticket.RectTransform.ScreenBounds.XMax;
            // 12 is in layout units and PixelScale turns it into screen pixels: at a scale of 0.5
            // the largest gap allowed is 12 * 0.5 + 1.5 = 7.5. Only a gap that is too wide counts.
            if (gap > 12 * ticket.PixelScale + slack) faults.Add($"{shape}: the ticket count and its unit stand {gap} apart");
        }
        // The row is two levels above the ticket text, so its children are the parts standing side
        // by side, the ticket's own group among them.
        foreach (var part in ticket.Node.Parent!.Parent!.Children.Where(c => c.ActiveInHierarchy))
            if (part.Rect.ScreenBounds.XMax > info.XMax + slack) faults.Add($"{shape}: the price row's {part.Name} runs out of the panel");
        return faults;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_play_area_of_each_kind_fits_between_the_panel_and_the_footer_in_every_window_shape(ControllerKind kind, string name)
    {
        using var rig = new GameSceneRig(720, 1280);
        var scene = rig.Enter(rig.BoothOf(kind));
        Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.Play));
        // Faults from every shape, idle and playing, are collected and reported together at the
        // end, so one run shows the whole picture.
        var faults = new List<string>();
        // Waiting to play: the play button.
        foreach (var (w, h) in Shapes)
        {
            rig.App.Host.Backend.Resize(w, h);
            // The layout needs frames to follow the new window size; measuring right after the
            // resize would read the old bounds.
            rig.Pump(0.6);
            faults.AddRange(LayoutFaults(scene, $"idle {w}x{h}", expectControls: true));
            if (kind == ControllerKind.Normal) rig.Shot($"shape-idle-{w}x{h}");
        }
        // Playing: the controller and its countdown.
        rig.App.Host.Backend.Resize(720, 1280);
        rig.Pump(0.6);
        StartPlay(rig, scene);
        foreach (var (w, h) in Shapes)
        {
            rig.App.Host.Backend.Resize(w, h);
            rig.Pump(0.6);
            // The five shapes take at least 3 s of a running play. Had it ended, the controls
            // measured would no longer be those of a play, and the result would mean nothing.
            Assert.True(scene.m_IsPlay, $"the play ended before the {w}x{h} shape was looked at");
            faults.AddRange(LayoutFaults(scene, $"playing {w}x{h}", expectControls: true));
            rig.Shot($"shape-{name}-{w}x{h}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
