/*
 * Exercises the controls around the prize lists on a booted home screen: back handling, footer,
 * side menu, scroll-to-top button and pull-to-refresh. A test usually boots a HomeRig, calls a
 * handler or moves the content directly, steps frames, and reads the result from the components,
 * the stored preferences or the request counts. Fades and reloads run over several frames, so
 * stepping between an action and its check is part of each scenario. The pull tests replace the
 * reload component's touch source and walk it through began, moved, ended and none, one state at a
 * time.
 */
using System.Globalization;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Search;
using ScenePrizeList = Kranova.Prizes.ScenePrizeList;
using Types = Kranova.Search.PrizeSearchData.SearchTypes;

namespace Kranova.Tests.Prizes;

/// <summary>The back key, the footer, the side menu, scroll-to-top and pull-to-refresh on the home screen.</summary>
public sealed class HomeChromeTests
{
    /// <summary>
    /// Counts the calls to Open instead of showing anything, which lets the footer test tell a
    /// window that is still waiting for the token check from one that has opened once.
    /// </summary>
    sealed class ChargeWindow : IPointChargeWindow
    {
        public int Opened;
        public void Open() => Opened++;
        public void Close() { }
    }

    [Fact]
    public void Back_closes_the_menu_then_the_panel_and_only_then_asks_to_quit()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        home.m_SideMenu!.Show();
        // Counted after the menu is shown and before it is closed, so that any growth comes from
        // the closing.
        var points = rig.App.Count("/points/index");
        var events = rig.App.Count("/events");
        home.OnPrevButtonClicked(true);
        Assert.False(home.m_SideMenu.IsVisible);
        // Closing the menu refreshes the footer's points and the events. Waiting for that also
        // shows that this first press raised no quit question, even some frames later.
        Assert.True(rig.StepUntil(() => rig.App.Count("/points/index") > points && rig.App.Count("/events") > events && rig.Settled, 600));
        Assert.Null(DialogManager.Instance.VisibleDialog);

        rig.Search.ShowSearchPanel();
        home.OnPrevButtonClicked(true);
        // The second press is used up by the panel, so again no dialog may appear.
        Assert.False(rig.Search.IsShowSearchPanel);
        Assert.Null(DialogManager.Instance.VisibleDialog);

