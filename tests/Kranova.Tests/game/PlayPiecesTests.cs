/*
 * Tests the play's dialogs and widgets one by one on an AppHarness whose clock the tests step
 * themselves, so countdowns, fades and pulses can be checked just before and just after they
 * change. xUnit builds a new instance of the class for each test case, so every case has its own
 * harness and disposes it. The payment tests fetch the dialog, initialize it with a made-up reply
 * and, where needed, show it; scrolling is measured only after the opening animation. The pop-up
 * and assist tests instantiate the SceneGame scene and take the component out of it.
 */
using Kranova.Engine;
using Kranova.Game;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Tests.App;

namespace Kranova.Tests.Game;

/// <summary>The payment dialog, the ticket pop-up, the assist button and the ticket rows on a stepped clock.</summary>
public sealed class PlayPiecesTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Ids count from 1, odd ones being "event" and even ones "login", and the day follows the id:
    /// Reply(3) ends with an event ticket for 2027/01/03. Beyond 31 tickets the text would no
    /// longer be a real date.
    /// </summary>
    static CheckPlayPaymentResult Reply(int tickets, bool primary = false) => new()
    {
        result = true,
        ticketPrimary = primary,
        listData = Enumerable.Range(1, tickets).Select(i => new TicketData { id = i, kind = i % 2 == 0 ? "login" : "event", limitDate = $"2027/01/{i:00}" }).ToList(),
    };

    [Fact]
    public void A_continues_countdown_of_7_5_s_shows_7_and_closes_as_not_chosen()
    {
        var d = _app.Dialogs.GetOrCreateDialog<PlayPaymentDialog>("")!;
        var chosen = 0;
        d.Initialize(Reply(2), false, 7.5f);
        // Both actions raise the same counter, so a final zero proves that neither button's action
        // ran.
        d.SetButtonAction(() => chosen++, () => chosen++);
        // Collecting the results in a list shows how often the callback ran as well as its value:
        // exactly once, with false.
        var closed = new List<bool>();
        d.ShowDialog(closed.Add);
        Assert.Equal(string.Format(Kranova.App.LocalizedText.Current.play_payment_countdown, 7), d.m_RemingingTimeText!.Value);
        Assert.True(d.m_CountDown!.ActiveSelf);
        // At 7.4 s a tenth of a second is left and the dialog must still be open; the next 0.4 s
        // brings the total to 7.8 s, past the end.
        _app.StepSeconds(7.4);
        Assert.Empty(closed);
        _app.StepSeconds(0.4);
        Assert.Equal([false], closed);
        Assert.Equal(0, chosen);
    }

    [Fact]
    public void The_ticket_list_follows_the_data_between_openings()
    {
        var d = _app.Dialogs.GetOrCreateDialog<PlayPaymentDialog>("")!;
        d.Initialize(Reply(5), true);
        Assert.Equal(5, d.m_TicketList.Count);
        // Initializes the same dialog again with fewer tickets, so two of the five rows have to
        // go. The child count skips destroyed nodes, and row index 1 holds ticket id 2, hence the
        // date 2027/01/02.
        d.Initialize(Reply(3), true);
        _app.Step();
        Assert.Equal(3, d.m_TicketList.Count);
        Assert.Equal(3, d.m_TicketListContent!.Children.Count(c => !c.IsDestroyed));
        Assert.Equal("2027/01/02", d.m_TicketList[1].m_ExpirationDateText!.Value);
        Assert.False(d.isShowCountDown);
        Assert.False(d.m_CountDown!.ActiveSelf);
    }

    [Theory]
    [InlineData(2436, 1125, true, 2, 1440, 1040)]
    [InlineData(1125, 2436, false, 1, 1000, 1820)]
    public void The_payment_dialog_lays_out_for_the_windows_shape(int w, int h, bool landscape, int columns, float width, float height)
    {
        // Dividing by three keeps the shape but makes the window smaller: 2436 by 1125 becomes 812
        // by 375. The expected dialog sizes are layout units, not window pixels, which is why 1440
        // can be wider than the window.
        _app.Host.Backend.Resize(w / 3, h / 3);
        _app.Step();
        var d = _app.Dialogs.GetOrCreateDialog<PlayPaymentDialog>("")!;
        d.Initialize(Reply(2), true);
        d.ShowDialog(_ => { });
        _app.Step(10);
        Assert.Equal(landscape, d.IsLandscapeLayout);
        Assert.Equal(columns, d.m_ButtonLayoout!.ConstraintCount);
        Assert.Equal(columns, d.m_TicketListLayout!.ConstraintCount);
        Assert.Equal(new System.Numerics.Vector2(width, height), d.m_dialogRect!.SizeDelta);
    }

    /// <summary>
    /// Returns only once the dialog is open, its animation has ended and its scale has reached 1,
    /// since row and view rectangles are compared on screen and would still be changing before
    /// that. The three further steps give the layout time to settle. Without a countDown the dialog
    /// opens with no countdown.
    /// </summary>
    PlayPaymentDialog OpenPayment(int tickets, float? countDown = null)
    {
        var d = _app.Dialogs.GetOrCreateDialog<PlayPaymentDialog>("")!;
        d.Initialize(Reply(tickets), true, countDown);
        d.ShowDialog(_ => { });
        Assert.True(_app.StepUntil(() => d.IsOpen && d.IsEndAnimation && d.CurrentScale >= 1, 600));
        _app.Step(3);
        return d;
    }

    static Kranova.Engine.Rect Row(PlayPaymentDialog d, int i) => d.m_TicketList[i].Node.Rect.ScreenBounds;

    [Theory]
    [InlineData(450, 975, 3, false, false)]
    [InlineData(450, 975, 3, true, false)]
    [InlineData(450, 975, 4, true, true)]
    [InlineData(450, 975, 5, false, true)]
    [InlineData(975, 450, 5, false, true)]
    public void Three_ticket_rows_show_whole_and_more_scroll(int width, int height, int tickets, bool countDown, bool scrolls)
    {
        _app.Host.Backend.Resize(width, height);
        _app.Step();
        // Passes true for a landscape window, so 975 by 450 gives true and 450 by 975 gives false.
        // It comes before the dialog is opened and measured.
        _app.Dialogs.UpdateCanvasScaler(width > height);
        var d = OpenPayment(tickets, countDown ? 20 : null);
        var scroll = d.m_TicketListScroll!;
        Assert.True(scroll.Shows(Row(d, 0)), "the first ticket is not shown whole");
        // The last row is whole exactly when nothing needs scrolling: row 2 of three tickets is
        // shown, row 4 of five is not.
        Assert.Equal(!scrolls, scroll.Shows(Row(d, tickets - 1)));
        if (!scrolls)
        {
            // Three rows fit: the wheel moves nothing.
            _app.Input.SetPointer(-1, scroll.ViewScreenRect.Center, false);
            _app.Input.Scroll(new System.Numerics.Vector2(0, -3));
            _app.Step(10);
            Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 1);
        }
    }

    [Fact]
    public void Five_tickets_scroll_by_wheel_drag_and_the_focused_row()
    {
        var d = OpenPayment(5);
        var scroll = d.m_TicketListScroll!;
        var content = scroll.Content!;
        var center = scroll.ViewScreenRect.Center;
        // The furthest scroll offset is the content's height less the viewport's. It must be above
        // zero, or the wheel and drag checks below would pass without any movement.
        var end = content.Size.Y - scroll.Viewport!.Size.Y;
        Assert.True(end > 0);

        // The wheel, over the list, goes down to the end and no further.
        _app.Input.SetPointer(-1, center, false);
        // A turn far larger than needed, so the offset has to stop at the end.
        _app.Input.Scroll(new System.Numerics.Vector2(0, -30));
        _app.Step(20);
        Assert.Equal(end, content.AnchoredPosition.Y, 1);
        Assert.True(scroll.Shows(Row(d, 4)));

        // A drag downwards brings the first rows back.
        _app.Input.SetPointer(-1, center, true);
        _app.Step();
        // Moves in ten steps of 40, 400 in all, with a frame after each so that the list sees a
        // continuous drag. The release is at the last position, and the 60 steps after it let the
        // list come to rest.
        for (var i = 1; i <= 10; i++)
        {
            _app.Input.SetPointer(-1, center + new System.Numerics.Vector2(0, i * 40), true);
            _app.Step();
        }
        _app.Input.SetPointer(-1, center + new System.Numerics.Vector2(0, 400), false);
        _app.Step(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.False(scroll.Shows(Row(d, 4)));

        // Focus walked down the rows with the arrows: the view follows to the last one.
        Kranova.Engine.Input.EventSystem.SetSelected(d.m_TicketList[0].Node);
        // Four presses lead from row 0 to row 4, starting from the top where the drag left the
        // list.
        for (var i = 0; i < 4; i++) _app.PressKey(Kranova.Engine.Input.Key.Down);
        _app.Step(30);
        Assert.Same(d.m_TicketList[4].Node, Kranova.Engine.Input.EventSystem.Selected);
        Assert.True(scroll.Shows(Row(d, 4)), "the focused row is not in view");

        // The next opening starts at the top again.
        d.CloseDialog(false);
        // The closing has to finish and the node go inactive before OpenPayment asks for the
        // dialog again, or its waits would meet a dialog that is still closing.
        _app.StepUntil(() => d.IsEndAnimation && !d.Node.ActiveSelf, 600);
        d = OpenPayment(5);
        Assert.Equal(0, d.m_TicketListScroll!.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_ticket_pop_up_ends_hidden_after_its_waits_and_40_frames()
    {
        var scene = Kranova.Engine.Resources.Instantiate(Kranova.App.AppPaths.Scene(nameof(SceneGame)), _app.Scenes.Node)!;
        var pop = scene.GetComponentInChildren<UseTicketPopUp>(includeInactive: true)!;
        // The parent is switched on first, because a node under an inactive parent is not active
        // in the hierarchy whatever its own flag says.
        pop.Node.Parent!.SetActive(true);
        pop.startPopUp();
        _app.Step();
        Assert.True(pop.Node.ActiveSelf);
        Assert.Equal(0, pop.m_Text!.Color.A);
        // The first wait is over after 0.45 s, and 20 frames of fade-in then bring text, image and
        // outline to full alpha.
        _app.StepSeconds(0.45);
        _app.Step(20);
        Assert.Equal(1, pop.m_ContextImage!.Color.A, 3);
        Assert.Equal(1, pop.m_Text.Color.A, 3);
        Assert.Equal(1, pop.m_ContextImage.OutlineColor.A, 3);
        // The pop-up is still there after its 1.25 s stay. Twenty frames of fade-out follow, and
        // the 21st step leaves one to spare before it must be hidden.
        _app.StepSeconds(1.25);
        Assert.True(pop.Node.ActiveSelf);
        _app.Step(21);
        Assert.False(pop.Node.ActiveSelf);
        Assert.Equal(0, pop.m_Text.Color.A);
    }

    /// <summary>
    /// Gives each assist test a button that is switched on and starts from Wait, whatever state the
    /// scene's template holds.
    /// </summary>
    AssistButton Assist()
    {
        var scene = Kranova.Engine.Resources.Instantiate(Kranova.App.AppPaths.Scene(nameof(SceneGame)), _app.Scenes.Node)!;
        var button = scene.GetComponentInChildren<AssistButton>(includeInactive: true)!;
        button.Node.SetActive(true);
        button.UpdateAssistButtonState(AssistButtonState.Wait, false);
        return button;
    }

    [Fact]
    public void A_ratio_of_150_fills_the_gauge_and_brings_the_request_button_half_a_second_later()
    {
        var b = Assist();
        b.UpdateAssistButtonState(AssistButtonState.ShowGauge, false);
        // A ratio is a percentage that stops at a full gauge, so 150 shows 1. The checks at 0.4 s
        // and 0.6 s lie on either side of the half-second delay before the request button.
        b.SetAssistRatio(150);
        Assert.Equal(1, b.m_AssistGauge!.Shown);
        _app.StepSeconds(0.4);
        Assert.Equal(AssistButtonState.ShowGauge, b.CurrentState);
        _app.StepSeconds(0.2);
        Assert.Equal(AssistButtonState.AssistActive, b.CurrentState);
        Assert.True(b.m_SendAssistButton!.Node.ActiveSelf);
        Assert.False(b.m_AssistGauge.Node.ActiveSelf);
        _app.StepSeconds(0.2);
        Assert.True(b.IsHighlighting);
        // Once active, more ratios leave it there; a negative one changes nothing.
        b.SetAssistRatio(40);
        b.SetAssistRatio(-5);
        // Reading 40 proves two things: the lower ratio was stored although the state stayed, and
        // -5 was ignored rather than stored or raised to 0.
        Assert.Equal(40, b.AssistRatio);
        Assert.Equal(AssistButtonState.AssistActive, b.CurrentState);
    }

    [Fact]
    public void Entering_the_active_state_twice_highlights_once_and_the_pulse_ends()
    {
        var b = Assist();
        b.UpdateAssistButtonState(AssistButtonState.AssistActive, true);
        b.UpdateAssistButtonState(AssistButtonState.AssistActive, true);
        _app.StepSeconds(0.2);
        Assert.Equal(1, b.HighlightStarts);
        _app.StepSeconds(0.25);
        // At 0.45 s after entering the state the pulse is near its lowest alpha of 0.3. A range is
        // used because the exact value depends on the frame in which the pulse began.
        Assert.InRange(b.HighlightedImage!.Color.A, 0.29f, 0.33f);
        _app.StepSeconds(2);
        Assert.False(b.IsHighlighting);
        Assert.Equal(1, b.HighlightedImage.Color.A);
        // The pulse starts at 0.65, halfway between 0.3 and 1, and is down to 0.3 after 0.35 s.
        Assert.Equal(0.65f, AssistButton.PulseAlpha(0), 3);
        Assert.Equal(0.3f, AssistButton.PulseAlpha(0.35f), 3);
    }

    /// <summary>
    /// With bounds 0.2 and 0.8 a value of 1 shows 0.8. Equal bounds leave 0.7 as it is, and so do
    /// bounds outside 0 to 1 with 0.3. A value above 1 shows 0 and not a full gauge, so callers
    /// must limit it first, as SetAssistRatio does for 150.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.8f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.8f, 1f, 0.8f)]
    [InlineData(0.4f, 0.4f, 0.7f, 0.7f)]
    [InlineData(-1f, 2f, 0.3f, 0.3f)]
    [InlineData(0f, 1f, 1.5f, 0f)]
    public void The_gauge_draws_between_its_bounds(float min, float max, float value, float shown)
    {
        var b = Assist();
        b.UpdateAssistButtonState(AssistButtonState.ShowGauge, false);
        var g = b.m_AssistGauge!;
        g.m_GaugeMinValue = min;
        g.m_GaugeMaxValue = max;
        g.SetGaugeValue(value);
        Assert.Equal(shown, g.Shown, 4);
    }

    /// <summary>
    /// Matching is case-sensitive, and text that is unknown, empty or null falls back to EVENT
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("login", TicketTypes.LOGIN)]
    [InlineData("new", TicketTypes.NEW)]
    [InlineData("event", TicketTypes.EVENT)]
    [InlineData("subscription", TicketTypes.SUBSCRIPTION)]
    [InlineData("hoten", TicketTypes.HOTEN)]
    [InlineData("Login", TicketTypes.EVENT)]
    [InlineData("", TicketTypes.EVENT)]
    [InlineData(null, TicketTypes.EVENT)]
    public void Ticket_kinds_read_from_their_text(string? kind, TicketTypes type) => Assert.Equal(type, TicketElement.GetTicketTypes(kind));

    [Fact]
    public void A_ticket_row_shows_its_kind_and_hides_a_kind_without_a_picture()
    {
        var node = Resources.Instantiate(Kranova.App.AppPaths.Element(TicketElement.TemplateName), _app.Scenes.Node)!;
        var row = node.GetComponent<TicketElement>()!;
        row.initialize(TicketTypes.HOTEN, "2027/03/31");
        Assert.True(row.m_TicketImage!.Node.ActiveSelf);
        Assert.Same(PrizeTemplates.TicketPicture(TicketTypes.HOTEN), row.m_TicketImage.m_TicketImage!.Sprite);
        Assert.Equal("2027/03/31", row.m_ExpirationDateText!.Value);
        // Takes NEW out of this row's own picture list to create a kind without a picture. The row
        // showed HOTEN before, so the image must be hidden or the old picture would stay beside
        // the new ticket.
        row.m_TicketImage.m_TicketsList.RemoveAll(e => e.TicketType == TicketTypes.NEW);
        row.initialize(TicketTypes.NEW, "");
        Assert.False(row.m_TicketImage.Node.ActiveSelf);
    }
}
