/*
 * Checks the flow layout of tag buttons, the buttons' captions and the two tag lists on a headless
 * PrizeRig. Layout cases call SetLayout on a bare group and compare positions; list cases start a
 * routine that builds the buttons and pump frames until it is done. The top list fetches its tags
 * from the rig's server, so the reply has to be routed before its routine starts. Taps are made by
 * invoking a button's OnClick directly.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Prizes;
using Kranova.Search;
using Kranova.Startup;

namespace Kranova.Tests.Prizes;

/// <summary>The tag flow layout, tag buttons and the tag lists.</summary>
public sealed class TagListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every theory row runs with a
    /// server, canvas and reset counters of its own.
    /// </summary>
    readonly PrizeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a group of 40-high children with 10 between them and 5 between rows, so rows lie 45
    /// apart. The explicit SetLayout comes after the step, so the positions read are the ones it
    /// leaves.
    /// </summary>
    TagLayoutGroup Group(float width, TagLayoutGroup.Constraint constraint, int count, params float[] widths)
    {
        var parent = Ui.Placed(_rig.Canvas.Node, "parent", new Vector2(0, 1), new Vector2(width, 500));
        var node = parent.AddChild("group");
        var group = node.AddComponent<TagLayoutGroup>();
        group.m_Constrait = constraint;
        group.m_ConstraitCount = count;
        group.m_Spacing = new Vector2(10, 5);
        foreach (var (w, i) in widths.Select((w, i) => (w, i)))
            node.AddChild($"tag{i}").Rect.SizeDelta = new Vector2(w, 40);
        _rig.Step();
        group.SetLayout();
        return group;
    }

    static List<Vector2> Positions(TagLayoutGroup g) => g.Node.Children.Select(c => c.Rect.AnchoredPosition).ToList();

    /// <summary>
    /// Heights are rows plus gaps: 40 + 5 + 40 = 85, and 3 * 40 + 2 * 5 = 130. With a fixed row
    /// count, reaching the limit exactly does not break the row: in the narrow case the sum is 150,
    /// then 300, and the break comes after the third button at 450.
    /// </summary>
    public static TheoryData<string, TagLayoutGroup.Constraint, int, float[], Vector2[], float> Layouts => new()
    {
        // 300 of room, 120-wide buttons, spacing 10: two fit a row, the third starts the second.
        { "flexible", TagLayoutGroup.Constraint.Flexible, 1, [120, 120, 120], [new(0, 0), new(130, 0), new(0, -45)], 85 },
        // Wider than the room: a row of its own, with no empty row before it.
        { "too wide", TagLayoutGroup.Constraint.Flexible, 1, [400, 100], [new(0, 0), new(0, -45)], 85 },
        { "two columns", TagLayoutGroup.Constraint.FixedColumnCount, 2, [50, 50, 50, 50, 50], [new(0, 0), new(60, 0), new(0, -45), new(60, -45), new(0, -90)], 130 },
        // Two rows: the total of (width + spacing) is 500, so a row breaks after the button that passes 300 (the
        // group's width is larger than half of it).
        { "two rows", TagLayoutGroup.Constraint.FixedRowCount, 2, [90, 90, 90, 90, 90], [new(0, 0), new(100, 0), new(200, 0), new(300, 0), new(0, -45)], 85 },
        // With a narrow group the half of the total decides: 600 / 2 = 300 over a 100-wide group.
        { "two rows, narrow", TagLayoutGroup.Constraint.FixedRowCount, 2, [140, 140, 140, 140], [new(0, 0), new(150, 0), new(300, 0), new(0, -45)], 85 },
        { "empty", TagLayoutGroup.Constraint.Flexible, 1, [], [], 0 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_flow_layout_places_buttons_in_rows(string what, TagLayoutGroup.Constraint constraint, int count, float[] widths, Vector2[] expected, float height)
    {
        // The row's name also picks the group's width, so renaming the narrow case means changing
        // it here too.
        var group = Group(what == "two rows, narrow" ? 100 : 300, constraint, count, widths);
        Assert.Equal(expected, Positions(group));
        Assert.Equal(height, group.totalHeight, 1);
    }

    [Fact]
    public void An_empty_group_lays_out_to_its_insets()
    {
        var parent = Ui.Placed(_rig.Canvas.Node, "parent", new Vector2(0, 1), new Vector2(300, 500));
        var group = parent.AddChild("group").AddComponent<TagLayoutGroup>();
        // Four different insets show which ones are summed: 7 + 9 = 16 across and 11 + 13 = 24
        // down.
        group.m_Padding = new Kranova.Engine.UI.RectOffset(7, 9, 11, 13);
        _rig.Step();
        group.SetLayout();
        Assert.Equal(24, group.totalHeight, 1);
        Assert.Equal(16, group.totalWidth, 1);
        Assert.Equal(24, group.RectTransform.LocalRect.Height, 1);
    }

    /// <summary>
    /// Ids count from 1 in the order of the captions; the tap test relies on that.
    /// </summary>
    static List<PrizeSearchData> Data(params string[] captions) =>
        captions.Select((c, i) => new PrizeSearchData { Caption = c, Id = i + 1, SearchType = PrizeSearchData.SearchTypes.Category }).ToList();

    /// <summary>
    /// Runs DoUpdateButtons to its end, so the caller can read the buttons at once; more than 15
    /// seconds of real time fails the test.
    /// </summary>
    PrizeTagList Rebuild(PrizeTagList list, List<PrizeSearchData> tags)
    {
        var routine = list.StartRoutine(list.DoUpdateButtons(tags));
        Assert.True(_rig.PumpUntil(() => routine.IsDone));
        return list;
    }

    [Fact]
    public void Rebuilding_reuses_buttons_in_order_makes_only_the_missing_ones_and_destroys_the_surplus()
    {
        var list = PrizeTemplates.BuildTagList(_rig.Canvas.Node);
        _rig.Step();
        Rebuild(list, Data("ぬいぐるみ", "フィギュア", "お菓子"));
        // A copy, because the list's own collection changes with the next rebuild and the old
        // buttons are compared with the new ones.
        var first = list.m_SearchTagElementList.ToList();
        Assert.Equal(["ぬいぐるみ", "フィギュア", "お菓子"], first.Select(b => b.Caption));

        Rebuild(list, Data("雑貨", "食品"));
        Assert.Equal(first.Take(2), list.m_SearchTagElementList);
        Assert.True(first[2].Node.IsDestroyed);
        Assert.Equal(["雑貨", "食品"], list.m_SearchTagElementList.Select(b => b.Caption));

        // From two buttons to four: two are kept and two made. The count of children below also
        // shows that the destroyed third button has left the content.
        Rebuild(list, Data("a", "b", "c", "d"));
        Assert.Equal(first.Take(2), list.m_SearchTagElementList.Take(2));
        Assert.Equal(4, list.m_ContentRect!.Node.Children.Count);
        Assert.Equal(list.m_Group!.totalHeight, list.RectTransform.LocalRect.Height, 1);
    }

    [Fact]
    public void A_tap_reports_the_tag_and_selects_it_but_not_during_a_scene_change()
    {
        var list = PrizeTemplates.BuildTagList(_rig.Canvas.Node);
        var tapped = new List<PrizeSearchData>();
        list.OnClickElement = tapped.Add;
        _rig.Step();
        Rebuild(list, Data("一", "二"));
        var (one, two) = (list.m_SearchTagElementList[0], list.m_SearchTagElementList[1]);
        one.m_Button!.OnClick.Invoke();
        Assert.Same(one, list.m_CurrentSelectElement);

        // IsTransition is true as soon as Transition returns, so the tap on the second button
        // falls inside the change.
        SceneManager.Instance.Transition(nameof(SceneSplash), false);
        Assert.True(SceneManager.Instance.IsTransition);
        two.m_Button!.OnClick.Invoke();
        Assert.Same(one, list.m_CurrentSelectElement);
        Assert.Single(tapped);
        Assert.True(_rig.PumpUntil(() => !SceneManager.Instance.IsTransition));
        two.m_Button.OnClick.Invoke();
        Assert.Same(two, list.m_CurrentSelectElement);
        // The tap during the change was dropped and not kept for later: it would have added
        // another 2.
        Assert.Equal([1, 2], tapped.Select(t => t.Id));
    }

    /// <summary>
    /// A maximum of 0 means no limit. With 300 the long caption keeps six characters and the dots;
    /// with 61 no character is left, yet the dots stay.
    /// </summary>
    [Theory]
    // caption, maximum width, what shows
    [InlineData("ぬいぐるみ", 0, "ぬいぐるみ")]
    [InlineData("ぬいぐるみ", 1000, "ぬいぐるみ")]
    [InlineData("とても長い景品のカテゴリー名", 300, "とても長い景...")]
    [InlineData("長い", 61, "...")]
    [InlineData("ab", 300, "ab")]
    public void A_caption_too_wide_for_the_button_is_cut_with_dots(string caption, float max, string shown)
    {
        var node = PrizeTemplates.BuildTagElement(false);
        node.SetParent(_rig.Canvas.Node);
        var element = node.GetComponent<PrizesSearchTagElement>()!;
        // The limits have to be in place before Initialize, which cuts the caption and sets the
        // width.
        element.MaxSize = max;
        element.MinmunSize = 100;
        element.Initialize(new PrizeSearchData { Caption = caption, Id = 4 });
        Assert.Equal(shown, element.Caption);
        Assert.Equal(4, element.Id);
        var width = element.RectTransform.SizeDelta.X;
        // The minimum wins over a smaller maximum.
        if (max > 0) Assert.InRange(width, 100, Math.Max(100, max));
        Assert.True(width >= 100);
        // Without a limit the width is the caption's own plus the margin on both sides, but no
        // less than the minimum.
        if (max == 0) Assert.Equal(Math.Max(100, element.m_Caption!.PreferredWidth + 2 * element.m_Space), width, 1);
    }

    /// <summary>
    /// The match is case-sensitive, and null, empty and unknown names fall to Other instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("all", PrizeSearchData.SearchTypes.All)]
    [InlineData("category", PrizeSearchData.SearchTypes.Category)]
    [InlineData("playType", PrizeSearchData.SearchTypes.PlayType)]
    [InlineData("event", PrizeSearchData.SearchTypes.Event)]
    [InlineData("popular", PrizeSearchData.SearchTypes.Popular)]
    [InlineData("text", PrizeSearchData.SearchTypes.Text)]
    [InlineData("Category", PrizeSearchData.SearchTypes.Other)]
    [InlineData("playtype", PrizeSearchData.SearchTypes.Other)]
    [InlineData("", PrizeSearchData.SearchTypes.Other)]
    [InlineData(null, PrizeSearchData.SearchTypes.Other)]
    public void A_tag_type_names_its_kind_exactly(string? type, PrizeSearchData.SearchTypes kind) =>
        Assert.Equal(kind, PrizeSearchData.getSearchTypeFromString(type));

    /// <summary>
    /// A refusal, unreadable text and a success with no tags, each sent with status 200, so the
    /// body alone makes the difference.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":false}")]
    [InlineData("not json")]
    [InlineData("{\"result\":true,\"data\":[]}")]
    public void A_failed_top_tags_reply_leaves_the_detail_button_alone_and_last(string reply)
    {
        _rig.Route("/2.0/prizes/topTags/", System.Text.Encoding.UTF8.GetBytes(reply));
        var list = (TopPrizeTagList)PrizeTemplates.BuildTagList(_rig.Canvas.Node, top: true);
        _rig.Step();
        var routine = list.StartRoutine(list.DoInitializeTopPrizeTagList());
        Assert.True(_rig.PumpUntil(() => routine.IsDone));
        Assert.Empty(list.m_SearchTagElementList);
        var only = Assert.Single(list.m_ContentRect!.Node.Children);
        Assert.Same(list.m_ShowDetailSearchButton!.Node, only);
        Assert.True(only.ActiveSelf);
        Assert.Equal("詳しく見る", list.m_ShowDetailSearchButton.Caption);
        Assert.Equal(PrizeSearchData.SearchTypes.Other, list.m_ShowDetailSearchButton.TagData!.SearchType);
    }

    [Fact]
    public void The_top_tags_come_first_and_the_detail_button_last_in_one_column_landscape_and_two_portrait()
    {
        _rig.Route("/2.0/prizes/topTags/", """{"result":true,"data":[{"type":"category","id":2,"name":"ぬいぐるみ"},{"type":"text","id":0,"name":"ねこ"}]}"""u8.ToArray());
        var list = (TopPrizeTagList)PrizeTemplates.BuildTagList(_rig.Canvas.Node, top: true);
        var detail = 0;
        list.OnClickDetailButton = () => detail++;
        _rig.Step();
        var routine = list.StartRoutine(list.DoInitializeTopPrizeTagList());
        Assert.True(_rig.PumpUntil(() => routine.IsDone));
        var children = list.m_ContentRect!.Node.Children;
        Assert.Equal(["ぬいぐるみ", "ねこ", "詳しく見る"], children.Select(c => c.GetComponent<PrizesSearchTagElement>()!.Caption));
        Assert.Equal([PrizeSearchData.SearchTypes.Category, PrizeSearchData.SearchTypes.Text], list.m_SearchTagElementList.Select(b => b.TagData!.SearchType));
        list.m_ShowDetailSearchButton!.m_Button!.OnClick.Invoke();
        Assert.Equal(1, detail);

        // The rig starts 450 wide and 975 high, which is portrait. After the resize a frame is
        // stepped before UpdateLayout so that it works from the new size.
        list.UpdateLayout();
        Assert.Equal(2, list.m_Group!.m_ConstraitCount);
        _rig.Host.Backend.Resize(975, 450);
        _rig.Step();
        list.UpdateLayout();
        Assert.Equal(1, list.m_Group.m_ConstraitCount);
    }
}
