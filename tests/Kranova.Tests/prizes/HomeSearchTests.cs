/*
 * Exercises the search bar of the home screen, from cutting a keyword to showing its result. Apart
 * from the pure limit theory, each test boots a HomeRig to a settled home, acts on rig.Search, and
 * steps frames until rig.Settled before reading results. That wait matters because a search runs
 * over many frames, and Settled stays false while isRunSearch is set. The outcome is then read
 * from two sides that must agree: the scene's m_CurrentSearchData and list, and the bar's own
 * count, tag and panels. One test swaps the scene's search callback for a recorder, and another
 * answers the list request itself to provoke failures.
 */
using Kranova.App;
using Kranova.Engine.Input;
using Kranova.Prizes;
using Kranova.Search;
using Kranova.Tests.Startup;
using ScenePrizeList = Kranova.Prizes.ScenePrizeList;
using Types = Kranova.Search.PrizeSearchData.SearchTypes;

namespace Kranova.Tests.Prizes;

/// <summary>The search bar, the panel and the no-hit panel on the home screen against the hall, and the failures a list can meet.</summary>
public sealed class HomeSearchTests
{
    /// <summary>
    /// The limit counts what a reader sees as characters, not UTF-16 units. In the first row 19
    /// letters and an emoji make 20 characters in 21 units, so the emoji stays; in the second it is
    /// the 21st character and goes whole. In the last row each e and its combining accent count as
    /// one, so the cut falls between pairs.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrs😀tuvw", "abcdefghijklmnopqrs😀")]
    [InlineData("abcdefghijklmnopqrst😀", "abcdefghijklmnopqrst")]
    [InlineData("ねこ", "ねこ")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    public void The_limit_cuts_whole_characters(string text, string cut)
    {
        var result = SearchText.Limit(text, 20);
        Assert.Equal(cut, result);
        // Half a surrogate pair would turn into U+FFFD when encoded as UTF-8. In the escaped text
        // that shows only as percent codes, so the unescaped text is searched as well.
        Assert.DoesNotContain('\uFFFD', SearchText.EncodeKeyword(result) + Uri.UnescapeDataString(SearchText.EncodeKeyword(result)));
    }

    [Fact]
    public void A_line_break_runs_the_search_and_the_limit_cuts_a_paste_and_a_keyword()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var search = rig.Search;
        var field = search.m_SearchInputField!;
        // Assigning 25 letters leaves 20 at once, with no frame needed in between.
        field.Text = "abcdefghijklmnopqrstuvwxy";
        Assert.Equal("abcdefghijklmnopqrst", field.Text);

        field.Text = "ねこ\r\n";
        // The search starts inside the assignment, before any frame, and the line break is not
        // part of the keyword.
        Assert.True(search.isRunSearch);
        Assert.Equal("ねこ", search.m_NextSearchData!.Keyword);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        Assert.Equal((Types.Text, "ねこ"), (rig.Home!.m_CurrentSearchData!.SearchType, rig.Home.m_CurrentSearchData.Keyword));
        Assert.True(search.IsSearchByText && search.m_CurrentSearchPrizesCount > 0);
        // The slash right after the escaped keyword shows that no escaped line break was sent with
        // it.
        Assert.Contains(ScenePrizeList.RequestedLists, u => u.Contains("/prizes/keywordSearch/%E3%81%AD%E3%81%93/", StringComparison.Ordinal));
        Assert.True(search.m_SearchResultRect!.Node.ActiveSelf);
        Assert.Equal("ねこ", field.Text);

        // Passes the keyword directly instead of through the field, so RunTextSearch has to apply
        // the limit itself: 25 digits become 20.
        search.RunTextSearch("1234567890123456789012345");
        Assert.Equal("12345678901234567890", search.m_NextSearchData!.Keyword);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));

        // A cut just before an emoji keeps it whole, in the field and in the request.
        search.RunTextSearch("abcdefghijklmnopqrs😀tuvw");
        Assert.Equal("abcdefghijklmnopqrs😀", search.m_NextSearchData!.Keyword);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        // The emoji must appear as its full four UTF-8 bytes, directly followed by the token
        // query, so nothing after the cut was sent.
        Assert.EndsWith("abcdefghijklmnopqrs%F0%9F%98%80" + Kranova.Net.NetworkManager.TokenQuery(), ScenePrizeList.RequestedLists[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_keyword_field_is_one_tab_stop_typed_into_from_the_keyboard_and_left_with_escape()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var search = rig.Search;
        var field = search.m_SearchInputField!;
        var wrapper = search.m_SearchInputFieldWrapperButton!;
        var keys = rig.App.Host.ScriptedInput!;
        void Press(Key key)
        {
            // Two frames follow each tap, so that the key has been handled before the next
            // assertion or key.
            keys.TapKey(key);
            rig.Step(2);
        }
        // The field and its wrapper button both stand for the same input. Exactly one of them may
        // be in the tab order, and it must be the field, or a keyboard user would stop there
        // twice.
        var order = EventSystem.TabOrder();
        Assert.Single(order, s => s == field || s == wrapper);
        Assert.Contains(field, order);

        // Tab from the top of the screen reaches the field, which starts typing and opens the panel.
        EventSystem.SetSelected(null);
        // Stops as soon as the field is selected. The bound of six makes an unreachable field fail
        // at the next assertion instead of looping for good.
        for (var i = 0; i < 6 && EventSystem.Selected != field.Node; i++) Press(Key.Tab);
        Assert.Same(field.Node, EventSystem.Selected);
        Assert.True(field.IsFocused);
        Assert.True(search.IsShowSearchPanel && search.isFocusInputField);
        // The wrapper is hidden during typing and must come back when the edit ends, as it is what
        // a click on the idle bar lands on.
        Assert.False(wrapper.Node.ActiveSelf);
        keys.Type("ぬいぐるみ");
        rig.Step();
        Assert.Equal("ぬいぐるみ", field.Text);

        // Escape is the back key: the edit ends and the panel closes; no question to quit.
        Press(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.False(search.IsShowSearchPanel);
        Assert.True(wrapper.Node.ActiveSelf);
        Assert.Equal(0, rig.QuitAsked);
        Assert.Null(Kranova.Dialogs.DialogManager.Instance.VisibleDialog);

        // Enter on the field types again, and Enter after the keyword runs the search.
        Press(Key.Enter);
        Assert.True(field.IsFocused && search.IsShowSearchPanel);
        // The keyword must end up as these two characters alone, so the word typed before Escape
        // may not survive into this edit.
        keys.Type("ねこ");
        rig.Step();
        Press(Key.Enter);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        Assert.Equal((Types.Text, "ねこ"), (rig.Home!.m_CurrentSearchData!.SearchType, rig.Home.m_CurrentSearchData.Keyword));
        Assert.False(field.IsFocused);
        Assert.False(search.IsShowSearchPanel);
        Assert.True(wrapper.Node.ActiveSelf);
    }

    [Fact]
    public void No_hit_shows_its_panel_instead_of_the_list_and_cancel_then_shows_all()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var search = rig.Search;
        var home = rig.Home!;
        search.RunTextSearch("存在しない景品");
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        // The no-hit panel and the main content exclude each other: one is shown only while the
        // other is off, and the result line is hidden along with the list.
        var panel = search.m_SearchTextResultNotHitPanel!;
        Assert.True(panel.IsShowPanel);
        Assert.Contains("存在しない景品", panel.m_NotHitText!.Value, StringComparison.Ordinal);
        Assert.False(home.MainContentObject!.ActiveSelf);
        Assert.False(search.m_SearchResultRect!.Node.ActiveSelf);

        // Switched on by hand and invoked directly, so this step does not depend on whether the
        // bar shows the button in the no-hit state.
        search.m_CancelButton!.Node.SetActive(true);
        search.m_CancelButton.OnClick.Invoke();
        // Both conditions are needed, since the screen is still settled on the old result until
        // the new search begins.
        Assert.True(rig.StepUntil(() => rig.Settled && home.m_CurrentSearchData?.SearchType == Types.All, 3000));
        Assert.False(panel.IsShowPanel);
        Assert.True(home.MainContentObject!.ActiveSelf);
        Assert.True(home.m_PrizeList!.PrizeCount > 30);
    }

    [Fact]
    public void A_long_keyword_is_shortened_keeping_the_count_and_refitted_on_rotation()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var search = rig.Search;
        const string keyword = "ふわもち ねこ ぬいぐるみ BIG";
        search.RunTextSearch(keyword);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        Assert.True(search.m_CurrentSearchPrizesCount > 0);
        var count = search.m_CurrentSearchPrizesCount + "件";
        var portrait = search.ResultLine;
        Assert.Contains("...", portrait, StringComparison.Ordinal);
        Assert.Contains(count, portrait, StringComparison.Ordinal);
        // Plain spaces are replaced by ones that do not break, so the line cannot wrap inside the
        // keyword; the landscape check compares with SearchText.NoBreak for the same reason.
        Assert.DoesNotContain(' ', portrait);
        // The wider window has room for the whole keyword. The ten frames give the layout time to
        // refit the line.
        rig.App.Host.Backend.Resize(975, 450);
        rig.Step(10);
        var landscape = search.ResultLine;
        Assert.Contains(SearchText.NoBreak(keyword), landscape, StringComparison.Ordinal);
        Assert.Contains(count, landscape, StringComparison.Ordinal);
        rig.App.Host.Backend.Resize(450, 975);
        rig.Step(10);
        // Turning back must give the very same text, which holds only if the line is shortened
        // from the full keyword each time and not from what was last displayed.
        Assert.Equal(portrait, search.ResultLine);
    }

    [Fact]
    public void A_running_search_blocks_the_panel_the_top_icon_and_new_searches()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var search = rig.Search;
        var asked = new List<PrizeSearchData>();
        // The scene's callback is kept aside and replaced by a recorder, so a search that slips
        // through is noted in the list instead of being run.
        var scene = search.OnSearchAction!;
        search.OnSearchAction = d => asked.Add(d);
        // Puts the bar into its running state without a request, so nothing ends that state until
        // ShowSearchResult is called below.
        search.BeforeSearch();
        search.ShowSearchPanel();
        Assert.False(search.IsShowSearchPanel);
        search.m_TopIconButton!.OnClick.Invoke();
        search.RunTextSearch("ねこ");
        search.m_SearchInputFieldWrapperButton!.OnClick.Invoke();
        Assert.False(search.isFocusInputField);
        Assert.Empty(asked);
        // Reporting a result ends the running state, even with a count of zero, and the panel can
        // open again. While it is open, the cancel button takes the place of the top icon.
        search.ShowSearchResult(new PrizeSearchData { SearchType = Types.Top }, 0);
        search.ShowSearchPanel();
        Assert.True(search.IsShowSearchPanel);
        Assert.True(search.m_CancelButton!.Node.ActiveSelf);
        Assert.False(search.m_TopIconButton.Node.ActiveSelf);
        search.OnSearchAction = scene;
    }

    [Fact]
    public void Tags_from_the_panel_and_the_top_page_show_their_lists_and_an_other_tag_frees_the_bar()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var search = rig.Search;
        var home = rig.Home!;
        var panel = search.m_SearchPanel!;
        search.ShowSearchPanel();
        var tag = panel.SearchTagList.First(t => t.SearchType == Types.Category);
        panel.OnClickTagButton!(tag);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        // The tag object itself travels from the panel to the scene, hence the check for the same
        // instance and not for equal values.
        Assert.Same(tag, home.m_CurrentSearchData);
        Assert.True(search.IsSearchByTag);
        Assert.True(search.m_CurrentSearchTag!.Node.ActiveSelf);
        Assert.Equal(tag.Caption, search.m_CurrentSearchTag.Caption);
        Assert.Contains(search.m_CurrentSearchPrizesCount + "件", search.ResultLine, StringComparison.Ordinal);

        // The top page's text tag ("ねこ") searches for its name.
        rig.SearchFor(new PrizeSearchData { SearchType = Types.Top });
        var topTags = home.m_PrizeListTop!.m_TopSearchContent!.m_SearchContentList.SelectMany(l => l.m_SearchTagElementList).Select(e => e.TagData!).ToList();
        var text = topTags.First(t => t.SearchType == Types.Text);
        // This tag carries no keyword of its own, so the search has to take its caption, as the
        // comparison after the search confirms.
        Assert.Equal("", text.Keyword);
        // Taps are ignored for a moment after the page moved.
        Assert.True(rig.StepUntil(() => !home.m_PrizeListTop.IsScroll, 600));
        home.m_PrizeListTop.m_TopSearchContent.OnClickTagButton!(text);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        Assert.Equal((Types.Text, text.Caption), (home.m_CurrentSearchData!.SearchType, home.m_CurrentSearchData.Keyword));
        Assert.True(search.m_CurrentSearchPrizesCount > 0);

        // A tag of kind Other loads nothing, but the search ends with the list still shown.
        var count = home.m_PrizeList!.PrizeCount;
        search.ShowSearchPanel();
        panel.OnClickTagButton!(new PrizeSearchData { SearchType = Types.Other, Caption = "?" });
        Assert.True(rig.StepUntil(() => rig.Settled, 600));
        Assert.False(search.isRunSearch);
        Assert.Equal(count, home.m_PrizeList.PrizeCount);
        // The panel refuses to open during a search, so its opening here proves that the bar was
        // really released.
        search.ShowSearchPanel();
        Assert.True(search.IsShowSearchPanel);
    }

    /// <summary>
    /// Three ways to get no prizes: a refusal, a success without a list, and a reply that is not
    /// JSON. Each has to end the search and release the overlay, or the screen would stay locked.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":false}")]
    [InlineData("{\"result\":true}")]
    [InlineData("<html>busy</html>")]
    public void A_list_reply_without_prizes_ends_as_an_empty_list_and_a_pull_asks_again(string body)
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        var refuse = true;
        // Null passes a request on to the hall. The handler reads the refuse variable at each
        // call, so clearing it later lets the same address succeed without installing another
        // handler.
        rig.App.Handler = (r, _) => refuse && r.Url.Contains("/prizes/categoryprizes/", StringComparison.Ordinal) ? StartupRig.Json(body) : null;
        var data = new PrizeSearchData { SearchType = Types.Category, Id = 1, Caption = "tag" };
        rig.Search.OnSearchAction!(data);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000), "the failed list left the screen locked");
        Assert.False(rig.Overlay.IsLock);
        Assert.True(home.m_isListLoaded);
        Assert.Equal(0, home.m_PrizeList!.PrizeCount);
        // The failed search still becomes the current one, which is why the refresh below asks for
        // the same category again.
        Assert.Same(data, home.m_CurrentSearchData);
        Assert.Equal(0, rig.Search.m_CurrentSearchPrizesCount);
        Assert.False(rig.Search.isRunSearch);

        refuse = false;
        var asked = rig.App.Count("/prizes/categoryprizes/1");
        home.UpdatePrizeElements();
        // The screen is already settled when the refresh is asked for, so the wait also requires a
        // new request; otherwise it could end before anything was loaded.
        Assert.True(rig.StepUntil(() => rig.App.Count("/prizes/categoryprizes/1") > asked && rig.Settled, 3000));
        Assert.True(home.m_PrizeList.PrizeCount > 0);
        Assert.False(rig.Overlay.IsLock);
    }
}
