/*
 * Each test builds a ControllerRig for one machine id, feeds it a script of touches, server
 * feedback and waits, and compares the request log and button states with expected strings.
 * Requests leave through the controller's move and stop events, and feedback comes back through
 * ReceiveEventData, so a test plays the server itself with "fb:" steps. Later tests replace the
 * script with pointers, keys or gamepad state set on the harness input, which take effect when a
 * frame is stepped. The rig sets a static audio factory that its Dispose clears, so a test needing
 * two rigs disposes the first before it builds the second.
 */
using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Game;

namespace Kranova.Tests.Game;

/// <summary>
/// The four crane controllers' sequences: touches and server feedback in; requests, button states, camera switches
/// and sounds out. Keys and an injected gamepad press the same buttons and give the same requests.
/// </summary>
public sealed class ControllerTests
{
    /// <summary>
    /// The expected strings are read after the last step only: all requests in order, then one
    /// digit per button in id order. "01" in the active column therefore means that button 1 is off
    /// and button 2 on. A stop needs both the release and the confirmed move, in either order: in
    /// "start d1 u1 fb:move:1:t" the release comes first, so stop(1) leaves on the feedback and
    /// button 1 still reads as pressed.
    /// </summary>
    [Theory]
    // A full play: hold 1 until the server stops it, then 2 after its delay.
    [InlineData("start d1 fb:move:1:t wait:0.3 u1 fb:stop:1:t wait:0.7 d2 fb:move:2:t u2 fb:stop:2:t", "move(1) stop(1) move(2) stop(2)", "00", "00")]
    // The user lets go before the server confirmed the move: the stop goes out at once when it does.
    [InlineData("start d1 u1 fb:move:1:t", "move(1) stop(1)", "10", "10")]
    // The server stops button 1 itself: no stop request; button 2 turns on after 0.6 s only.
    [InlineData("start d1 fb:move:1:t fb:stop:1:t", "move(1)", "00", "00")]
    [InlineData("start d1 fb:move:1:t fb:stop:1:t wait:0.7", "move(1)", "01", "00")]
    // "stop" refused: the button stays current, so a later move_timeout still finds it.
    [InlineData("start d1 fb:move:1:t fb:stop:1:f", "move(1)", "10", "00")]
    [InlineData("start d1 fb:move:1:t fb:stop:1:f fb:move_timeout:7 wait:0.7", "move(1)", "01", "00")]
    // Button 2 is ignored while button 1 moves.
    [InlineData("start wait:0.1 d1 fb:move:1:t u1 fb:stop:1:t wait:0.7 d2", "move(1) stop(1) move(2)", "01", "00")]
    // A second touch and the right mouse button drive nothing.
    [InlineData("start d1@1 u1@1 d1@-2 u1@-2", "", "10", "00")]
    // Nothing is active before the start.
    [InlineData("d1 u1 d2 u2", "", "00", "00")]
    public void The_normal_controller_follows_its_two_buttons(string steps, string emits, string active, string pressed)
    {
        using var rig = new ControllerRig(1);
        rig.Run(steps);
        Assert.Equal(emits, rig.Emits);
        Assert.Equal(active, rig.Active);
        Assert.Equal(pressed, rig.Pressed);
    }

    /// <summary>
    /// Feedback drives the cameras too. The wait of 1.6 s after each confirmed stop leaves time for
    /// delayed switches before the log is read.
    /// </summary>
    [Fact]
    public void The_normal_controller_switches_cameras_and_plays_its_sounds()
    {
        using var rig = new ControllerRig(1);
        rig.Run("start d1 fb:move:1:t u1 fb:stop:1:t wait:1.6");
        Assert.Equal("cam:Side", rig.CameraLog);
        rig.Run("d2 fb:move:2:t u2 fb:stop:2:t wait:1.6");
        // The log is never cleared between runs, so the second check expects both switches, and
        // the sounds below cover both presses.
        Assert.Equal("cam:Side cam:Front", rig.CameraLog);
        Assert.Equal(["seven_idou", "seven_idou", "seven_arm_down_up"], rig.Sounds);
    }

