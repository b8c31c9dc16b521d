/*
 * Runs account dialogs inside a booted app harness and checks their texts, what their close
 * buttons report and what they store. A test gets a dialog from the dialog manager, fills it,
 * shows it and steps the app so that opening and closing can run before the result is read.
 * Preferences are shared static state, so tests that depend on a stored value write it first.
 */
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Tests.App;

namespace Kranova.Tests.Account;

/// <summary>The bonus, login point and language dialogs and the ticket pictures.</summary>
public sealed class AccountDialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so each has its own harness. Language 0 is
    /// Japanese, which the expected texts rely on.
    /// </summary>
    readonly AppHarness _app = new(boot: true, language: 0);

    public void Dispose() => _app.Dispose();

    DialogManager DM => _app.Dialogs;

    /// <summary>
    /// SetTicketInfo first writes the login line with 1 ticket, then SetBonusTicketInfo replaces
    /// number, date and picture. NEW and EVENT bring their own reason; SUBSCRIPTION and HOTEN leave
    /// the line from the first call in place, so the order of the two calls decides the text.
    /// </summary>
    [Theory]
    [InlineData(TicketTypes.NEW, "ログインボーナスを3枚獲得しました！！", "新規登録限定の特別ボーナス♪")]
    [InlineData(TicketTypes.LOGIN, "ログインボーナスを3枚獲得しました！！", "1日1回ログインしてお得に楽しもう♪")]
    [InlineData(TicketTypes.EVENT, "イベントチケットを3枚獲得しました！！", "今日はぜひ、チケットでお楽しみください♪")]
    [InlineData(TicketTypes.SUBSCRIPTION, "ログインボーナスを3枚獲得しました！！", "1日1回ログインしてお得に楽しもう♪")] // keeps the line
    [InlineData(TicketTypes.HOTEN, "ログインボーナスを3枚獲得しました！！", "1日1回ログインしてお得に楽しもう♪")]
    public void The_bonus_dialog_says_why_by_kind_and_shows_the_kind_s_ticket(TicketTypes type, string caption, string reason)
    {
        var d = DM.GetOrCreateDialog<BonusTicketsDialog>("")!;
        d.SetTicketInfo(new TicketsLoginResultData { num = 1, limitDate = "2026/12/31" }, TicketTypes.LOGIN);
        d.SetBonusTicketInfo(new BonusTicketsResultData { num = 3, limitDate = "2027/01/14 23:59" }, type);
        Assert.Equal(caption, d.m_Caption!.Value);
        Assert.Equal(reason, d.m_LoginBonusText!.Value);
        Assert.Equal("2027/01/14 23:59", d.m_LimitDateText!.Value);
        Assert.Equal("閉じる", d.m_CloseButtonText!.Value);
        Assert.True(d.m_TicketImage!.Node.ActiveSelf);
        Assert.Equal("ticket-" + type, d.m_TicketImage.m_TicketImage!.Sprite!.Name);
    }

    [Fact]
    public void Every_close_of_the_bonus_dialog_reports_OK()
    {
        var d = DM.GetOrCreateDialog<BonusTicketsDialog>("")!;
        var closed = new List<bool>();
        // Three ways to close the same dialog. Even CloseDialog(false) has to arrive as true, so
        // the callback's value does not depend on the argument here.
        foreach (var close in new Action[] { () => d.m_HeaderCloseButton!.OnClick.Invoke(), () => d.m_CloseButton!.OnClick.Invoke(), () => d.CloseDialog(false) })
        {
            d.ShowDialog(ok => closed.Add(ok));
            _app.Step(2);
            close();
            // The longer run lets the closing finish and the callback arrive before the next round
            // shows the same dialog again.
            _app.Step(12);
        }
        Assert.Equal([true, true, true], closed);
    }

    [Fact]
    public void A_ticket_kind_without_a_picture_hides_the_image()
    {
        var node = new Node("Ticket");
        var image = node.AddComponent<TicketsImage>();
        image.m_TicketImage = node.AddChild("Image").AddComponent<Kranova.Engine.UI.Image>();
        // The list knows only LOGIN. Asking for EVENT switches the whole node off, and a later
        // LOGIN must switch it on again, so that a reused image does not stay hidden.
        image.m_TicketsList = [new TicketsSprite { m_TicketType = TicketTypes.LOGIN, m_TicketSprite = AppArt.Logo }];
        image.UpdateTicket(TicketTypes.EVENT);
        Assert.False(node.ActiveSelf);
        image.UpdateTicket(TicketTypes.LOGIN);
        Assert.True(node.ActiveSelf);
        Assert.Same(AppArt.Logo, image.m_TicketImage.Sprite);
        // This node was built by the test and not by the dialog manager, so the test removes it
        // itself.
        node.Destroy();
    }

    [Fact]
    public void The_login_point_dialog_shows_its_texts_and_both_buttons_close_it_unconfirmed()
    {
        var d = DM.GetOrCreateDialog<LoginPointDialog>("LoginBonus")!;
        d.Initialize("ログインボーナス", "ログインポイント 30KP GET!!!", "閉じる");
        Assert.Equal("ログインポイント 30KP GET!!!", d.m_Description!.Value);
        var closed = new List<bool>();
        foreach (var button in new[] { d.m_CloseButton!, d.m_HeaderCloseButton! })
        {
            d.ShowDialog(ok => closed.Add(ok));
            _app.Step(2);
            button.OnClick.Invoke();
            _app.Step(12);
        }
        // Unlike the bonus dialog, this one reports false from both buttons.
        Assert.Equal([false, false], closed);
    }

    /// <summary>
    /// The value is an index into the four options: 0 and 3 select themselves, while 20 and 7 lie
    /// outside the list and fall back to 1, English. The preference must be written before
    /// Initialize, which reads it.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(7, 1)]
    public void The_language_dialog_selects_the_stored_language_or_English(int stored, int selected)
    {
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, stored);
        var d = DM.GetOrCreateDialog<SelectLanguageDialog>("SelectLanguage")!;
        d.Initialize(true);
        Assert.Equal(selected, d.m_LanguageDropdown!.Value);
        Assert.Equal(["日本語", "English", "简体中文", "繁體中文"], d.m_LanguageDropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void The_header_close_keeps_the_language_and_a_cancellable_dialog_closes_from_the_background()
    {
        var d = DM.GetOrCreateDialog<SelectLanguageDialog>("SelectLanguage")!;
        d.Initialize(true);
        Assert.True(d.m_HeaderCloseButton!.Node.ActiveSelf);
        Assert.True(d.CloseDialogWhenBackgroundClicked);
        d.ShowDialog(null);
        Assert.False(d.CloseDialogPrevButtonClicked); // never by the back key
        _app.Step(2);
        // Changes the choice without confirming it. The header button must then leave the stored 0
        // alone; the default of 20 in the last check makes a deleted preference fail as well.
        d.m_LanguageDropdown!.Value = 2;
        d.m_HeaderCloseButton.OnClick.Invoke();
        _app.Step(12);
        Assert.False(d.IsOpen);
        Assert.Equal(0, Prefs.GetInt(DF.PREFS_KEY_APP_LANGUAGE, 20));
    }

    /// <summary>
    /// Three separate paths must clear the id: a new token, an empty token and
    /// DeletePreferencesOnQuit. The id is written again before each, since the step before has
    /// already emptied it.
    /// </summary>
    [Fact]
    public void Clearing_the_sign_in_state_or_changing_the_token_clears_the_stored_user_id()
    {
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, "41");
        AccountState.SetApiToken("new-token");
        Assert.Equal("", Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID));
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, "42");
        AccountState.SetApiToken("");
        Assert.Equal("", Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID));
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, "43");
        SceneManager.Instance.DeletePreferencesOnQuit();
        Assert.Equal("", Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID));
    }
}
