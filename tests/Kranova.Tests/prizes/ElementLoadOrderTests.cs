/*
 * Makes picture loads overlap on prize and feature cards and checks which load's data stays and
 * that the count of slots in use returns to zero. The rig serves the pictures and can hold one
 * back until the test releases it, which fixes the order of arrival. A card waits for a slot at
 * loading level 1, fetches its picture at level 2 and is finished at level 3. The slot count and
 * its limit are static, shared by the cards of one type, so a load that kept its slot would block
 * the others.
 */
using Kranova.Net.Records;
using Kranova.Prizes;

namespace Kranova.Tests.Prizes;

/// <summary>
/// Loads that overlap on one element: only the newest load's prize, texts and picture end on it, and every load,
/// superseded or stopped, gives its picture slot back.
/// </summary>
public sealed class ElementLoadOrderTests : IDisposable
{
    readonly PrizeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives each caller an element from a pool of its own, under a new holder, so two calls give
    /// two independent cards. The pool fills over several frames, hence the pumping, and the
    /// element is activated because deactivating one stops its load.
    /// </summary>
    PrizeElement Element()
    {
        var parent = _rig.Canvas.Node.AddChild("holder");
        var pool = new PrizeElementPool(parent, 1);
        Assert.True(_rig.PumpUntil(() => pool.IsInitList));
        var element = pool.Elements[0];
        element.Node.SetActive(true);
        return element;
    }

    /// <summary>
    /// The two pictures differ in size, 10 by 10 and 40 by 20, so the texture's width tells whose
    /// picture is on the card.
    /// </summary>
    [Fact]
    public void A_second_load_wins_over_a_first_whose_picture_arrives_last()
    {
        var element = Element();
        var first = _rig.Prize(1, "先の景品", w: 10, h: 10, badge: "");
        var second = _rig.Prize(2, "後の景品", w: 40, h: 20);
        var hold = _rig.Hold("/p/10/10/1.png", 10, 10);

        element.UpdateElements(first);
        // Level 2 alone would not prove that the request had left; waiting for the hit makes sure
        // the first load is truly in flight when the second starts.
        Assert.True(_rig.PumpUntil(() => element.LoadingLevel == 2 && _rig.HitsOf("/p/10/10/1.png") == 1));
        element.UpdateElements(second);
        Assert.True(_rig.PumpUntil(() => element.isLoadData));
        Assert.Equal("後の景品", element.m_PrizeName!.Value);
        Assert.Equal((40, 20), (element.m_PrizeRawImage!.Texture!.Width, element.m_PrizeRawImage.Texture.Height));
        Assert.False(element.IsRunCoroutine);

        // The first picture arrives now: it is dropped, its slot given back.
        hold.SetResult();
        Assert.True(_rig.PumpUntil(() => PrizeElement.LoadingElementCount == 0));
        // A few more frames give the late picture its chance to land; checking at once could pass
        // before it did any harm.
        _rig.Pump(0.2);
        Assert.Equal("後の景品", element.m_PrizeName.Value);
        Assert.Same(second, element.m_PrizeData);
        Assert.Equal(second.prize_image_path, element.ShownImagePath);
        Assert.Equal(40, element.m_PrizeRawImage.Texture!.Width);
        Assert.Equal(3, element.LoadingLevel);
        Assert.True(element.isLoadData);
        Assert.False(element.IsRunCoroutine);
        Assert.Equal(0, PrizeElement.LoadingElementCount);
    }