        home.OnPrevButtonClicked(true);
        var dialog = Assert.IsType<MultiButtonDialog>(DialogManager.Instance.VisibleDialog);
        Assert.Equal(LocalizedText.Current.alert_login_exit, dialog.m_Description!.Value);
        Assert.Equal(["OK", "Cancel"], dialog.ButtonElements.Select(b => b.ButtonText));
        // Lets the dialog finish opening before it is answered; the steps after the answer let it
        // close and pass its result on.
        rig.Step(30);
        // True stands for the OK button, and only that answer may lead to the quit request counted
        // below.
        dialog.CloseDialog(true);
        rig.Step(30);
        Assert.Equal(1, rig.QuitAsked);
    }

    [Fact]
    public void The_footer_shows_the_halls_balances_and_charges_after_the_token_check()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var footer = rig.Home!.m_Footer!;
        var network = NetworkManager.Instance;
        PointIndexResult? points = null;
        TicketIndexResult? tickets = null;
        // The test fetches both balances itself and compares the footer with the answers, so it
        // does not depend on fixed amounts in the hall's data. The variables stay null until the
        // callbacks run, which is what the wait below looks for.
        Kranova.Engine.Routine.StartUnowned(network.Get<PointIndexResult>(NetworkManager.ApiTypes.POINTS_INDEX, network.GetUrl(NetworkManager.ApiTypes.POINTS_INDEX, true), r => points = r));
        Kranova.Engine.Routine.StartUnowned(network.Get<TicketIndexResult>(NetworkManager.ApiTypes.TICKETS_INDEX, network.GetUrl(NetworkManager.ApiTypes.TICKETS_INDEX, true), r => tickets = r));
        Assert.True(rig.StepUntil(() => points != null && tickets != null, 600));
        // Points are grouped by thousands, so 12345 reads "12,345", whereas the ticket count below
        // is written without separators.
        Assert.Equal(points!.data.ToString("N0", CultureInfo.InvariantCulture), footer.m_UserPointText!.Value);
        Assert.Equal(tickets!.total.ToString(CultureInfo.InvariantCulture), footer.m_UserTicketText!.Value);
        Assert.Equal(LocalizedText.Current.possession_point, footer.m_UserPointCaptionText!.Value);
        Assert.True(footer.m_MenuButton!.Node.ActiveSelf);
        Assert.False(footer.m_ContactButton!.Node.ActiveSelf);

        var window = new ChargeWindow();
        // The hub is shared by the whole process, so the window is taken out again in the finally
        // block.
        PointChargeHub.Instance.Window = window;
        try
        {
            var checks = rig.App.Count("/auth/checkToken");
            footer.OnClickCharge();
            // The overlay must cover the screen at once while the window is still closed: the
            // window may open only after the token check has been answered.
            Assert.True(rig.Overlay.IsVisible);
            Assert.Equal(0, window.Opened);
            Assert.True(rig.StepUntil(() => window.Opened == 1, 600));
            Assert.True(rig.App.Count("/auth/checkToken") > checks);
            Assert.True(rig.StepUntil(() => !rig.Overlay.IsVisible, 60));
        }
        finally { PointChargeHub.Instance.Window = null; }
    }

    [Theory]
    [InlineData(15, "2", "/inquiry/index/15/2")]
    [InlineData(15, "", "/inquiry/index/15")]
    [InlineData(-1, "", "/inquiry/index")]
    public void The_contact_button_asks_for_the_booth_open_now(int booth, string branch, string path)
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        // The home screen's own footer shows the menu button, so a second footer is built in the
        // contact variant, where the two buttons trade places.
        var footer = HomeTemplates.BuildFooter(rig.Home!.Node, contact: true);
        footer.Initialize(true);
        Assert.True(footer.m_ContactButton!.Node.ActiveSelf);
        Assert.False(footer.m_MenuButton!.Node.ActiveSelf);
        // Set after booting, because arriving on the home screen resets the booth to -1 and the
        // branch to empty. It also comes after Initialize, so the button has to read the values
        // when it is clicked.
        Prefs.SetInt(DF.PREFS_KEY_BOOTH_ID, booth);
        Prefs.SetString(DF.PREFS_KEY_BOOTH_BRANCH, branch);
        footer.m_ContactButton.OnClick.Invoke();
        // Booth 15 with branch "2" gives "/inquiry/index/15/2"; an empty branch drops the last
        // segment, and booth -1 drops both.
        Assert.Equal(path, Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW));
        Assert.True(rig.StepUntil(() => rig.App.Current == "SceneCustomWebView", 600));
    }

    [Fact]
    public void Each_menu_entry_opens_its_page_only_while_the_menu_shows()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var menu = rig.Home!.m_SideMenu!;
        var entries = menu.PageEntries.ToList();
        Assert.Equal(["/users#account", "/smsCheck", "/tickets2", "/users/coupon_point", "/users/delivery", "/users/digital_gifts", "/rankings", "/notices", "/pages/about", "/inquiry"],
            entries.Select(e => e.Path));
        // Hidden (as during its closing slide), no entry acts.
        foreach (var (button, _) in entries)
        {
            // Emptied before each click, so that a value left by the previous entry cannot hide or
            // fake a result.
            Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, "");
            button!.OnClick.Invoke();
            Assert.Equal("", Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW));
        }
        // Gives a transition wrongly started by one of the hidden entries time to show before the
        // current scene is checked.
        rig.Step(30);
        Assert.Equal(nameof(ScenePrizeList), rig.App.Current);
        foreach (var (button, path) in entries)
        {
            // Shown again in each round, since an entry acts only while the menu is visible and
            // the previous round left the screen.
            menu.Show();
            button!.OnClick.Invoke();
            Assert.Equal(path, Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW));
            // Waits for the transition to end, not just for the scene to change, because the way
            // back is started right after it.
            Assert.True(rig.StepUntil(() => rig.App.Current == "SceneCustomWebView" && !rig.App.Scenes.IsTransition, 600), path);
            rig.App.Scenes.Transition(nameof(ScenePrizeList), true);
            Assert.True(rig.StepUntil(() => rig.App.Current == nameof(ScenePrizeList) && !rig.App.Scenes.IsTransition, 600));
            // Coming back may raise arrival dialogs, which would otherwise still be open in the
            // next round.
            rig.DismissDialogs();
        }
    }

    [Fact]
    public void The_menu_hides_sms_check_when_checked_switches_the_sound_and_chooses_the_language()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        var menu = home.m_SideMenu!;
        menu.Show();
        Assert.True(menu.m_SMSCheckButton!.Node.ActiveSelf);
        menu.Hide();
        // Changed while the menu is hidden; the next Show has to read the preference again for the
        // button to disappear.
        Prefs.SetInt(DF.PREFS_KEY_SMS_CHECK, 1);
        menu.Show();
        Assert.False(menu.m_SMSCheckButton.Node.ActiveSelf);

        // The starting state is read rather than assumed, with the app's default for a missing
        // value, so the checks below hold whether the sound starts on or off.
        var muted = Prefs.GetInt(DF.PREFS_IS_BGM_MUTED, DF.DEFAULT_BGM_MUTED) == 1;
        Assert.Same(muted ? menu.m_BgmOffSprite : menu.m_BgmOnSprite, menu.m_BgmImage!.Sprite);
        menu.m_BgmButton!.OnClick.Invoke();
        Assert.False(menu.IsVisible);
        Assert.Equal(muted ? 0 : 1, Prefs.GetInt(DF.PREFS_IS_BGM_MUTED));
        Assert.Same(muted ? menu.m_BgmOnSprite : menu.m_BgmOffSprite, menu.m_BgmImage.Sprite);
        // The first click closed the menu, so this second one must do nothing. If it acted, the
        // setting would flip back to where it started.
        menu.m_BgmButton.OnClick.Invoke();
        Assert.Equal(muted ? 0 : 1, Prefs.GetInt(DF.PREFS_IS_BGM_MUTED));

        menu.Show();
        menu.m_LanguageButton!.OnClick.Invoke();
        Assert.False(menu.IsVisible);
        var dialog = Assert.IsType<SelectLanguageDialog>(DialogManager.Instance.VisibleDialog);
        Assert.Equal("SelectLanguage", dialog.Node.Name);
        Assert.True(dialog.m_HeaderCloseButton!.Node.ActiveSelf);
        rig.Step(30);
        // Writes the choice and reloads the texts directly in place of tapping a language. The
        // captions on the screen are set again when the dialog closes, which is why it is closed
        // before they are checked.
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 10);
        LocalizedText.Reload();
        dialog.CloseDialog(false);
        rig.Step(30);
        Assert.Equal(LocalizedText.Current.side_menu_title, menu.m_MenuText!.Value);
        Assert.Equal(LocalizedText.Current.search_tag_search_button_text, rig.Search.m_SearchButtonText!.Value);
        Assert.Equal(LocalizedText.Current.possession_point, home.m_Footer!.m_UserPointCaptionText!.Value);
    }

    [Fact]
    public void The_ticket_count_and_its_unit_stand_side_by_side_for_one_to_four_digits_in_both_shapes()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var footer = rig.Home!.m_Footer!;
        var count = footer.m_UserTicketText!;
        var unit = footer.m_TicketUnitText!;
        // The ticket symbol is a sibling of the count, found by its node name; First throws if the
        // template no longer has it.
        var mark = count.Node.Parent!.Children.First(c => c.Name == "Mark");
        var charge = footer.m_ChargeButton!.Node.Rect;
        Assert.Equal(LocalizedText.Current.ticket_unit, unit.Value);
        // One portrait and one landscape window, since the footer has less height but more width
        // in the second.
        foreach (var (width, height) in new[] { (450, 975), (975, 450) })
        {
            rig.App.Host.Backend.Resize(width, height);
            // One value for each length from one to four digits; 9999 is the count most likely to
            // outgrow its box.
            foreach (var tickets in new[] { 6, 42, 777, 9999 })
            {
                footer.UpdateTicket(tickets);
                // The new text changes the preferred width, and the layout needs some frames
                // before the bounds can be trusted.
                rig.Step(3);
                var c = count.RectTransform.ScreenBounds;
                var u = unit.RectTransform.ScreenBounds;
                var what = $"{tickets} at {width}x{height}";
                // The text must fit its own box, with half a unit allowed for rounding. Comparing
                // only the boxes would miss text that spills out of them.
                Assert.True(count.PreferredWidth <= count.RectTransform.LocalRect.Width + 0.5f, what);
                // Together with the next two checks this fixes the order from left to right: mark,
                // count, unit, charge button, touching at most.
                Assert.True(mark.Rect.ScreenBounds.XMax <= c.XMin, what);
                Assert.True(c.XMax <= u.XMin, what);
                Assert.True(u.XMax <= charge.ScreenBounds.XMin, what);
                Assert.True(unit.PreferredWidth <= unit.RectTransform.LocalRect.Width + 0.5f, what);
            }
        }
    }

    [Fact]
    public void A_language_chosen_from_the_menu_sets_the_section_titles_and_fixed_captions_again()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        var top = home.m_PrizeListTop!;
        // Walks down from the section by child names, so "Head/Title" is the child Title of the
        // child Head. A missing name makes First throw, which fails the test at the wrong path
        // rather than with a wrong text.
        static string Label(Kranova.Engine.Node section, string path)
        {
            var node = section;
            foreach (var name in path.Split('/')) node = node.Children.First(c => c.Name == name);
            return node.GetComponent<Kranova.Engine.UI.Text>()!.Value;
        }
        // A function and not a stored array, because the labels are read twice, before and after
        // the change. Its order must match that of Expected.
        string[] Shown() =>
        [
            Label(top.m_TopPrizeContent!.Node, "Head/Title"), Label(top.m_TopSearchContent!.Node, "Head/Title"),
            Label(top.m_TopPrizeContent.Node, "Head/ShowAll/Label"), Label(rig.Search.m_ShowTopButton!.Node, "Label"),
            Label(rig.Search.m_SearchPanel!.m_TopSearchTag!.Node, "Label"), Label(rig.Search.m_SearchPanel.m_AllPrizeButton!.Node, "Label"),
        ];
        string[] Expected(LocalizedText t) => [t.prize_search_01, t.prize_search_03, t.all + "  ›", t.top, t.top, t.search_tag_search_all_button_text];
        // Kept from before the reload, to compare the old titles with the new ones at the end.
        var japanese = LocalizedText.Current;
        Assert.Equal(Expected(japanese), Shown());

        var menu = home.m_SideMenu!;
        menu.Show();
        menu.m_LanguageButton!.OnClick.Invoke();
        var dialog = Assert.IsType<SelectLanguageDialog>(DialogManager.Instance.VisibleDialog);
        rig.Step(30);
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 10);
        LocalizedText.Reload();
        dialog.CloseDialog(false);
        rig.Step(30);
        var chosen = LocalizedText.Current;
        // If both languages had the same title, the last comparison could pass without any label
        // having been set again.
        Assert.NotEqual(japanese.prize_search_01, chosen.prize_search_01);
        Assert.Equal(Expected(chosen), Shown());
    }

    [Fact]
    public void Scroll_to_top_fades_in_past_one_viewport_out_under_half_and_never_on_a_short_list()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        var button = home.m_ScrollTopButton!;
        rig.SearchFor(new PrizeSearchData { SearchType = Types.All });
        var scroll = home.m_PrizeList!._scrollRect!;
        var content = scroll.Content!;
        var view = scroll.Viewport!.LocalRect.Height;
        // The button needs a list longer than two viewports, so this makes sure the positions
        // tried below can bring it up.
        Assert.True(content.LocalRect.Height > 2 * view);

        // Returns the number of frames stepped until the condition holds, starting at 1. After 199
        // frames without success it gives -1, which falls outside the expected ranges and so fails
        // the caller's check.
        int FramesUntil(Func<bool> done)
        {
            for (var n = 1; n < 200; n++)
            {
                rig.Step();
                if (done()) return n;
            }
            return -1;
        }
        // At 0.9 of a viewport the list is still short of the one viewport that starts the fade,
        // so neither the button nor its animation may be on.
        content.AnchoredPosition = content.AnchoredPosition with { Y = view * 0.9f };
        rig.Step(3);
        Assert.False(button.isShow || button.isShowAction);
        content.AnchoredPosition = content.AnchoredPosition with { Y = view * 1.2f };
        Assert.InRange(FramesUntil(() => button.isShow), 16, 18);
        // Between half a viewport and a whole one the button keeps its state. At 0.7 it stays
        // because it was already showing, so it does not flicker near a single threshold.
        content.AnchoredPosition = content.AnchoredPosition with { Y = view * 0.7f };
        rig.Step(3);
        Assert.True(button.isShow);
        content.AnchoredPosition = content.AnchoredPosition with { Y = view * 0.4f };
        // Fading out takes fewer frames than fading in: 10 to 12 against 16 to 18.
        Assert.InRange(FramesUntil(() => !button.isShow), 10, 12);

        // A tap glides the list back to its top.
        content.AnchoredPosition = content.AnchoredPosition with { Y = view * 1.5f };
        Assert.True(rig.StepUntil(() => button.isShow, 60));
        button.m_Button!.OnClick.Invoke();
        // The glide must end exactly at zero and clear its running flag.
        Assert.True(rig.StepUntil(() => content.AnchoredPosition.Y == 0 && !button.runningScrollTop, 60));

        // A list shorter than two viewports never shows it.
        rig.SearchFor(new PrizeSearchData { SearchType = Types.Category, Id = 4 });
        Assert.True(content.LocalRect.Height < 2 * view, $"{content.LocalRect.Height} vs {view}");
        // Scrolls to the very end, or stays at zero if the list is shorter than the viewport. With
        // a content height under two viewports the farthest offset, height less one viewport, is
        // under one viewport, so the button's threshold is out of reach.
        content.AnchoredPosition = content.AnchoredPosition with { Y = Math.Max(0, content.LocalRect.Height - view) };
        rig.Step(30);
        Assert.False(button.isShow || button.isShowAction);
    }

    [Theory]
    [InlineData(true, 0, 239, false)]
    [InlineData(true, 0, 240, true)]
    [InlineData(false, 0, 199, false)]
    [InlineData(false, 0, 200, true)]
    [InlineData(false, 500, 119, false)]
    [InlineData(false, 500, 120, true)]
    public void A_pull_arms_a_reload_at_its_distance(bool portrait, float carousel, float pull, bool reloads)
    {
        // The distance itself counts as pulled far enough. Each pair of rows therefore pins the
        // distance between two neighbouring values: 240 in portrait, 200 in landscape and 120 in
        // landscape with a carousel height of 500.
        Assert.Equal(reloads, pull >= ReloadContents.ReloadDistance(portrait, carousel));
    }

    [Theory]
    [InlineData(239, false)]
    [InlineData(240, true)]
    public void Pulling_the_list_down_reloads_it_once_the_pointer_is_lifted(float pull, bool reloads)
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        rig.SearchFor(new PrizeSearchData { SearchType = Types.All });
        var reload = home.m_ReloadContents!;
        // The lambda captures this variable, so assigning to it changes what the component reads
        // on the next frame.
        var touch = ReloadContents.TouchState.STATE_NONE;
        reload.TouchSource = () => touch;
        var content = reload.m_ContentsRect!;
        // The component must follow the list now on screen; moving any other content would not
        // count as a pull.
        Assert.Same(home.m_PrizeList!.m_ContentRect, content);
        var before = ScenePrizeList.RequestedLists.Count;
        touch = ReloadContents.TouchState.STATE_BEGAN;
        rig.Step();
        touch = ReloadContents.TouchState.STATE_MOVED;
        // A negative Y moves the content below its resting place at the top, which is what
        // dragging the list down does.
        content.AnchoredPosition = content.AnchoredPosition with { Y = -pull };
        rig.Step();
        // Reaching the distance only arms the reload. Nothing is requested yet, since the pointer
        // is still down.
        Assert.Equal(reloads ? ReloadContents.ReloadState.STATE_ENABLE_RELOAD : ReloadContents.ReloadState.STATE_MOVING, reload.CurrentReloadState);
        touch = ReloadContents.TouchState.STATE_ENDED;
        rig.Step();
        // The end of a touch lasts one frame, so the source goes back to none before any further
        // stepping.
        touch = ReloadContents.TouchState.STATE_NONE;
        if (!reloads)
        {
            rig.Step(60);
            Assert.Equal(ReloadContents.ReloadState.STATE_NONE, reload.CurrentReloadState);
            // A pull that stops one unit short falls back to rest and requests no list.
            Assert.Equal(before, ScenePrizeList.RequestedLists.Count);
            return;
        }
        Assert.Equal(ReloadContents.ReloadState.STATE_LOADING, reload.CurrentReloadState);
        Assert.True(rig.StepUntil(() => reload.CurrentReloadState == ReloadContents.ReloadState.STATE_NONE, 900));
        // Exactly one new list, even though the component went through many more frames while
        // loading.
        Assert.Equal(before + 1, ScenePrizeList.RequestedLists.Count);
        // Scrolling and input must be given back once the reload is over, or the list would stay
        // frozen under the overlay.
        Assert.True(reload.m_ScrollRect!.Enabled);
        Assert.False(rig.Overlay.IsLock);
        Assert.True(rig.StepUntil(() => !rig.Overlay.IsVisible, 60));
    }

    [Theory]
    [InlineData(false, 199, false)]
    [InlineData(false, 200, true)]
    [InlineData(true, 119, false)]
    [InlineData(true, 120, true)]
    public void In_a_landscape_window_a_pull_arms_at_200_or_at_120_under_the_carousel(bool top, float pull, bool reloads)
    {
        using var rig = new HomeRig(width: 975, height: 450);
        rig.BootToHome();
        var home = rig.Home!;
        if (!top) rig.SearchFor(new PrizeSearchData { SearchType = Types.All });
        // The carousel shows on the top page and not on the full list, and it is what shortens the
        // distance from 200 to 120.
        Assert.Equal(top, home.m_Carousel!.ActiveInHierarchy);
        var reload = home.m_ReloadContents!;
        var touch = ReloadContents.TouchState.STATE_NONE;
        reload.TouchSource = () => touch;
        var content = reload.m_ContentsRect!;
        Assert.Same(top ? home.m_PrizeListTop!.m_ContentRect : home.m_PrizeList!.m_ContentRect, content);
        // The two pages reload through different requests: the top page asks for topPrizeList,
        // while the list is noted in RequestedLists. Their sum rises by one for a reload on either
        // page.
        var before = ScenePrizeList.RequestedLists.Count + rig.App.Count("/prizes/topPrizeList");
        touch = ReloadContents.TouchState.STATE_BEGAN;
        rig.Step();
        touch = ReloadContents.TouchState.STATE_MOVED;
        content.AnchoredPosition = content.AnchoredPosition with { Y = -pull };
        rig.Step();
        Assert.Equal(reloads ? ReloadContents.ReloadState.STATE_ENABLE_RELOAD : ReloadContents.ReloadState.STATE_MOVING, reload.CurrentReloadState);
        touch = ReloadContents.TouchState.STATE_ENDED;
        rig.Step();
        touch = ReloadContents.TouchState.STATE_NONE;
        // The same wait serves both outcomes, because a pull that is not armed also returns to
        // none; Settled makes sure a started reload has finished before the requests are counted.
        Assert.True(rig.StepUntil(() => reload.CurrentReloadState == ReloadContents.ReloadState.STATE_NONE && rig.Settled, 900));
        Assert.Equal(reloads ? before + 1 : before, ScenePrizeList.RequestedLists.Count + rig.App.Count("/prizes/topPrizeList"));
    }
}