    /// <summary>
    /// Only "left" gives the left face; "" falls back to the right one. The rig sets SideButton
    /// before it calls Initialize, so the choice is in place when the controller is set up.
    /// </summary>
    [Theory]
    [InlineData("right", "right")]
    [InlineData("", "right")]
    [InlineData("left", "left")]
    public void The_side_button_chooses_the_first_buttons_face(string side, string face)
    {
        using var rig = new ControllerRig(9, side);
        var normal = (NormalController)rig.Controller;
        var expected = face == "right" ? normal.m_RightReleasedSprite : normal.m_LeftReleasedSprite;
        // Same compares references: the button must hold the very sprite object of the
        // controller's field, and the pressed sprite must come from the same side as the released
        // one.
        Assert.Same(expected, normal.m_VerticalButton!.m_ReleasedSprite);
        Assert.Same(face == "right" ? normal.m_RightPressedSprite : normal.m_LeftPressedSprite, normal.m_VerticalButton.m_PressedSprite);
    }

    /// <summary>
    /// An id without a controller of its own, even a negative one, still has to yield a
    /// NormalController, because the rig uses the lookup's result without a null check.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(NormalController))]
    [InlineData(1, typeof(NormalController))]
    [InlineData(3, typeof(TripleController))]
    [InlineData(4, typeof(LeverController))]
    [InlineData(5, typeof(LeverController))]
    [InlineData(7, typeof(SweetLandController))]
    [InlineData(12, typeof(NormalController))]
    [InlineData(99, typeof(NormalController))]
    [InlineData(-3, typeof(NormalController))]
    public void The_machine_id_picks_the_controller_and_hides_the_others(int machineId, Type kind)
    {
        using var rig = new ControllerRig(machineId);
        Assert.IsType(kind, rig.Controller);
        // Single fails on zero matches as well as on two, so exactly one controller node may be
        // active.
        Assert.Single(rig.Controllers.All, c => c.Node.ActiveSelf);
        // An id that the enum does not define must be reported as None, not cast to a nameless
        // enum value.
        Assert.Equal(Enum.IsDefined(typeof(CraneGameType), machineId) ? (CraneGameType)machineId : CraneGameType.None, rig.Controller.GameType);
    }

    /// <summary>
    /// Each button is enabled by the end of the one before it, whether that is a confirmed stop or
    /// a move_timeout, and after a delay that the 0.7 s wait covers. A refused stop ("fb:stop:1:f")
    /// does not advance the order, so button 1 stays active.
    /// </summary>
    [Theory]
    [InlineData("start d1 fb:move:1:t u1 fb:stop:1:t wait:0.7 d2 fb:move:2:t u2 fb:stop:2:t wait:0.7 d3 fb:move:3:t u3 fb:stop:3:t", "move(1) stop(1) move(2) stop(2) move(3) stop(3)", "000")]
    // One press at a time: a second press before the answer asks nothing.
    [InlineData("start d1 u1 d1 u1", "move(1)", "100")]
    // Let go early: the stop follows the confirmation once only.
    [InlineData("start d1 u1 fb:move:1:t fb:move:1:t", "move(1) stop(1)", "100")]
    [InlineData("start d1 fb:move:1:t fb:move_timeout:3 wait:0.7", "move(1)", "010")]
    [InlineData("start d1 fb:move:1:t fb:stop:1:f", "move(1)", "100")]
    public void The_three_button_controller_goes_in_order(string steps, string emits, string active)
    {
        using var rig = new ControllerRig(3);
        rig.Run(steps);
        Assert.Equal(emits, rig.Emits);
        Assert.Equal(active, rig.Active);
    }

    /// <summary>
    /// A press alone sends the move here, and letting go sends no stop. Button 1 goes off with its
    /// press, which is why "start d1 u1 d1" asks once, and the stop feedback hands over to button
    /// 2. After button 2's stop the round is over in the default mode, while "free" lets button 1
    /// be pressed again.
    /// </summary>
    [Theory]
    [InlineData("", "start d1 u1 fb:stop:1:t d2 u2 fb:stop:2:t d1", "move(1) move(2)", "00")]
    [InlineData("free", "start d1 u1 fb:stop:1:t d2 u2 fb:stop:2:t d1", "move(1) move(2) move(1)", "10")]
    // A release while nothing is held, and a press before the start, do nothing.
    [InlineData("", "d1 u1 start u1", "", "10")]
    [InlineData("", "start d1 u1 d1", "move(1)", "00")]
    public void The_sweet_land_controller_scoops_then_drops(string mode, string steps, string emits, string active)
    {
        using var rig = new ControllerRig(7);
        // The mode is set after the rig has initialised the controller but before the "start" step
        // runs.
        rig.Controller.GameMode = mode;
        rig.Run(steps);
        Assert.Equal(emits, rig.Emits);
        Assert.Equal(active, rig.Active);
    }

