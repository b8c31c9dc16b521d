/*
 * Checks both halves of list routing: ScenePrizeList.ListUrl turns a PrizeSearchData into a
 * request address, and ParseUrlSchemeOption turns a link's option into a PrizeSearchData. The
 * parser theory is pure and gets its tags from Lookup, while the other tests build a HomeRig.
 * Where a link is followed on the live screen, the test boots to a settled home, raises
 * m_doGetLoginBonusLater by hand, calls SearchByUrlScheme and then watches the flag, the current
 * list and the calls to /users/loginTickets.
 */
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Search;
using Kranova.Tests.Startup;
using ScenePrizeList = Kranova.Prizes.ScenePrizeList;
using Types = Kranova.Search.PrizeSearchData.SearchTypes;

namespace Kranova.Tests.Prizes;

/// <summary>How a search data becomes a list request, and how a link's option becomes a search data.</summary>
public sealed class HomeRoutingTests
{
    /// <summary>
    /// A null path means the kind has no address. In the first Text row '.', '/' and '#' become
    /// their full-width forms before escaping ('.' gives %EF%BC%8E), so a keyword cannot split the
    /// path or start a fragment; in the second a space becomes %20.
    /// </summary>
    [Theory]
    [InlineData(Types.All, 0, "", "/prizes/?token=")]
    [InlineData(Types.Category, 12, "", "/prizes/categoryprizes/12/?token=")]
    [InlineData(Types.PlayType, 3, "", "/prizes/playtypeprizes/3/?token=")]
    [InlineData(Types.Event, 5, "", "/prizes/eventPrizes/5/?token=")]
    [InlineData(Types.Popular, 2, "", "/prizes/popularPrizes/2/?token=")]
    [InlineData(Types.Text, 0, "a.b/c#d", "/prizes/keywordSearch/a%EF%BC%8Eb%EF%BC%8Fc%EF%BC%83d/?token=")]
    [InlineData(Types.Text, 0, "ねこ 大", "/prizes/keywordSearch/%E3%81%AD%E3%81%93%20%E5%A4%A7/?token=")]
    [InlineData(Types.Top, 0, "", null)]
    [InlineData(Types.FeatureList, 0, "", null)]
    [InlineData(Types.Other, 7, "", null)]
    public void Each_kind_asks_its_endpoint_and_the_plain_kinds_send_nothing(Types type, int id, string keyword, string? path)
    {
        using var rig = new HomeRig();
        rig.App.Boot();
        // Written after the boot, so that nothing stored while booting can replace it. The rows
        // stop at "token=" and the assertion adds "tok.1".
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "tok.1");
        var url = ScenePrizeList.ListUrl(new PrizeSearchData { SearchType = type, Id = id, Keyword = keyword });
        if (path == null)
        {
            Assert.Null(url);
            return;
        }
        Assert.NotNull(url);
        Assert.EndsWith(path + "tok.1", url, StringComparison.Ordinal);
        Assert.StartsWith(Kranova.Net.NetworkManager.ApiHost + "/prizes", url, StringComparison.Ordinal);
    }

    [Fact]
    public void The_kinds_that_send_nothing_are_loaded_at_once_and_keep_the_current_list()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        var current = home.m_CurrentSearchData;
        var sent = rig.App.Requests.Count;
        foreach (var type in new[] { Types.Top, Types.FeatureList, Types.Other })
        {
            // Lowered before each kind, so finding it true afterwards proves that this very call
            // raised it. The false return goes with no request, and the current search data stays
            // the same object.
            home.m_isListLoaded = false;
            Assert.False(home.CreatePrizeListWithPrizeSearchData(new PrizeSearchData { SearchType = type }));
            Assert.True(home.m_isListLoaded);
            Assert.Same(current, home.m_CurrentSearchData);
        }
        Assert.Equal(sent, rig.App.Requests.Count);
    }

    /// <summary>
    /// Knows just four pairs and answers null for the rest, so a row expecting a tag passes only if
    /// the parser hands over the right kind and number: "category/12" must arrive as (Category,
    /// 12).
    /// </summary>
    static PrizeSearchData? Lookup(Types type, int id) =>
        (type, id) is (Types.Category, 12) or (Types.PlayType, 3) or (Types.Event, 5) or (Types.Popular, 2)
            ? new PrizeSearchData { SearchType = type, Id = id, Caption = "tag" } : null;

    /// <summary>
    /// A keyword is accepted as a path segment or as a query value, but without one the option
    /// gives null, with or without the trailing slash. "featureList" gives null too, although
    /// SearchTypes has a kind of that name.
    /// </summary>
    [Theory]
    [InlineData("all", Types.All, 0, "")]
    [InlineData("top", Types.Top, 0, "")]
    [InlineData("category/12", Types.Category, 12, "")]
    [InlineData("category/abc", null, 0, "")]
    [InlineData("play_type/3", Types.PlayType, 3, "")]
    [InlineData("eventTag/5", Types.Event, 5, "")]
    [InlineData("popularSearch/2", Types.Popular, 2, "")]
    [InlineData("keyword-search/abc", Types.Text, 0, "abc")]
    [InlineData("keyword-search?keyword=abc", Types.Text, 0, "abc")]
    [InlineData("keyword-search/ねこ ハウス", Types.Text, 0, "ねこ ハウス")]
    [InlineData("keyword-search", null, 0, "")]
    [InlineData("keyword-search/", null, 0, "")]
    [InlineData("featureList", null, 0, "")]
    [InlineData("", null, 0, "")]
    public void A_links_option_names_its_list_or_nothing(string option, Types? type, int id, string keyword)
    {
        var data = ScenePrizeList.ParseUrlSchemeOption(option, Lookup);
        if (type == null)
        {
            Assert.Null(data);
            return;
        }
        Assert.NotNull(data);
        Assert.Equal((type.Value, id, keyword), (data!.SearchType, data.Id, data.Keyword));
    }

    [Theory]
    [InlineData("category/abc")]
    [InlineData("keyword-search")]
    [InlineData("")]
    public void An_option_that_names_nothing_only_releases_the_postponed_bonus(string option)
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        var shown = home.m_CurrentSearchData;
        home.m_doGetLoginBonusLater = true;
        // Counted after the arrival, so that only a request made because of the link can satisfy
        // the wait below.
        var before = rig.App.Count("/users/loginTickets");
        home.SearchByUrlScheme(option);
        // The flag must drop within the call itself, before another frame runs; the bonus request
        // may take up to 600 frames.
        Assert.False(home.m_doGetLoginBonusLater);
        Assert.True(rig.StepUntil(() => rig.App.Count("/users/loginTickets") > before, 600));
        Assert.Same(shown, home.m_CurrentSearchData);
    }

    [Theory]
    [InlineData("all", Types.All)]
    [InlineData("category/1", Types.Category)]
    [InlineData("keyword-search?keyword=ねこ", Types.Text)]
    public void A_links_list_shows_and_then_the_postponed_bonus(string option, Types type)
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        home.m_doGetLoginBonusLater = true;
        // A category's tag is looked up among the panel's own tags.
        if (type == Types.Category) Assert.Contains(rig.Search.m_SearchPanel!.SearchTagList, t => t.SearchType == Types.Category && t.Id == 1);
        var before = rig.App.Count("/users/loginTickets");
        home.SearchByUrlScheme(option);
        // The kind alone is not enough: the current data can already name the new list while its
        // elements are still loading, so the wait also needs a settled screen and the released
        // flag.
        Assert.True(rig.StepUntil(() => home.m_CurrentSearchData?.SearchType == type && rig.Settled && !home.m_doGetLoginBonusLater, 3000));
        Assert.Equal(ScenePrizeList.PrizeListShowType.PRIZE_LIST, home.m_CurrentShowType);
        Assert.True(home.m_PrizeList!.PrizeCount > 0);
        // Waited for separately, because the flag can drop before the request is counted.
        Assert.True(rig.StepUntil(() => rig.App.Count("/users/loginTickets") > before, 600));
    }
}
