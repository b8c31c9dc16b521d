/*
 * Opens the play dialogs one after another in a single windowed app and saves a picture of each,
 * once per screen shape. Each dialog is fetched from the DialogManager, filled with sample data,
 * shown, and handed to the local function Shot, which waits, captures and closes it. The keep and
 * payment dialogs are filled and shown twice, to picture two states of the same object. Apart from
 * a few assertions, the result is meant to be judged by eye.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Game;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Tests.App;

namespace Kranova.Tests.Game;

/// <summary>Every dialog of a play, drawn in a window in both shapes, for a look at the screenshots.</summary>
[Trait("Category", "Window")]
public sealed class PlayDialogsWindowTests
{
    static readonly string ShotDir = Path.Combine(ScriptedSocketServer.RepositoryRoot, ".artifacts", "play-dialogs");

    [Theory]
    [InlineData(540, 1170, "portrait")]
    [InlineData(1170, 540, "landscape")]
    public void Every_play_dialog_draws_finished(int width, int height, string shape)
    {
        using var app = new AppHarness(width, height, window: true, language: 0);
        app.Step(2);
        Directory.CreateDirectory(ShotDir);
        var dm = app.Dialogs;
        // The scaler is told the orientation before any dialog is shown; true stands for
        // landscape.
        dm.UpdateCanvasScaler(width > height);

        void Shot(DialogBase d, string name)
        {
            // Being open is not enough: the opening animation must have ended at full scale, or
            // the picture would catch the dialog half grown.
            Assert.True(app.StepUntil(() => d.IsOpen && d.IsEndAnimation && d.CurrentScale >= 1, 2000), name + " did not open");
            app.Step(3);
            app.Screenshot(Path.Combine(ShotDir, $"{name}-{shape}.png"));
            d.CloseDialog(false);
            // Waiting until the node is inactive keeps a closing dialog out of the next picture
            // and lets the same object be filled and shown again.
            app.StepUntil(() => d.IsEndAnimation && !d.Node.ActiveSelf, 2000);
        }

        var start = dm.GetOrCreateDialog<GameStartReadyDialog>("")!;
        start.setStartBoothNo("12番台-A");
        start.setStartReadyTime(29.9f);
        start.ShowDialog(_ => { });
        Shot(start, "start-ready");

        var cancel = dm.GetOrCreateDialog<GameStartReadyCancelDialog>("")!;
        cancel.setInit("12番台-A", true, false);
        cancel.ShowDialog(_ => { });
        Shot(cancel, "start-cancel");

        var cont = dm.GetOrCreateDialog<ContinueWithPointDialog>("")!;
        cont.setContinueTime(20);
        cont.setPlayPoint(new Kranova.Engine.UI.Text { Value = "100" });
        cont.ShowDialog(_ => { });
        Shot(cont, "continue");

        var keep = dm.GetOrCreateDialog<BoothKeepDialog>("")!;
        // The second argument picks the mode: false asks whether to keep the booth, true shows the
        // keep already running.
        keep.ModeChangeDialog(20, false, "");
        keep.ShowDialog(_ => { });
        Shot(keep, "keep-question");
        keep.ModeChangeDialog(180, true, "100KP");
        keep.pauseTime = (float)Kranova.Engine.Time.RealtimeSinceStartup;
        keep.ShowDialog(_ => { });
        Shot(keep, "keep-mode");

        var poor = dm.GetOrCreateDialog<NotEnoughPointDialog>("")!;
        poor.ShowDialog(_ => { });
        Shot(poor, "not-enough-points");

        var pay = dm.GetOrCreateDialog<PlayPaymentDialog>("")!;
        pay.Initialize(new CheckPlayPaymentResult
        {
            result = true,
            ticketPrimary = true,
            listData = [new TicketData { id = 1, kind = "login", limitDate = "2027/01/31まで" }, new TicketData { id = 2, kind = "event", limitDate = "2027/02/14まで" }, new TicketData { id = 3, kind = "hoten", limitDate = "2027/03/31まで" }],
        }, false, 7.5f);
        pay.ShowDialog(_ => { });
        Shot(pay, "payment");

        // Five tickets: the list scrolls, here to its end.
        pay.Initialize(new CheckPlayPaymentResult
        {
            result = true,
            listData = Enumerable.Range(1, 5).Select(i => new TicketData { id = i, kind = i % 2 == 0 ? "login" : "event", limitDate = $"2027/0{i}/28まで" }).ToList(),
        }, false);
        pay.ShowDialog(_ => { });
        // The list is scrolled while the dialog is up, so the opening is awaited here; Shot finds
        // its condition already met and goes on to the picture.
        Assert.True(app.StepUntil(() => pay.IsOpen && pay.IsEndAnimation && pay.CurrentScale >= 1, 2000));
        // Zero is the lower end of the list, so the fifth ticket, index 4, has to be in view.
        pay.m_TicketListScroll!.VerticalNormalizedPosition = 0;
        app.Step(3);
        Assert.True(pay.m_TicketListScroll.Shows(pay.m_TicketList[4].Node.Rect.ScreenBounds), "the last ticket is not in view");
        Shot(pay, "payment-5-scrolled");

        var assist = dm.GetOrCreateDialog<AssistDialog>("")!;
        assist.ShowDialog(_ => { });
        Shot(assist, "assist");

        var prize = dm.GetOrCreateDialog<PrizeDialog>("")!;
        prize.SetItem(new PrizesResultData { prize_name = "ふわふわ くまのぬいぐるみ（特大）", prize_play_point = 0 });
        prize.SetPrizeInfo(new PrizesResultData { prize_play_point = 0 });
        prize.ShowDialog(_ => { });
        // These steps give the dialog time to ask for the prize's details; as SetPrizeInfo already
        // supplied them, no request may be counted.
        app.Step(5);
        Assert.Equal(0, prize.InfoRequests);
        Shot(prize, "prize");
    }
}