    /// <summary>
    /// The number shown is the "value" of a "time" event. In "fb:time::t:25" the button part is
    /// empty, so the JSON has no button at all; in "fb:time:catch:t:9" it is the string "catch".
    /// </summary>
    [Fact]
    public void The_sweet_land_and_lever_countdowns_show_the_remaining_time()
    {
        using (var rig = new ControllerRig(7))
        {
            rig.Run("fb:time::t:25");
            Assert.Equal("残り25秒", ((SweetLandController)rig.Controller).m_CountdownText!.Value);
        }
        using (var rig = new ControllerRig(4))
        {
            // The lever shows zero seconds before any time event has arrived.
            Assert.Equal("残り0秒", ((LeverController)rig.Controller).m_CountdownText!.Value);
            rig.Run("fb:time:catch:t:9");
            Assert.Equal("残り9秒", ((LeverController)rig.Controller).m_CountdownText!.Value);
        }
    }

    /// <summary>
    /// The axis with the larger absolute value decides, and its sign gives the side, with y
    /// pointing up. For (30, -31) the 31 beats the 30, so the result is down, 5. With equal sizes x
    /// decides, so (-50, 50) gives 7, and an x of zero counts as right, so the exact centre gives
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1)]
    [InlineData(100, 0, 3)]
    [InlineData(0, -100, 5)]
    [InlineData(-100, 0, 7)]
    [InlineData(0, 0, 3)]
    [InlineData(50, 50, 3)]
    [InlineData(-50, 50, 7)]
    [InlineData(-50, -50, 7)]
    [InlineData(30, -31, 5)]
    [InlineData(-31, 30, 7)]
    public void The_lever_direction_follows_the_quadrant_ties_going_sideways(float x, float y, int direction) =>
        Assert.Equal(direction, LeverController.DirectionOf(new Vector2(x, y)));

    /// <summary>
    /// Unlike the buttons of the normal controller, the pad sends its stop without waiting for a
    /// confirmed move. The catch is button 2 and works as a toggle: its stop goes out on a second
    /// press, after the feedback has confirmed the first.
    /// </summary>
    [Theory]
    // Up, then dragged to the right: a stop for 1 before the move for 3; staying in one quadrant sends nothing more.
    [InlineData("start d1@(0,100) m1@(10,120) m1@(120,10) m1@(130,20) u1", "move(1) stop(1) move(3) stop(3)")]
    // Catch once to start, again to stop.
    [InlineData("start d2 u2 fb:move:catch:t d2 u2", "move(catch) stop(catch)")]
    [InlineData("start d1@(0,0) u1", "move(3) stop(3)")]
    // The catch turns the pad off.
    [InlineData("start d2 u2 fb:move:catch:t d1@(0,100) u1", "move(catch)")]
    public void The_lever_sends_directions_and_the_catch(string steps, string emits)
    {
        using var rig = new ControllerRig(4);
        rig.Run(steps);
        Assert.Equal(emits, rig.Emits);
    }

    /// <summary>
    /// The point (0,-100) lies straight below the centre, so direction 5 is expected for both the
    /// face and the glow.
    /// </summary>
    [Fact]
    public void The_lever_shows_its_face_and_glow_for_the_side_pushed_and_a_move_timeout_ends_it()
    {
        using var rig = new ControllerRig(5);
        var lever = (LeverController)rig.Controller;
        rig.Run("start d1@(0,-100)");
        Assert.Same(lever.m_SpriteList.First(s => s.EventId == 5).PressSprite, lever.m_ArmMove!.Image!.Sprite);
        // Single also proves that no other glow is lit.
        Assert.Equal(5, lever.m_TapEffect!.m_EffectImageList.Single(e => e.Image!.Node.ActiveSelf).EventId);
        Assert.Contains("triple_idou", rig.Sounds);
        rig.Run("u1");
        Assert.DoesNotContain(lever.m_TapEffect.m_EffectImageList, e => e.Image!.Node.ActiveSelf);
        // Catch feedback, not the press alone, comes before the check of m_CatchStart; the timeout
        // must then clear that flag and switch both buttons off.
        rig.Run("d2 fb:move:catch:t");
        Assert.True(lever.m_CatchStart);
        Assert.Contains("triple_down_arm_up", rig.Sounds);
        rig.Run("fb:move_timeout:catch:f");
        Assert.Equal("00", rig.Active);
        Assert.False(lever.m_CatchStart);
    }

    /// <summary>
    /// Pointer ids follow the input system's numbering: -1 is the left mouse button, -2 the right
    /// one, and touches count from 0.
    /// </summary>
    [Fact]
    public void Real_pointers_drive_a_button_only_with_the_left_mouse_button_or_the_first_touch()
    {
        using var rig = new ControllerRig(1);
        rig.Run("start");
        rig.Pointer(1, true, pointerId: -2);
        rig.Pointer(1, false, pointerId: -2);
        // The pointer is removed after its release so that it does not linger over the button
        // while the next id is tried.
        rig.App.Input.RemovePointer(-2);
        rig.Pointer(1, true, pointerId: 1);
        rig.Pointer(1, false, pointerId: 1);
        rig.App.Input.RemovePointer(1);
        Assert.Equal("", rig.Emits);
        rig.Pointer(1, true);
        rig.Pointer(1, false);
        rig.Pointer(1, true, pointerId: 0);
        rig.Pointer(1, false, pointerId: 0);
        // No feedback is sent, so neither release produces a stop, and the second press asks
        // again. The three-button controller differs here: it ignores a second press until the
        // first is answered.
        Assert.Equal("move(1) move(1)", rig.Emits);
    }

    /// <summary>
    /// Columns are the machine id, the touch script, the keys held together, and the requests that
    /// both ways must give. The lever rows touch a point 100 units from the centre, in the
    /// direction of the arrow.
    /// </summary>
    public static TheoryData<int, string, Key[], string> KeyCases => new()
    {
        { 1, "start d1 fb:move:1:t u1", [Key.Right], "move(1) stop(1)" },
        { 1, "start d1 fb:move:1:t u1", [Key.A], "move(1) stop(1)" },
        { 1, "start d1 fb:move:1:t u1", [Key.Space], "move(1) stop(1)" },
        { 1, "start d1 fb:move:1:t u1", [Key.D1], "move(1) stop(1)" },
        { 3, "start d1 fb:move:1:t u1", [Key.Space], "move(1) stop(1)" },
        { 3, "start d1 fb:move:1:t u1", [Key.D1], "move(1) stop(1)" },
        { 7, "start d1 u1", [Key.Space], "move(1)" },
        { 4, "start d1@(0,100) u1", [Key.Up], "move(1) stop(1)" },
        { 4, "start d1@(100,0) u1", [Key.D], "move(3) stop(3)" },
        { 4, "start d1@(0,-100) u1", [Key.Down], "move(5) stop(5)" },
        { 4, "start d1@(-100,0) u1", [Key.Left], "move(7) stop(7)" },
        { 4, "start d2 u2", [Key.Space], "move(catch)" },
    };

    /// <summary>
    /// The touch script runs first to confirm the expected string, then a fresh rig gets the keys,
    /// so both halves are measured against the same requests.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_give_the_same_requests_as_touches(int machine, string touches, Key[] keys, string emits)
    {
        using (var rig = new ControllerRig(machine))
        {
            rig.Run(touches);
            Assert.Equal(emits, rig.Emits);
        }
        using (var rig = new ControllerRig(machine))
        {
            // Only this one feedback step is carried over to the key run, between press and
            // release, where the touch script has it. A new row with other feedback would not have
            // it replayed.
            var feedback = touches.Contains("fb:move:1:t", StringComparison.Ordinal);
            rig.Run("start");
            foreach (var k in keys) rig.Key(k, true);
            if (feedback) rig.Run("fb:move:1:t");
            foreach (var k in keys) rig.Key(k, false);
            Assert.Equal(emits, rig.Emits);
        }
    }

    /// <summary>
    /// The newest arrow wins, and releasing it returns to the one still held. Up gives move(1),
    /// Right then adds stop(1) move(3), letting Right go adds stop(3) move(1), and letting Up go
    /// adds stop(1). Space falls in the middle and leaves no trace, since an arrow is already
    /// holding the pad.
    /// </summary>
    [Fact]
    public void Arrows_drag_the_held_lever_and_other_crane_keys_wait_while_a_key_holds_a_button()
    {
        using var rig = new ControllerRig(4);
        rig.Run("start");
        rig.Key(Key.Up, true);
        rig.Key(Key.Right, true);
        rig.Key(Key.Space, true);
        rig.Key(Key.Right, false);
        rig.Key(Key.Up, false);
        rig.Key(Key.Space, false);
        Assert.Equal("move(1) stop(1) move(3) stop(3) move(1) stop(1)", rig.Emits);
    }

    [Fact]
    public void Keys_ignore_repeats_wait_for_a_held_pointer_and_release_on_focus_loss()
    {
        using var rig = new ControllerRig(1);
        rig.Run("start");
        rig.Key(Key.Right, true);
        // Thirty frames with the key held must not repeat the request.
        rig.App.Step(30);
        Assert.Equal("move(1)", rig.Emits);
        // The move is confirmed first, because a release before the confirmation would hold back
        // the stop that the focus loss should send.
        rig.Run("fb:move:1:t");
        ((Kranova.Engine.HeadlessBackend)rig.App.Host.Backend).Focused = false;
        rig.App.Step(2);
        Assert.Equal("move(1) stop(1)", rig.Emits);
        // The key came up while another window had the focus.
        rig.App.Input.SetKey(Key.Right, false);
        ((Kranova.Engine.HeadlessBackend)rig.App.Host.Backend).Focused = true;
        rig.App.Step(2);
        Assert.Equal("move(1) stop(1)", rig.Emits);
        // This ends button 1 and waits out the delay, so that button 2 is active and can be held
        // by a touch while the keys are tried.
        rig.Run("fb:stop:1:t wait:0.7");
        rig.Run("d2");
        rig.Key(Key.Up, true);
        rig.Key(Key.Space, true);
        Assert.Equal("move(1) stop(1) move(2)", rig.Emits);
    }

    /// <summary>
    /// Stick y points down, so (0.2, -0.9) means up, 1. Moving to (0.9, 0.3) changes direction
    /// without passing the centre and gives stop(1) move(3); (0.1, 0.1) is inside the dead zone and
    /// counts as a release. South is pressed once and not confirmed, hence a catch without a stop.
    /// </summary>
    [Fact]
    public void An_injected_gamepad_gives_the_same_requests_as_the_keys()
    {
        using var rig = new ControllerRig(4);
        rig.Run("start");
        rig.App.Input.SetGamepadStick(new Vector2(0.2f, -0.9f));
        rig.App.Step();
        rig.App.Input.SetGamepadStick(new Vector2(0.9f, 0.3f));
        rig.App.Step();
        rig.App.Input.SetGamepadStick(new Vector2(0.1f, 0.1f));
        rig.App.Step();
        rig.App.Input.SetGamepadButton(GamepadButton.DpadDown, true);
        rig.App.Step();
        rig.App.Input.SetGamepadButton(GamepadButton.DpadDown, false);
        rig.App.Step();
        rig.App.Input.SetGamepadButton(GamepadButton.South, true);
        rig.App.Step();
        rig.App.Input.SetGamepadButton(GamepadButton.South, false);
        rig.App.Step();
        Assert.Equal("move(1) stop(1) move(3) stop(3) move(5) stop(5) move(catch)", rig.Emits);
    }

    /// <summary>
    /// The larger axis must pass the limit: 0.45 is too little, 0.6 enough. Equal axes go sideways,
    /// as on the pad, so (-0.6, 0.6) is Left.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.45f, CraneInput.None)]
    [InlineData(0.6f, 0.1f, CraneInput.Right)]
    [InlineData(-0.6f, 0.6f, CraneInput.Left)]
    [InlineData(0.1f, -0.7f, CraneInput.Up)]
    [InlineData(0.5f, 0.9f, CraneInput.Down)]
    public void The_stick_counts_as_an_arrow_past_its_dead_zone(float x, float y, CraneInput arrow) =>
        Assert.Equal(arrow, CraneKeys.StickArrow(new Vector2(x, y)));

    [Fact]
    public void Keys_do_nothing_while_a_dialog_is_open_or_the_controls_are_hidden()
    {
        using var rig = new ControllerRig(1);
        rig.Run("start");
        var dialog = Kranova.Dialogs.DialogManager.Instance.GetOrCreateDialog<Kranova.Dialogs.MultiButtonDialog>("")!;
        dialog.Initialize("", "message", "OK", true);
        dialog.ShowDialog(null);
        rig.App.Step();
        // Space goes to the dialog (its button closes it), not to the crane.
        rig.Key(Key.Space, true);
        rig.Key(Key.Space, false);
        Assert.Equal("", rig.Emits);
        dialog.CloseDialog(false);
        // These frames let the dialog finish closing, so that only the hidden controls can explain
        // the next silence.
        rig.App.Step(20);
        rig.Controller.Node.SetActive(false);
        rig.Key(Key.Space, true);
        rig.Key(Key.Space, false);
        Assert.Equal("", rig.Emits);
        // Showing the controls again and getting a move proves that the earlier keys were blocked
        // and that the controller was able to respond all along.
        rig.Controller.Node.SetActive(true);
        rig.App.Step();
        rig.Key(Key.Space, true);
        Assert.Equal("move(1)", rig.Emits);
    }
}
