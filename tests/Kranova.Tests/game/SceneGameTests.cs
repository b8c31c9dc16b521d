/*
 * Each test builds its own world, drives one scene through it and reads the result back. SceneRig
 * supplies the app, the HTTP answers and the socket server. What the server will answer, such as
 * Record, BrokenCameras or ServedUserId, has to be set before the Enter that loads it. After that,
 * Emit delivers server events, and Step, StepUntil or StepSeconds move the clock, so nothing waits
 * on real idle time. Results are read as fragments of the State line through Has, or directly from
 * the scene's fields, the dialog, the recorded requests and the static Prefs, AppEventUtil and
 * PointChargeHub. Tests of static helpers need no scene and use at most an AppHarness.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;
using Kranova.Game;
using Kranova.Tracking;

namespace Kranova.Tests.Game;

/// <summary>
/// The game scene headless on a stepped clock against a test API server and a scripted Socket.IO v2 server: loading,
/// the reactions to the booth's events, limited booths, the back requests and the idle kick-out.
/// </summary>
public sealed class SceneGameTests
{
    /// <summary>
    /// Three answers rather than two: "-" for a node that does not exist, "1" for one active in the
    /// hierarchy and "0" for one that is not. An expectation such as "play=0" therefore fails when
    /// the button is missing, instead of passing as hidden.
    /// </summary>
    static string On(Node? n) => n == null ? "-" : n.ActiveInHierarchy ? "1" : "0";
    /// <summary>
    /// A null component passes a null Node on to the overload above, so it also prints "-" and does
    /// not throw.
    /// </summary>
    static string On(Component? c) => On(c?.Node);

    /// <summary>The scene's visible state and flags in one line, for table assertions.</summary>
    static string State(SceneGame s) =>
        $"cover={s.m_CoverImage!.CurrentCover} area={s.m_CurrentPlayButtonState} play={On(s.m_PlayButton)} reserveButton={On(s.m_ReserveButton)} " +
        $"count={On(s.m_ReserveCount)} wait={On(s.m_WaitImage)} reserved={On(s.m_NowReserveImage)} vip={On(s.m_VipOnly)} controls={On(s.m_ControllerBase)} " +
        $"mainte={B(s.m_IsMainte)} soldout={B(s.m_IsSoldOut)} replenish={B(s.m_IsReplenish)} isReserve={B(s.m_IsReserve)} exist={B(s.m_ExistEntryUser)} " +
        $"entries={s.m_EntryText!.Value} audience={s.m_AudienceText!.Value} stock={s.m_StockText!.Value} order={s.m_ReserveOrder} countText={s.m_ReserveCountText!.Value}";

    /// <summary>
    /// Prints flags as digits, the form the expectation tables use; plain interpolation of a bool
    /// would print True or False.
    /// </summary>
    static string B(bool b) => b ? "1" : "0";

    /// <summary>
    /// Looks for each part as a plain substring, which sets two rules for callers. A value is open
    /// at its end, so "stock=3" would also match stock=30, and a trailing space as in "stock=0 "
    /// closes it. A part that spans several fields, such as "cover=None area=Play", matches only
    /// while State prints those fields side by side in that order.
    /// </summary>
    static void Has(SceneGame s, params string[] parts)
    {
        // Taken once, so the parts are all checked against the same snapshot and a failure prints
        // the line that was searched.
        var state = State(s);
        foreach (var p in parts) Assert.True(state.Contains(p, StringComparison.Ordinal), $"expected '{p}' in: {state}");
    }

    /// <summary>
    /// The rows map the status in the booth record to the view. An empty status is an open booth,
    /// "get" gives the replenish cover and "mente" the maintenance cover, both with mainte=1.
    /// "play" leaves the booth open but occupied, so the reserve button and the count replace the
    /// play button.
    /// </summary>
    [Theory]
    [InlineData("", "cover=None area=Play play=1", "mainte=0 soldout=0 replenish=0")]
    [InlineData("get", "cover=REPLENISH area=Wait play=0", "mainte=1 soldout=0 replenish=1")]
    [InlineData("mente", "cover=MAINTE area=Wait play=0", "mainte=1 soldout=0 replenish=0")]
    [InlineData("play", "cover=None area=Play play=0 reserveButton=1 count=1", "exist=1")]
    public void Loading_renders_the_booth_status(string status, string area, string flags)
    {
        using var rig = new SceneRig();
        rig.Record!.booth_play_status = status;
        var scene = rig.Enter(SceneRig.Prize());
        // Holds for the open rows too: a loaded booth starts in Wait with no play button, whatever
        // its status, until the server has reported.
        Has(scene, "area=Wait play=0");
        // An open booth becomes playable with the server's first state report.
        if (status is "" or "play") rig.Emit("booth_status", "{\"maintenance\":false}");
        Has(scene, area, flags);
        Assert.Equal("12-A番台", scene.m_MachineNo!.Value);
        Assert.Equal("ふわふわくま", scene.m_PrizeNameText!.text);
        // The fallback of -1 tells a stored id from an absent one; 12 can only come from the
        // selected prize.
        Assert.Equal(12, Prefs.GetInt(DF.PREFS_KEY_BOOTH_ID, -1));
        Assert.Equal("A", Prefs.GetString(DF.PREFS_KEY_BOOTH_BRANCH));
        Assert.Contains(AppEventUtil.Sent, e => e.Event == AppEventUtil.App_Event.PLAY_TAP_GAME);
        var hello = rig.Socket.All("user_token");
        // First holds the argument as JSON text, so the quotes around the token belong to the
        // expected value.
        Assert.Equal("\"play-token\"", hello[0].First);
    }

    /// <summary>
    /// The 1/1 pair is only a fallback for the request. Both preferences still read as their -1
    /// default afterwards, so a later visit cannot mistake the fallback for a choice the player
    /// made.
    /// </summary>
    [Fact]
    public void Without_a_selected_prize_the_scene_asks_for_booth_1_prize_1_and_stores_no_selection()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter();
        Assert.Contains(rig.Http.Requests, r => r.PathAndQuery.Contains("/booths/index/1/1/?token=api-token", StringComparison.Ordinal));
        Assert.Equal(-1, Prefs.GetInt(DF.PREFS_KEY_BOOTH_ID, -1));
        Assert.Equal(-1, Prefs.GetInt(DF.PREFS_KEY_PRIZE_ID, -1));
        Assert.True(scene.IsLoaded);
    }

    [Fact]
    public void A_refused_booth_shows_the_disconnected_cover_and_opens_no_socket_or_video()
    {
        using var rig = new SceneRig();
        // With no record to serve, the API refuses the booth; it must be cleared before Enter
        // because loading asks for it.
        rig.Record = null;
        var scene = rig.Enter(SceneRig.Prize());
        // Gives a late connection or camera check time to show up, so that the zero below means
        // "not opened" and not "not opened yet".
        rig.Step(30);
        Has(scene, "cover=DISCONNECT area=Wait");
        Assert.Equal(0, rig.Socket.Connections);
        Assert.Null(scene.m_Streaming!.decoader);
        Assert.False(scene.IsLoaded);
        Assert.DoesNotContain(rig.Http.Requests, r => r.PathAndQuery.Contains("getCameraStatus", StringComparison.Ordinal));
    }

    [Fact]
    public void A_socket_that_cannot_be_opened_ends_on_the_disconnected_cover()
    {
        using var rig = new SceneRig();
        // An address the client cannot even be made for: the socket fails while opening.
        rig.Record!.wss = "bad host:not a port";
        // Waiting for the socket is switched off because this connection never comes; the test
        // waits for the cover instead.
        var scene = rig.Enter(SceneRig.Prize(), waitForSocket: false);
        Assert.True(rig.StepUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.DISCONNECT), State(scene));
        Has(scene, "area=Wait play=0");
    }

    /// <summary>
    /// The expected column is one fragment and must match as written, while the last column is
    /// split at spaces and each piece is looked up alone. That is why "isReserve=0 entries=0" works
    /// although State prints exist between them. With 4 entries and no reservation the next place
    /// is 4 + 1, hence 5番目. The count row for branch B leaves the stock at 5, because the selected
    /// booth is on branch A.
    /// </summary>
    [Theory]
    [InlineData("entries", "4", "entries=4", "order=4 countText=5番目 exist=1")]
    [InlineData("audience", "17", "audience=17", "")]
    [InlineData("count", "{\"branch_prize\":{\"A\":{\"prize_stock\":3}}}", "stock=3", "cover=None")]
    [InlineData("count", "{\"branch_prize\":{\"A\":{\"prize_stock\":0}}}", "stock=0 ", "cover=SOLD_OUT area=Wait")]
    [InlineData("count", "{\"branch_prize\":{\"B\":{\"prize_stock\":0}}}", "stock=5 ", "cover=None area=Play")]
    [InlineData("status", "{\"status\":\"maintenance\"}", "cover=MAINTE area=Wait play=0", "mainte=1 soldout=0 replenish=0 isReserve=0 entries=0")]
    [InlineData("status", "{\"status\":\"sys_maintenance\"}", "cover=MAINTE area=Wait", "mainte=1")]
    [InlineData("status", "{\"status\":\"sold_out\"}", "cover=SOLD_OUT area=Wait", "mainte=1 soldout=1 replenish=0")]
    [InlineData("status", "{\"status\":\"replenish\"}", "cover=REPLENISH area=Wait", "mainte=1 soldout=0 replenish=1")]
    [InlineData("booth_status", "{\"maintenance\":true}", "cover=MAINTE area=Wait", "mainte=1 entries=0")]
    [InlineData("reserve_order", "2", "order=2", "")]
    [InlineData("changed_status", "{\"play_id\":7}", "area=Play play=0 reserveButton=1", "exist=1")]
    public void Socket_events_change_the_scene(string ev, string json, string expected, string more)
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        // Loading leaves the scene in Wait. Starting from Play gives the closing events something
        // to change and lets the other rows expect area=Play without a state report.
        scene.UpdatePlayButtonImage(PlayButtonState.Play);
        rig.Emit(ev, json);
        Has(scene, expected);
        if (more != "") Has(scene, more.Split(' '));
    }

    /// <summary>
    /// Maintenance and sold out differ in how they end. A report of maintenance=false lifts the
    /// first and makes the booth playable again, but after sold_out neither that report nor a
    /// replenish status has an effect: the cover and soldout=1 stay, and replenish remains 0.
    /// </summary>
    [Fact]
    public void A_state_event_after_sold_out_is_ignored_and_none_reopens_an_unavailable_booth_otherwise()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        rig.Emit("status", "{\"status\":\"maintenance\"}");
        Has(scene, "cover=MAINTE");
        rig.Emit("booth_status", "{\"maintenance\":false}");
        Has(scene, "cover=None area=Play play=1", "mainte=0");
        rig.Emit("status", "{\"status\":\"sold_out\"}");
        rig.Emit("booth_status", "{\"maintenance\":false}");
        rig.Emit("status", "{\"status\":\"replenish\"}");
        Has(scene, "cover=SOLD_OUT area=Wait", "soldout=1 replenish=0");
    }

    /// <summary>
    /// Without a reservation the text shows the place a new one would get, entries + 1, so 3
    /// entries give 4番目. With a reservation the player's own order counts and the 4 entries do not:
    /// order 2 gives 3番目, while 0 and -1 both read as next to play.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3, "4番目")]
    [InlineData(false, 0, 4, "5番目")]
    [InlineData(true, 0, 4, "次にプレイできます")]
    [InlineData(true, 2, 4, "3番目")]
    [InlineData(true, -1, 4, "次にプレイできます")]
    public void The_reserve_count_reads_the_place(bool reserved, int order, int entries, string text)
    {
        // The expected strings are those of language 0, so the harness has to be up in that
        // language before the text is asked for.
        using var app = new Kranova.Tests.App.AppHarness(language: 0);
        Assert.Equal(text, SceneGame.ReserveCountText(reserved, order, entries));
    }

    /// <summary>
    /// A null branch and an empty one give the same text, without the hyphen.
    /// </summary>
    [Theory]
    [InlineData(12, "A", "12-A番台")]
    [InlineData(12, "", "12番台")]
    [InlineData(12, null, "12番台")]
    public void The_booth_number_carries_the_branch(int booth, string? branch, string text)
    {
        using var app = new Kranova.Tests.App.AppHarness(language: 0);
        Assert.Equal(text, SceneGame.BoothNumberText(booth, branch));
    }

    /// <summary>
    /// The player is user 42. An entry matches as a number, as the same number in a string, or as
    /// the number with the "_kranova" suffix; "42_other" does not match. A missing list, or a bare
    /// string where an array is expected, makes nobody a member, yet the booth still counts as
    /// members only.
    /// </summary>
    [Theory]
    [InlineData("{\"vip_booth_status\":true,\"vip_user_id\":[42]}", true)]
    [InlineData("{\"vip_booth_status\":true,\"vip_user_id\":[\"42\"]}", true)]
    [InlineData("{\"vip_booth_status\":true,\"vip_user_id\":[\"42_kranova\"]}", true)]
    [InlineData("{\"vip_booth_status\":true,\"vip_user_id\":[\"43_kranova\",7]}", false)]
    [InlineData("{\"vip_booth_status\":true,\"vip_user_id\":[\"42_other\"]}", false)]
    [InlineData("{\"vip_booth_status\":true}", false)]
    [InlineData("{\"vip_booth_status\":true,\"vip_user_id\":\"42\"}", false)]
    public void Membership_is_by_number_or_by_the_id_and_app_name(string json, bool member)
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        // With the area already at Play, membership alone decides whether the play button or the
        // members-only notice shows.
        scene.UpdatePlayButtonImage(PlayButtonState.Play);
        rig.Emit("changed_status", json);
        Assert.True(scene.m_IsVipBooth);
        Assert.Equal(member, scene.m_IsVipUser);
        Has(scene, member ? "play=1 " : "play=0 ", member ? "vip=0" : "vip=1");
    }

    /// <summary>
    /// The reservation is held twice, in the scene's m_IsReserve and in the socket's, and both have
    /// to drop together. The user list holds only 7, so the player is shut out, and no "play"
    /// message may go to the server on account of it.
    /// </summary>
    [Fact]
    public void A_booth_turning_members_only_while_reserved_drops_the_reservation_locally()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        scene.m_Socket!.GameReserve();
        scene.m_IsReserve = true;
        rig.Emit("play", "{\"event\":\"reserve\",\"result\":true}");
        Has(scene, "area=Wait", "isReserve=1", "reserved=1");
        // Marks the end of the messages received so far, so the check at the end looks only at
        // what follows the change.
        var sentBefore = rig.Socket.Received.Count;
        rig.Emit("changed_status", "{\"vip_booth_status\":true,\"vip_user_id\":[7]}");
        Has(scene, "area=Play play=0", "vip=1", "isReserve=0");
        Assert.False(scene.m_Socket.m_IsReserve);
        // The double negative asserts that the timer is running: once the reservation is gone, the
        // player is subject to the idle kick-out again.
        Assert.False(scene.m_KickoutTimer!.IsRun == false);
        // Must come before the negative check, or a message still on its way would be missed and
        // the check would pass too early.
        rig.Socket.Sync();
        Assert.DoesNotContain(rig.Socket.Received.Skip(sentBefore), e => e.Name == "play");
    }

    /// <summary>
    /// The payload is a bare JSON string that becomes the dialog's description, under an empty
    /// caption and with a close button. The three flags are raised together so that one event has
    /// to clear them all.
    /// </summary>
    [Fact]
    public void An_alert_shows_its_text_and_ends_a_play_or_reservation()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        scene.m_IsPlay = scene.m_IsReserve = scene.m_IsKeep = true;
        rig.Emit("alert", "\"ただいま調整中です\"");
        Assert.Equal("ただいま調整中です", rig.OpenDialog!.m_Description!.Value);
        Assert.Equal("", rig.OpenDialog.m_Caption!.Value);
        Assert.Equal("閉じる", rig.OpenDialog.ButtonElements[0].ButtonText);
        Assert.False(scene.m_IsPlay || scene.m_IsReserve || scene.m_IsKeep);
        Has(scene, "area=Play play=1");
    }

    [Fact]
    public void An_alert_during_a_scene_change_shows_when_the_change_ends()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        // Back to the list and in again: the alert lands while the change into the booth runs.
        scene.OnPrevButtonClicked(false);
        Assert.True(rig.StepUntil(() => rig.App.Scenes.CurrentScene?.Name == "SceneA" && !rig.App.Scenes.IsTransition));
        Assert.Equal(CoverTypes.DISCONNECT, scene.m_CoverImage!.CurrentCover);
        rig.Record!.booth_play_status = "play";
        rig.App.Scenes.Transition("SceneGame", true);
        // Connections keeps counting across visits, and the first visit already used one, so the
        // second visit's socket is number two.
        Assert.True(rig.StepUntil(() => rig.Socket.Connections >= 2 && scene.m_Socket!.IsConnected));
        // The way out's disconnect cover is not the new visit's.
        Assert.Equal(CoverTypes.None, scene.m_CoverImage.CurrentCover);
        // Guards the premise: if the change were already over, the alert would open at once and
        // the queue would go untested.
        Assert.True(rig.App.Scenes.IsTransition, "the change ended before the alert could be sent");
        rig.Socket.EmitRaw("alert", "\"ブースが切り替わりました\"");
        rig.Socket.Sync();
        // Stops as soon as the alert is queued or the change is over, whichever comes first. The
        // next wait lets the change finish, and three more steps give the queued dialog time to
        // open.
        Assert.True(rig.StepUntil(() => scene.QueuedDialogCount > 0 || !rig.App.Scenes.IsTransition));
        Assert.True(rig.StepUntil(() => !rig.App.Scenes.IsTransition));
        rig.Step(3);
        Assert.Equal("ブースが切り替わりました", rig.OpenDialog?.m_Description?.Value);
    }

    [Fact]
    public void The_back_key_explains_the_way_back_and_never_leaves()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        rig.App.PressKey(Key.Escape);
        Assert.Equal("景品一覧へは左上のボタンから戻ってください。", rig.OpenDialog!.m_Description!.Value);
        Assert.Equal("OK", rig.OpenDialog.ButtonElements[0].ButtonText);
        Assert.True(rig.OpenDialog.m_CloseButton!.Node.ActiveSelf);
        // Steps on with the dialog still open to show that the key press started no delayed scene
        // change.
        rig.Step(30);
        Assert.Same(scene, rig.App.Scenes.CurrentScene);
        Assert.True(scene.m_Socket!.IsConnected);
    }

    /// <summary>
    /// The index given to OnSelectButton follows the order of the buttons: 0 is 移動する and leaves, 1
    /// is キャンセル and stays. Cancelling keeps m_IsPlay set, so the second press asks again.
    /// </summary>
    [Fact]
    public void During_a_play_the_back_button_asks_first_and_ok_leaves_the_booth()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        scene.m_IsPlay = true;
        scene.OnPrevButtonClicked(false);
        var dialog = rig.OpenDialog!;
        Assert.Equal("現在プレイ中です", dialog.m_Caption!.Value);
        Assert.Equal("プレイを中止してこの台から移動してもよろしいですか？", dialog.m_Description!.Value);
        Assert.Equal(["移動する", "キャンセル"], dialog.ButtonElements.Select(e => e.ButtonText));
        dialog.OnSelectButton!(1);
        rig.Step(10);
        Assert.Same(scene, rig.App.Scenes.CurrentScene);
        Assert.True(scene.m_IsPlay);
        scene.OnPrevButtonClicked(false);
        rig.OpenDialog!.OnSelectButton!(0);
        Assert.True(rig.StepUntil(() => rig.App.Scenes.CurrentScene?.Name == "SceneA" && !rig.App.Scenes.IsTransition));
        Assert.False(scene.m_Socket!.IsConnected);
        // The fallback here is 0, unlike in the loading tests, so reading -1 proves that leaving
        // wrote -1 and did not merely find the key absent.
        Assert.Equal(-1, Prefs.GetInt(DF.PREFS_KEY_BOOTH_ID, 0));
        Assert.Equal("", Prefs.GetString(DF.PREFS_KEY_BOOTH_BRANCH));
    }

    /// <summary>
    /// While m_IsWaitBack is set, the press is dropped. No play is running, so without the lock
    /// this same call would leave for the list, as the scene change tests show.
    /// </summary>
    [Fact]
    public void The_back_button_is_locked_while_the_play_press_lock_holds()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        scene.m_IsWaitBack = true;
        scene.OnPrevButtonClicked(false);
        rig.Step(40);
        Assert.Same(scene, rig.App.Scenes.CurrentScene);
    }

    /// <summary>
    /// The two steps bracket the limit: at 170 seconds the scene must still be there, and 11 more
    /// make 181, just past 180. Only the idle row leaves, because in the others the timer is not
    /// running.
    /// </summary>
    [Theory]
    [InlineData("idle", true)]
    [InlineData("reserved", false)]
    [InlineData("playing", false)]
    [InlineData("charging", false)]
    public void After_180_idle_seconds_the_scene_returns_to_the_list(string situation, bool leaves)
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        var window = new ChargeWindow();
        PointChargeHub.Instance.Window = window;
        // Setting the flags alone does not touch the timer, so the reserved and playing cases halt
        // it themselves. The charging case leaves that to the scene, which reacts to the charge
        // window being shown. Idle needs no setup and has no case.
        switch (situation)
        {
            case "reserved":
                scene.m_IsReserve = true;
                scene.m_KickoutTimer!.StopTimer();
                break;
            case "playing":
                scene.m_IsPlay = true;
                // The check after the switch expects IsRun to be false here, so ResetTimer leaves
                // the timer halted and does not restart it.
                scene.m_KickoutTimer!.ResetTimer();
                break;
            case "charging":
                PointChargeHub.Instance.RequestCharge();
                break;
        }
        Assert.Equal(situation == "idle", scene.m_KickoutTimer!.IsRun);
        rig.App.StepSeconds(170);
        Assert.Same(scene, rig.App.Scenes.CurrentScene);
        rig.App.StepSeconds(11);
        // The result is left unchecked on purpose: where the scene stays, no change is running and
        // the wait ends at once, and the next line decides either way.
        rig.StepUntil(() => !rig.App.Scenes.IsTransition, 3);
        Assert.Equal(leaves ? "SceneA" : "SceneGame", rig.App.Scenes.CurrentScene!.Name);
        if (situation == "charging")
        {
            // Closing the window, even without a charge, has to start the idle timer again.
            PointChargeHub.Instance.NotifyClosed(false);
            Assert.True(scene.m_KickoutTimer.IsRun);
        }
        if (leaves) Assert.False(scene.m_Socket!.IsConnected);
    }

    /// <summary>
    /// Reports back to the hub from inside Open and Close, so the shown or closed state is reached
    /// without any steps of the clock.
    /// </summary>
    sealed class ChargeWindow : IPointChargeWindow
    {
        public void Open() => PointChargeHub.Instance.NotifyShown();
        public void Close() => PointChargeHub.Instance.NotifyClosed(false);
    }

    /// <summary>
    /// Membership compares the player's number with the list, so an id that is not stored must be
    /// fetched first. FindIndex gives -1 when nothing matches, which would pass as "earlier than
    /// the booth"; the fetched &gt;= 0 part rules that out.
    /// </summary>
    [Fact]
    public void An_empty_user_id_is_fetched_before_membership_is_checked()
    {
        using var rig = new SceneRig(userId: "");
        rig.ServedUserId = "42";
        var scene = rig.Enter(SceneRig.Prize());
        Assert.Equal(42, scene.m_UserId);
        var fetched = rig.Http.Requests.ToList().FindIndex(r => r.PathAndQuery.Contains("/users/userId", StringComparison.Ordinal));
        var booth = rig.Http.Requests.ToList().FindIndex(r => r.PathAndQuery.Contains("/booths/index/", StringComparison.Ordinal));
        Assert.True(fetched >= 0 && fetched < booth, "the id was not fetched before the booth");
        rig.Emit("changed_status", "{\"vip_booth_status\":true,\"vip_user_id\":[42]}");
        Assert.True(scene.m_IsVipUser);
    }

    /// <summary>
    /// A "test_" prefix is dropped before the number is read, and text that holds no number, or
    /// none at all, gives 0 and no exception.
    /// </summary>
    [Theory]
    [InlineData("test_42", 42)]
    [InlineData("42", 42)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    public void The_user_id_is_read_without_its_test_prefix(string stored, int id)
    {
        using var app = new Kranova.Tests.App.AppHarness();
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, stored);
        Assert.Equal(id, SceneGame.ReadUserId());
    }

    /// <summary>
    /// The ratio may arrive as an object or as a string that itself contains JSON, which is why the
    /// second row is escaped twice. Broken text, an array and an object without a ratio give null,
    /// which callers must take as "no new value" and not as zero.
    /// </summary>
    [Theory]
    [InlineData("{\"assist_ratio\":{\"ratio\":42.5}}", 42.5f)]
    [InlineData("{\"assist_ratio\":\"{\\\"ratio\\\":12}\"}", 12f)]
    [InlineData("{\"assist_ratio\":\"{ratio:\"}", null)]
    [InlineData("{\"assist_ratio\":\"not json\"}", null)]
    [InlineData("{\"assist_ratio\":[1,2]}", null)]
    [InlineData("{\"assist_ratio\":\"{}\"}", null)]
    public void An_assist_ratio_is_read_from_an_object_or_its_text_and_a_malformed_one_is_ignored(string json, float? ratio)
    {
        Assert.Equal(ratio, SceneGame.ReadAssistRatio(Newtonsoft.Json.Linq.JObject.Parse(json)));
    }

    [Fact]
    public void A_malformed_assist_ratio_from_the_socket_changes_nothing_and_the_scene_goes_on()
    {
        using var rig = new SceneRig();
        rig.Record!.is_assist_booth = true;
        var scene = rig.Enter(SceneRig.Prize());
        rig.Emit("data_info", "{\"assist_ratio\":{\"ratio\":30}}");
        Assert.Equal(30f, scene.AssistRatio);
        // The broken report must neither clear nor zero the 30 set before; the audience event
        // afterwards shows that later events still get through.
        rig.Emit("data_info", "{\"assist_ratio\":\"{oops\"}");
        Assert.Equal(30f, scene.AssistRatio);
        rig.Emit("audience", "9");
        Has(scene, "audience=9");
    }

    /// <summary>
    /// The assertions tie camera number 3 to Top and number 2 to Side. The error image follows the
    /// selected camera only: a failed Top stays unnoticed until it is selected, and the image goes
    /// away on switching to Side.
    /// </summary>
    [Fact]
    public void Cameras_failed_at_load_or_later_show_the_error_image_and_keep_the_video_on_its_camera()
    {
        using var rig = new SceneRig();
        rig.BrokenCameras.Add(3);
        var scene = rig.Enter(SceneRig.Prize());
        var cameras = scene.m_CameraController!;
        // True stands for a failed camera here, as Top is the one that was broken before loading.
        Assert.True(cameras.getCameraStatus(CameraController.CameraType.Top));
        Assert.False(scene.m_CameraErrorImage!.ActiveSelf);
        cameras.SetSelectCamera(CameraController.CameraType.Top);
        Assert.True(scene.m_CameraErrorImage.ActiveSelf);
        cameras.SetSelectCamera(CameraController.CameraType.Side);
        Assert.False(scene.m_CameraErrorImage.ActiveSelf);
        // Concerns the camera now selected, so the image has to change at once, without another
        // selection; the success report takes it away again.
        rig.Emit("status", "{\"status\":\"error\",\"data\":\"camera\",\"cameraNo\":2}");
        Assert.True(scene.m_CameraErrorImage.ActiveSelf);
        rig.Emit("status", "{\"status\":\"success\",\"data\":\"camera\",\"cameraNo\":2}");
        Assert.False(scene.m_CameraErrorImage.ActiveSelf);
    }

    [Fact]
    public void A_play_time_out_resets_the_buttons_and_during_a_play_shows_the_time_over_cover()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        scene.m_IsPlay = true;
        scene.UpdatePlayButtonImage(PlayButtonState.NowPlay);
        // Makes the crane buttons active, so the time-out has something to reset.
        scene.m_Controller!.GameStart();
        Assert.True(scene.m_Controller.m_CraneButtons[0].m_IsActive);
        rig.Emit("play", "{\"event\":\"play_timeout\"}");
        Assert.False(scene.m_Controller.m_CraneButtons[0].m_IsActive);
        Assert.Equal(CoverTypes.TIMER_OVER, scene.m_CoverImage!.CurrentCover);
        // The time-over cover goes away by itself within this time; no server event removes it.
        rig.App.StepSeconds(1.6);
        Assert.Equal(CoverTypes.None, scene.m_CoverImage.CurrentCover);
    }

    [Fact]
    public void Button_feedback_reaches_the_booths_controller_and_socket_disconnects_show_the_cover()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        Assert.IsType<NormalController>(scene.m_Controller);
        scene.UpdatePlayButtonImage(PlayButtonState.NowPlay);
        scene.m_Controller!.GameStart();
        // Buttons are numbered from 1 in the message and from 0 in m_CraneButtons, so button 1 is
        // index 0.
        rig.Emit("play", "{\"event\":\"move\",\"button\":1,\"result\":true}");
        Assert.True(scene.m_Controller.m_CraneButtons[0].m_IsPressed);
        rig.Socket.Kick();
        // The server cuts the connection, and the client needs some steps to notice, hence the
        // wait and not a direct check.
        Assert.True(rig.StepUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.DISCONNECT));
        Has(scene, "area=Wait");
    }

    /// <summary>
    /// Times arrive in milliseconds and are kept in seconds as fractions, so 12500 becomes 12.5.
    /// Each report changes only the time it names and the others keep their values of 20, 180 and
    /// 30. A continue_limit changes nothing, and m_LimitCount stays 3 in all rows.
    /// </summary>
    [Theory]
    [InlineData("{\"continue_time\":15000}", 15f, 180f, 30f)]
    [InlineData("{\"keep_time\":90000}", 20f, 90f, 30f)]
    [InlineData("{\"start_ready_time\":12500}", 20f, 180f, 12.5f)]
    [InlineData("{\"continue_limit\":9}", 20f, 180f, 30f)]
    public void Time_reports_set_the_decision_times_in_seconds(string json, float continueTime, float keepTime, float startReadyTime)
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        rig.Emit("data_info", json);
        Assert.Equal(continueTime, scene.m_continueTime);
        Assert.Equal(keepTime, scene.m_boothKeepTime);
        Assert.Equal(startReadyTime, scene.m_GameStartReadyTime);
        Assert.Equal(3, scene.m_LimitCount);
    }

    /// <summary>
    /// A refusal must undo the whole reserved state: the flag, the halted idle timer and the Wait
    /// area. It must not count as a completed reservation either.
    /// </summary>
    [Fact]
    public void A_refused_reservation_restarts_the_idle_timer_and_shows_play_again()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        scene.m_IsReserve = true;
        scene.m_KickoutTimer!.StopTimer();
        scene.UpdatePlayButtonImage(PlayButtonState.Wait);
        rig.Emit("play", "{\"event\":\"reserve\",\"result\":false}");
        Has(scene, "area=Play play=1", "isReserve=0");
        Assert.True(scene.m_KickoutTimer.IsRun);
        Assert.DoesNotContain(AppEventUtil.Sent, e => e.Event == AppEventUtil.App_Event.PLAY_COMPLETE_RESERVE);
        // The refusal cleared the flag, so it is raised again. The server then accepts twice, and
        // the completion may still be logged only once.
        scene.m_IsReserve = true;
        rig.Emit("play", "{\"event\":\"reserve\",\"result\":true}");
        rig.Emit("play", "{\"event\":\"reserve\",\"result\":true}");
        Assert.Single(AppEventUtil.Sent, e => e.Event == AppEventUtil.App_Event.PLAY_COMPLETE_RESERVE);
    }

    /// <summary>
    /// A booth counts as occupied when its play id is not 0 or when somebody is queued. Play id 3
    /// turns exist on and 0 turns it off, but with 2 entries the same 0 leaves the reserve button
    /// up.
    /// </summary>
    [Fact]
    public void The_booths_play_id_going_back_to_0_with_nobody_queued_shows_play_again()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        scene.UpdatePlayButtonImage(PlayButtonState.Play);
        rig.Emit("changed_status", "{\"play_id\":3}");
        Has(scene, "play=0 reserveButton=1", "exist=1");
        rig.Emit("changed_status", "{\"play_id\":0}");
        Has(scene, "play=1 reserveButton=0", "exist=0");
        rig.Emit("entries", "2");
        rig.Emit("changed_status", "{\"play_id\":0}");
        Has(scene, "reserveButton=1", "exist=1");
    }

    /// <summary>
    /// The same positive answer is ignored until m_IsAssistBooth is set. The later status keeps the
    /// booth an assist booth, but its empty user list takes the assist away from the player.
    /// </summary>
    [Fact]
    public void The_assist_answer_counts_on_assist_booths_only_and_membership_can_withdraw_it()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        rig.Emit("play", "{\"event\":\"game_assist\",\"result\":true}");
        Assert.False(scene.m_IsAssistUser);
        scene.m_IsAssistBooth = true;
        rig.Emit("play", "{\"event\":\"game_assist\",\"result\":true}");
        Assert.True(scene.m_IsAssistUser);
        rig.Emit("changed_status", "{\"vip_booth_status\":false,\"assist_booth_status\":true,\"vip_user_id\":[]}");
        Assert.False(scene.m_IsAssistUser);
    }

    /// <summary>
    /// Writes each call with its argument into one list, so a single comparison checks which calls
    /// came, with what result and in what order.
    /// </summary>
    sealed class RecordingFlow : IGamePlayFlow
    {
        public readonly List<string> Calls = [];
        public void OnPlayPressed() => Calls.Add("pressed");
        public void OnPlayStartReady(bool ok) => Calls.Add($"ready({ok})");
        public void OnPlayStart(bool ok) => Calls.Add($"start({ok})");
        public void OnPlayStarting(bool ok) => Calls.Add($"starting({ok})");
        public void OnPlayStartingError() => Calls.Add("error");
        public void OnSuccess() => Calls.Add("success");
        public void OnEnd() => Calls.Add("end");
        public void OnBoothKeep(bool ok) => Calls.Add($"keep({ok})");
        public void OnChargeWindowClosed(bool charged) => Calls.Add($"charged({charged})");
    }

    [Fact]
    public void The_play_decisions_get_the_buttons_and_the_start_and_end_of_plays()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        var flow = new RecordingFlow();
        // Has to be in place before the press, as the calls are recorded only from here on.
        scene.m_PlayFlow = flow;
        // Opens the booth, so that the button is pressed in the state a player would find it in.
        rig.Emit("booth_status", "{\"maintenance\":false}");
        scene.m_PlayButton!.OnClick.Invoke();
        foreach (var ev in new[] { "start_ready", "start", "starting", "starting_error", "success", "end", "keep" })
            rig.Emit("play", $"{{\"event\":\"{ev}\",\"result\":true}}");
        PointChargeHub.Instance.Window = new ChargeWindow();
        PointChargeHub.Instance.RequestCharge();
        PointChargeHub.Instance.NotifyClosed(true);
        Assert.Equal(["pressed", "ready(True)", "start(True)", "starting(True)", "error", "success", "end", "keep(True)", "charged(True)"], flow.Calls);
        // Leaving drops the scene's hooks on the charge window.
        scene.OnPrevButtonClicked(false);
        Assert.True(rig.StepUntil(() => rig.App.Scenes.CurrentScene?.Name == "SceneA" && !rig.App.Scenes.IsTransition));
        PointChargeHub.Instance.RequestCharge();
        PointChargeHub.Instance.NotifyClosed(false);
        // Still the nine calls from above: a second charge after leaving must not reach the old
        // scene's flow, or hooks would pile up with each visit.
        Assert.Equal(9, flow.Calls.Count);
    }

    /// <summary>
    /// Sends wrong types, missing fields and an out-of-range camera number through the handlers one
    /// after another. The play is started first so that the move events find active buttons. The
    /// valid audience event at the end proves that handling survived, and "stock=5 " that the
    /// broken counts left the stock alone.
    /// </summary>
    [Fact]
    public void Malformed_events_change_nothing_they_should_not_and_the_scene_goes_on()
    {
        using var rig = new SceneRig();
        var scene = rig.Enter(SceneRig.Prize());
        rig.Emit("booth_status", "{\"maintenance\":false}");
        scene.UpdatePlayButtonImage(PlayButtonState.NowPlay);
        scene.m_Controller!.GameStart();
        foreach (var (ev, json) in new[]
        {
            ("entries", "{\"x\":1}"), ("count", "\"abc\""), ("count", "{\"branch_prize\":[1]}"),
            ("play", "{\"event\":\"move\",\"button\":\"abc\",\"result\":\"maybe\"}"),
            ("play", "{\"event\":\"move_timeout\",\"button\":{}}"), ("play", "[1,2]"),
            ("changed_status", "[1,2]"), ("changed_status", "{\"vip_user_id\":{\"a\":1},\"play_id\":\"x\"}"),
            ("status", "5"), ("status", "{\"status\":\"error\",\"data\":\"camera\",\"cameraNo\":99}"),
            ("data_info", "\"x\""), ("data_info", "{\"assist_ratio\":null}"), ("alert", "{\"nested\":[1]}"),
        })
            rig.Emit(ev, json);
        rig.Emit("audience", "5");
        Has(scene, "audience=5", "stock=5 ");
        Assert.Same(scene, rig.App.Scenes.CurrentScene);
        Assert.True(scene.m_Socket!.IsConnected);
    }
}
