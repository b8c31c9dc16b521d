/*
 * Runs prize lists against a test server, from InitializeList through the layout and element pool
 * to the loading of each element's texts, badge and picture. PrizeRig supplies the canvas, the
 * prize records and the server routes, and can hold a reply until the test releases it. An element
 * waits at level 1 for a loading slot and fetches its picture at level 2; isLoadData and
 * isLoadImage then report the two results separately. The slot limit, the counters and the scroll
 * flag are static, so the elements share them. Tests therefore pump frames until a flag changes
 * instead of counting on a fixed number of them.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Net.Records;
using Kranova.Prizes;

namespace Kranova.Tests.Prizes;

/// <summary>Prize elements in a prize list: counts, texts, marks, play states, badges, taps, pictures and slots.</summary>
public sealed class PrizeElementTests : IDisposable
{
    readonly PrizeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Waits only for the layout; the elements may still be loading on return, so tests that read
    /// texts or pictures wait for AllLoaded as well. Passing an existing list fills it again on the
    /// pool it already has.
    /// </summary>
    PrizeList Build(List<PrizesResultData> prizes, PrizeList? list = null)
    {
        list ??= PrizeTemplates.BuildPrizeList(_rig.Canvas.Node);
        list.InitializeList(prizes);
        Assert.True(_rig.PumpUntil(() => list.IsInitialize));
        return list;
    }

    /// <summary>
    /// The result is in pool order, so position n belongs to prize n as long as the list has not
    /// been scrolled.
    /// </summary>
    List<PrizeElement> Shown(PrizeList list) => list.m_ElementPool!.Elements.Where(e => e.Node.ActiveInHierarchy).ToList();

    /// <summary>
    /// Both conditions are needed: an element can be idle without having loaded its data. Elements
    /// outside the window are not looked at.
    /// </summary>
    bool AllLoaded(PrizeList list) => !list.IsLoadingElements() && Shown(list).All(e => e.isLoadData);

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    [InlineData(40, 8)]
    public void A_list_hands_its_prize_count_below_eight_or_eight_to_the_layout(int prizes, int handed)
    {
        var list = Build(_rig.Prizes(prizes));
        // The number handed over is the smaller of the prize count and 8, so 7 stays 7 and 40
        // becomes 8. The window does not depend on it and still shows 21.
        Assert.Equal(handed, list.initializeCreateCount);
        Assert.Equal(prizes, list.PrizeCount);
        // 4.3 rows in the view: 7 rows of 3 alive at most.
        Assert.Equal(Math.Min(prizes, 21), Shown(list).Count);
    }

    [Fact]
    public void A_shorter_list_on_a_larger_pool_shows_only_its_own_elements()
    {
        var list = Build(_rig.Prizes(10));
        Assert.True(_rig.PumpUntil(() => AllLoaded(list)));
        // Booths 100 to 103 do not occur in the first list, so a text left over from it would be
        // noticed.
        var second = Enumerable.Range(100, 4).Select(i => _rig.Prize(i)).ToList();
        Build(second, list);
        // The pool does not shrink for a shorter list; the six spare elements are kept and must be
        // inactive.
        Assert.Equal(10, list.m_ElementPool!.Size);
        var shown = Shown(list);
        Assert.Equal(4, shown.Count);
        Assert.True(_rig.PumpUntil(() => AllLoaded(list)));
        Assert.Equal(second.Select(p => p.prize_name), shown.Select(e => e.m_PrizeName!.Value));
        Assert.All(list.m_ElementPool.Elements.Skip(4), e => Assert.False(e.Node.ActiveSelf));
        Assert.Equal(4, PrizeElement.PrizeElementCount);
    }

    [Fact]
    public void Texts_show_name_points_booth_and_marks()
    {
        var prizes = new List<PrizesResultData>
        {
            _rig.Prize(12, "ぬいぐるみ", branch: ""),
            _rig.Prize(12, "マグカップ", branch: "2", tickets: 1, isNew: true),
        };
        var list = Build(prizes);
        Assert.True(_rig.PumpUntil(() => AllLoaded(list)));
        var (plain, branched) = (Shown(list)[0], Shown(list)[1]);
        Assert.Equal("12番台", plain.m_BoothId!.Value);
        // The branch is joined to the booth number with a hyphen, and an empty branch leaves out
        // the hyphen too.
        Assert.Equal("12-2番台", branched.m_BoothId!.Value);
        Assert.Equal("<size=\"40\">112</size><size=\"28\">KP</size>", plain.m_PointPerPlay!.Value);
        Assert.Equal("2本爪", plain.m_BoothType!.Value);
        Assert.Equal("マグカップ", branched.m_PrizeName!.Value);
        Assert.False(plain.m_TicketImage!.Node.ActiveSelf);
        Assert.False(plain.m_NewImage!.Node.ActiveSelf);
        Assert.True(branched.m_TicketImage!.Node.ActiveSelf);
        Assert.True(branched.m_NewImage!.Node.ActiveSelf);
        // The quoted size tags are read, not drawn: "112" at 40 and "KP" at 28 are narrower than "112KP" all at 40,
        // and far narrower than the tags shown as text.
        var points = plain.m_PointPerPlay;
        // The width has to be read before the text is replaced, since the same text object is used
        // for all three measurements.
        var shown = points.PreferredWidth;
        points.Value = "112KP";
        var allLarge = points.PreferredWidth;
        // With rich text off, the tags count as ordinary characters, which gives the width the
        // text would have if they were drawn.
        points.SupportRichText = false;
        points.Value = "<size=\"40\">112</size><size=\"28\">KP</size>";
        var literal = points.PreferredWidth;
        Assert.InRange(shown, allLarge * 0.6f, allLarge * 0.98f);
        Assert.True(literal > 3 * shown, $"{literal} against {shown}");
    }

    /// <summary>
    /// The status is matched exactly, including case: "sold_out" gives SoldOut, while "Sold_Out"
    /// and unknown words give None. None and Play both leave the panel and icon hidden.
    /// </summary>
    [Theory]
    [InlineData("play", PrizePlayState.PlayState.Play, false)]
    [InlineData("mente", PrizePlayState.PlayState.Mente, true)]
    [InlineData("sold_out", PrizePlayState.PlayState.SoldOut, true)]
    [InlineData("get", PrizePlayState.PlayState.Get, true)]
    [InlineData("replenish", PrizePlayState.PlayState.Replenish, true)]
    [InlineData("", PrizePlayState.PlayState.None, false)]
    [InlineData("Sold_Out", PrizePlayState.PlayState.None, false)]
    [InlineData("closed", PrizePlayState.PlayState.None, false)]
    public void Every_play_status_shows_its_panel_or_none(string status, PrizePlayState.PlayState state, bool panel)
    {
        var list = Build([_rig.Prize(1, status: status)]);
        Assert.True(_rig.PumpUntil(() => AllLoaded(list)));
        var playState = Shown(list)[0].m_PlayState!;
        Assert.Equal(state, playState.CurrentState);
        Assert.Equal(panel, playState.m_Panel!.Node.ActiveSelf);
        Assert.Equal(panel, playState.m_Icon!.Node.ActiveSelf);
        if (panel) Assert.Equal(PrizeArt.StatePanel(state), playState.m_Panel.Sprite);
    }

    [Fact]
    public void A_gif_badge_animates_and_any_other_badge_is_a_still_picture()
    {
        _rig.Route("/badges/hot.gif", GifFiles.HallHotBadge());
        // The rig's picture paths carry the size, so /p/64/32/ is answered with the 64 x 32
        // picture checked at the end.
        var list = Build([_rig.Prize(1, badge: _rig.Url("/badges/hot.gif")), _rig.Prize(2, badge: _rig.Url("/p/64/32/new.png"))]);
        Assert.True(_rig.PumpUntil(() => AllLoaded(list)));
        var (gif, still) = (Shown(list)[0], Shown(list)[1]);
        Assert.True(gif.m_BadgeImage!.Node.ActiveSelf);
        Assert.False(gif.m_BadgeImageRaw!.Node.ActiveSelf);
        Assert.Equal(4, gif.m_BadgeImage.Animation!.Frames.Count);
        var first = gif.m_BadgeImage.CurrentFrame;
        // These steps must not add up to a whole loop of the four frames, or the same frame would
        // be showing again.
        _rig.Step(20);
        Assert.NotEqual(first, gif.m_BadgeImage.CurrentFrame);

        Assert.False(still.m_BadgeImage!.Node.ActiveSelf);
        Assert.Null(still.m_BadgeImage.Animation);
        Assert.True(still.m_BadgeImageRaw!.Node.ActiveSelf);
        Assert.Equal((64, 32), (still.m_BadgeImageRaw.Texture!.Width, still.m_BadgeImageRaw.Texture.Height));
    }

    [Theory]
    [InlineData("a truncated GIF")]
    [InlineData("a refused GIF")]
    [InlineData("a silent server")]
    public void A_badge_that_cannot_be_played_leaves_the_player_empty_and_the_load_goes_on(string what)
    {
        var gif = GifFiles.HallHotBadge();
        switch (what)
        {
            case "a truncated GIF": _rig.Route("/badges/bad.gif", gif[..40]); break;
            // The body is a whole, playable GIF, so only the 404 status can be the reason to turn
            // it down.
            case "a refused GIF": _rig.Route("/badges/bad.gif", gif, 404); break;
            default: _rig.Hold("/badges/bad.gif"); break;
        }
        var list = Build([_rig.Prize(1, badge: _rig.Url("/badges/bad.gif"))]);
        // The picture download's time-out is 3 s: the load ends even when the server never answers.
        Assert.True(_rig.PumpUntil(() => AllLoaded(list), 10), what);
        var element = Shown(list)[0];
        Assert.Null(element.m_BadgeImage!.Animation);
        Assert.Null(element.m_BadgeImage.Texture);
        Assert.False(element.m_BadgeImage.Node.ActiveSelf);
        // isLoadImage stands for the prize picture, so a failed badge does not turn it false.
        Assert.True(element.isLoadImage);
        // The slot must be given back on failure too; otherwise each bad badge would lower the
        // number of elements that can load at once.
        Assert.Equal(0, PrizeElement.LoadingElementCount);
    }

    [Fact]
    public void A_tap_opens_the_booth_only_when_the_texts_are_filled_and_the_list_is_still()
    {
        var tapped = new List<int>();
        // Only the picture of prize 1 is held. The element tapped is prize 2, so its taps must
        // work while another element is still loading.
        var hold = _rig.Hold("/p/20/20/1.png");
        var list = PrizeTemplates.BuildPrizeList(_rig.Canvas.Node);
        list.OnClickPrizeAction = p => tapped.Add(p.booth_id);
        list.InitializeList(_rig.Prizes(60));
        Assert.True(_rig.PumpUntil(() => list.IsInitialize));
        var element = list.m_ElementPool!.Elements[1];

        // Before the texts are filled.
        element.isLoading = false;
        element.m_Button!.OnClick.Invoke();
        Assert.Empty(tapped);
        Assert.True(_rig.PumpUntil(() => element.isLoadData), $"level {element.LoadingLevel} slots {PrizeElement.LoadingElementCount} running {element.IsRunCoroutine} active {element.Node.ActiveSelf} hits {string.Join(",", _rig.Hits)}");

        // Within 0.05 s of a movement.
        list.Layout!.m_ScrollRect!.VerticalNormalizedPosition = 0.5f;
        _rig.Step();
        Assert.True(PrizeList.IsScroll);
        // OnClick is invoked directly, which works even though a scroll to the middle of 20 rows
        // has taken this element out of the window.
        element.m_Button.OnClick.Invoke();
        Assert.Empty(tapped);
        _rig.Step(4); // past 0.05 s
        Assert.False(PrizeList.IsScroll);
        element.m_Button.OnClick.Invoke();
        Assert.Equal([2], tapped);
        Assert.Equal(2, SelectPrizeData.Instance.PrizeData.booth_id);
        hold.SetResult();
    }

    [Fact]
    public void A_failed_picture_is_fetched_again_alone_when_the_element_comes_back()
    {
        // The handler reads this variable on each request, so changing it later makes the same
        // address succeed.
        var failing = true;
        _rig.Route("/flaky.png", async c =>
        {
            if (failing) c.Response.StatusCode = 500;
            else await c.Response.Body.WriteAsync(PrizeRig.Png(30, 30, SkiaSharp.SKColors.Gold));
        });
        var prize = _rig.Prize(1, badge: _rig.Url("/p/10/5/badge.png"));
        prize.prize_image_path = _rig.Url("/flaky.png");
        var prizes = new List<PrizesResultData> { prize };
        // The other 59 prizes make the list long enough for the first element to be scrolled out.
        prizes.AddRange(Enumerable.Range(2, 59).Select(i => _rig.Prize(i)));
        var list = Build(prizes);
        var element = list.m_ElementPool!.Elements[0];
        // A failed picture does not hold back the texts: isLoadData becomes true while isLoadImage
        // stays false, and that difference is what calls for a second fetch.
        Assert.True(_rig.PumpUntil(() => element.isLoadData));
        Assert.False(element.isLoadImage);
        Assert.Null(element.m_PrizeRawImage!.Texture);
        Assert.Equal(1, _rig.HitsOf("/flaky.png"));
        Assert.Equal(1, _rig.HitsOf("/p/10/5/badge.png"));

        failing = false;
        var scroll = list.Layout!.m_ScrollRect!;
        scroll.VerticalNormalizedPosition = 0;
        _rig.Step(2);
        // The element has to be inactive in between, because it is coming back into the window
        // that starts the fetch.
        Assert.False(element.Node.ActiveSelf);
        scroll.VerticalNormalizedPosition = 1;
        _rig.Step(2);
        Assert.True(_rig.PumpUntil(() => element.isLoadImage));
        // The picture was asked for twice and the badge once, so what had already loaded is kept.
        Assert.Equal(2, _rig.HitsOf("/flaky.png"));
        Assert.Equal(1, _rig.HitsOf("/p/10/5/badge.png"));
        Assert.Equal(30, element.m_PrizeRawImage.Texture!.Width);
        Assert.Equal("景品 1", element.m_PrizeName!.Value);
    }

    [Fact]
    public void An_element_scrolled_out_while_waiting_for_a_slot_gives_it_up()
    {
        // With one slot and its holder's picture held back, the other elements are sure to be left
        // waiting at level 1.
        PrizeElement.LimitLoadingElementCount = 1;
        var hold = _rig.Hold("/p/20/20/1.png");
        var list = Build(_rig.Prizes(60));
        var first = list.m_ElementPool!.Elements[0];
        var waiting = list.m_ElementPool.Elements[5];
        Assert.True(_rig.PumpUntil(() => first.LoadingLevel == 2 && waiting.LoadingLevel == 1));
        Assert.Equal(1, PrizeElement.LoadingElementCount);

        // Scroll both out: the one waiting at level 1 stops; the one in its picture phase carries on.
        list.Layout!.m_ScrollRect!.VerticalNormalizedPosition = 0;
        _rig.Step(3);
        Assert.False(waiting.Node.ActiveSelf);
        // The waiting element ends its own coroutine after it is hidden, which may take some
        // frames. Its level stays at 1 and its data stays unloaded, so it can start again later.
        Assert.True(_rig.PumpUntil(() => !waiting.IsRunCoroutine));
        Assert.Equal(1, waiting.LoadingLevel);
        Assert.False(waiting.isLoadData);
        // Being hidden does not stop an element that already has its slot; it finishes and frees
        // the slot once the reply comes.
        Assert.True(first.IsRunCoroutine);

        hold.SetResult();
        Assert.True(_rig.PumpUntil(() => AllLoaded(list)));
        Assert.Equal(0, PrizeElement.LoadingElementCount);
        Assert.True(first.isLoadData);
        Assert.False(waiting.isLoadData);
        // Elements[5] shows prize 6, whose picture must never have been requested.
        Assert.Equal(0, _rig.HitsOf("/p/20/20/6.png"));
    }

    [Fact]
    public void Turning_the_screen_keeps_three_columns_and_the_loaded_texts()
    {
        var list = Build(_rig.Prizes(30));
        Assert.True(_rig.PumpUntil(() => AllLoaded(list)));
        // Both figures are taken after loading has finished, so any later rise would come from the
        // turn of the screen.
        var requests = _rig.Server.Requests.Count;
        var loaded = PrizeElement.PrizeElementCount;

        _rig.Host.Backend.Resize(975, 450);
        _rig.Step();
        // The resize gets a frame first, so that the layout is updated with the new screen size in
        // place.
        list.UpdateLayoutByChangeOrientation(ScreenOrientation.Landscape);
        _rig.Step(5);
        Assert.Equal(3, list.Layout!.ColumnCount);
        var shown = Shown(list).OrderBy(e => list.m_ElementPool!.Elements.IndexOf(e)).ToList();
        Assert.Equal(new Vector2(list.Layout.ElementSize.X + 18 + 24, -24), shown[1].elementRect.AnchoredPosition);
        Assert.All(shown, e => Assert.True(e.isLoadData));
        Assert.Equal(loaded, PrizeElement.PrizeElementCount);
        Assert.Equal(requests, _rig.Server.Requests.Count);
    }

    [Fact]
    public void A_pool_makes_at_most_thirty_elements_a_frame()
    {
        var parent = _rig.Canvas.Node.AddChild("pool");
        var pool = new PrizeElementPool(parent, 75);
        // The first size is read before any frame has passed: the constructor itself makes 30
        // elements.
        var sizes = new List<int> { pool.Size };
        while (!pool.IsInitList)
        {
            _rig.Step();
            sizes.Add(pool.Size);
        }
        // The last 75 comes from one more frame, in which nothing is made and IsInitList turns
        // true. Callers must therefore wait for the flag and not for the size.
        Assert.Equal([30, 60, 75, 75], sizes);
        Assert.All(pool.Elements, e => Assert.False(e.Node.ActiveSelf));
        pool.ResizePool(80);
        Assert.Equal(80, pool.Size);
        // Asking for 100 returns the 80 there are: GetElements does not enlarge the pool, whereas
        // ResizePool grows or shrinks it at once.
        Assert.Equal(5, pool.GetElements(100, isActiveElement: false).Count - 75);
        pool.ResizePool(10);
        Assert.Equal(10, pool.Size);
    }

    [Fact]
    public void The_limit_stores_at_least_one()
    {
        // The setter keeps the larger of 1 and the value given. With no slot at all, no element
        // could ever leave level 1.
        foreach (var (set, stored) in new[] { (0, 1), (-3, 1), (1, 1), (3, 3) })
        {
            PrizeElement.LimitLoadingElementCount = set;
            FeatureElement.LimitLoadingElementCount = set;
            Assert.Equal(stored, PrizeElement.LimitLoadingElementCount);
            Assert.Equal(stored, FeatureElement.LimitLoadingElementCount);
        }
    }
}