    /// <summary>
    /// With a limit of one, the blocker keeps the only slot and the element's first load is stuck
    /// at level 1. That is the moment at which a stop request and a new load can be mixed up.
    /// </summary>
    [Fact]
    public void A_stop_meant_for_an_old_load_does_not_stop_the_new_one()
    {
        PrizeElement.LimitLoadingElementCount = 1;
        var blocker = Element();
        var hold = _rig.Hold("/p/10/10/9.png", 10, 10);
        blocker.UpdateElements(_rig.Prize(9, w: 10, h: 10));
        Assert.True(_rig.PumpUntil(() => blocker.LoadingLevel == 2));

        var element = Element();
        element.UpdateElements(_rig.Prize(1));
        Assert.True(_rig.PumpUntil(() => element.LoadingLevel == 1));
        // Deactivated while waiting for the slot: the old load is told to stop; a new load starts at once.
        element.Node.SetActive(false);
        // The stop is only a request that the waiting load has yet to notice, so the new load
        // starts while the flag is still set. Three frames later the flag must be clear and the
        // new load still running.
        Assert.True(element.DoStopLoading);
        element.Node.SetActive(true);
        element.UpdateElements(_rig.Prize(2, "新しい景品"));
        _rig.Step(3);
        Assert.True(element.IsRunCoroutine);
        Assert.False(element.DoStopLoading);

        hold.SetResult();
        Assert.True(_rig.PumpUntil(() => element.isLoadData && blocker.isLoadData));
        Assert.Equal("新しい景品", element.m_PrizeName!.Value);
        Assert.Equal(0, PrizeElement.LoadingElementCount);
        // The old load was stopped before it got a slot, so its picture was never asked for.
        Assert.Equal(0, _rig.HitsOf("/p/20/20/1.png"));
    }

    [Fact]
    public void After_scrolling_through_superseded_and_stopped_loads_every_slot_is_given_back()
    {
        PrizeElement.LimitLoadingElementCount = 1;
        // Each picture takes 30 ms, so loads overlap with the scrolling.
        for (var i = 1; i <= 150; i++)
        {
            // Path and size are copied inside the loop because the handler runs later, when the
            // shared loop variable has already moved on.
            var path = $"/slow/{i}.png";
            // Each picture gets a width of its own: prize 7 is 17 pixels wide. The last check uses
            // this to match a texture with its prize.
            var size = 10 + i;
            _rig.Route(path, async c =>
            {
                await Task.Delay(30);
                await c.Response.Body.WriteAsync(PrizeRig.Png(size, 10, SkiaSharp.SKColors.Teal));
            });
        }
        var prizes = Enumerable.Range(1, 150).Select(i =>
        {
            var p = _rig.Prize(i);
            p.prize_image_path = _rig.Url($"/slow/{i}.png");
            return p;
        }).ToList();
        var list = PrizeTemplates.BuildPrizeList(_rig.Canvas.Node);
        list.InitializeList(prizes);
        Assert.True(_rig.PumpUntil(() => list.IsInitialize));
        var scroll = list.Layout!.m_ScrollRect!;
        // A fixed seed repeats the same scroll positions and frame counts on each run; Next(1, 4)
        // gives one to three frames.
        var random = new Random(5);
        for (var i = 0; i < 60; i++)
        {
            scroll.VerticalNormalizedPosition = (float)random.NextDouble();
            _rig.Step(random.Next(1, 4));
            // More than 1 would mean the limit was passed, and less than 0 that one load gave its
            // slot back twice.
            Assert.InRange(PrizeElement.LoadingElementCount, 0, 1);
            // Elements moved in again start new loads over old ones still in flight.
            if (i % 7 == 0)
                foreach (var e in list.m_ElementPool!.Elements.Where(e => e.Node.ActiveSelf).Take(2))
                    e.UpdateElements(e.m_PrizeData!);
        }
        // The limit is raised to 30 because the pictures still wanted load one after another
        // through the single slot.
        Assert.True(_rig.PumpUntil(() => !list.IsLoadingElements(), 30));
        Assert.Equal(0, PrizeElement.LoadingElementCount);
        // Every element on screen ends with its own prize's picture.
        var shown = list.m_ElementPool!.Elements.Where(e => e.Node.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        foreach (var e in shown)
        {
            Assert.True(e.isLoadData);
            Assert.Equal(e.m_PrizeData!.prize_image_path, e.ShownImagePath);
            Assert.Equal(10 + e.m_PrizeData.booth_id, e.m_PrizeRawImage!.Texture!.Width);
            Assert.Equal($"景品 {e.m_PrizeData.booth_id}", e.m_PrizeName!.Value);
        }
    }

    /// <summary>
    /// The same race as for prizes, run on a feature card. The held picture is 10 pixels wide and
    /// the newer one 48, so the width shows which of them stayed.
    /// </summary>
    [Fact]
    public void A_feature_reloaded_while_loading_ends_with_the_newer_tag()
    {
        var parent = _rig.Canvas.Node.AddChild("features");
        var pool = new ElementPool<FeatureElement>(parent, 1);
        Assert.True(_rig.PumpUntil(() => pool.IsInitList));
        var element = pool.Elements[0];
        element.Node.SetActive(true);
        var hold = _rig.Hold("/tags/1.png", 10, 10);
        element.UpdateElements(new EventTagResultData { id = 1, name = "古い特集", image = _rig.Url("/tags/1.png") });
        Assert.True(_rig.PumpUntil(() => element.LoadingLevel == 2 && _rig.HitsOf("/tags/1.png") == 1));
        element.UpdateElements(new EventTagResultData { id = 2, name = "新しい特集", image = _rig.Url("/p/48/27/t.png") });
        Assert.True(_rig.PumpUntil(() => element.isLoadData));
        hold.SetResult();
        // The count reaches 0 only when the superseded load has given its slot back too.
        Assert.True(_rig.PumpUntil(() => FeatureElement.LoadingElementCount == 0));
        _rig.Pump(0.2);
        Assert.Equal("新しい特集", element.m_FeatureName!.Value);
        Assert.Equal(48, element.m_FeatureRawImage!.Texture!.Width);
        Assert.True(element.existImage);
    }

    /// <summary>
    /// Both limits are 1, so with a shared queue the feature card could not load while the prize
    /// holds its slot. The pairs below read prize first, feature second.
    /// </summary>
    [Fact]
    public void Prize_and_feature_cards_queue_for_their_pictures_apart()
    {
        PrizeElement.LimitLoadingElementCount = 1;
        FeatureElement.LimitLoadingElementCount = 1;
        var prize = Element();
        var hold = _rig.Hold("/p/10/10/1.png", 10, 10);
        prize.UpdateElements(_rig.Prize(1, "待つ景品", w: 10, h: 10, badge: ""));
        Assert.True(_rig.PumpUntil(() => prize.LoadingLevel == 2 && _rig.HitsOf("/p/10/10/1.png") == 1));
        Assert.Equal((1, 0), (PrizeElement.LoadingElementCount, FeatureElement.LoadingElementCount));

        // The prize's slot is taken, yet a feature card has a queue of its own and loads to the end.
        var pool = new ElementPool<FeatureElement>(_rig.Canvas.Node.AddChild("features"), 1);
        Assert.True(_rig.PumpUntil(() => pool.IsInitList));
        var feature = pool.Elements[0];
        feature.Node.SetActive(true);
        feature.UpdateElements(new EventTagResultData { id = 1, name = "特集", image = _rig.Url("/p/48/27/t.png") });
        Assert.True(_rig.PumpUntil(() => feature.isLoadData));
        Assert.Equal(48, feature.m_FeatureRawImage!.Texture!.Width);
        Assert.Equal((1, 0), (PrizeElement.LoadingElementCount, FeatureElement.LoadingElementCount));
        // The other counter is kept per card type as well: the feature has finished and counts 1,
        // while the prize is still loading and counts 0.
        Assert.Equal((0, 1), (PrizeElement.PrizeElementCount, FeatureElement.PrizeElementCount));

        hold.SetResult();
        Assert.True(_rig.PumpUntil(() => prize.isLoadData));
        Assert.Equal((0, 0), (PrizeElement.LoadingElementCount, FeatureElement.LoadingElementCount));
    }
}
