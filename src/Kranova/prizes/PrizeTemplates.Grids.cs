using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Search;

namespace Kranova.Prizes;

// The grids: a scroll view over a load-reduced layout for prizes and features, and a flow of tag buttons.
public static partial class PrizeTemplates
{
    /// <summary>A vertical scroll view over <paramref name="root"/>: a masked viewport and a content hanging from its top.</summary>
    internal static ScrollRectFaster ScrollView(Node root, out Node viewport, out Node content)
    {
        root.AddComponent<Image>().Color = Color.White.WithAlpha(0);
        viewport = Ui.Stretched(root, "Viewport");
        viewport.AddComponent<Image>().Color = Color.White.WithAlpha(0);
        viewport.AddComponent<RectMask>();
        content = Bands.Top(viewport, "Content", 0);
        var scroll = root.AddComponent<ScrollRectFaster>();
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = HomeTemplates.WheelStep;
        return scroll;
    }

    // A scroll view with the hidden parent its grid's element pool is made under.
    static ScrollRectFaster ScrollView(Node root, out Node viewport, out Node content, out Node pool)
    {
        var scroll = ScrollView(root, out viewport, out content);
        pool = root.AddChild("ElementPool");
        pool.SetActive(false);
        return scroll;
    }

    /// <summary>A load-reduced grid on <paramref name="content"/>, following <paramref name="scroll"/>, its pooled elements kept under <paramref name="pool"/>.</summary>
    internal static T GridLayout<T>(Node content, RectOffset padding, Vector2 spacing, int columns, ScrollRectFaster scroll, Node viewport, Node pool)
        where T : LoadReducedScrollLayout, new()
    {
        var layout = content.AddComponent<T>();
        layout.m_Padding = padding;
        layout.m_Spacing = spacing;
        layout.ColumnCount = columns;
        layout.m_ScrollRect = scroll;
        layout.m_ViewPortRect = viewport.Rect;
        layout.m_ElementPoolParent = pool;
        return layout;
    }

    /// <summary>
    /// A prize grid stretched over <paramref name="parent"/>: a scroll view whose content is laid out three prizes a
    /// row under an (empty) event carousel; fill it with <see cref="PrizeList.InitializeList"/>.
    /// </summary>
    public static PrizeList BuildPrizeList(Node parent, float carouselHeight = 0)
    {
        var root = Ui.Stretched(parent, nameof(PrizeList));
        var list = root.AddComponent<PrizeList>();
        var scroll = ScrollView(root, out var viewport, out var content, out var pool);
        var carousel = Bands.Top(viewport, "Carousel", carouselHeight);
        var layout = GridLayout<PrizeAdLoadReducedScrollLayout>(content, new RectOffset(24, 24, 24, 48), new Vector2(18, 22), 3, scroll, viewport, pool);
        layout.m_CoruselTransform = carousel.Rect;
        // The grid group describes the content for others; the load-reduced layout places the elements.
        var group = content.AddComponent<PrizeAdLayoutGroup>();
        group.Enabled = false;
        group.ColumnCount = 3;
        group.m_CoruselTransform = carousel.Rect;
        list.m_ContentRect = content.Rect;
        list.m_PrizeLayoutGroup = group;
        list.m_CarouselRectTransform = carousel.Rect;
        list.m_ViewportRectTransform = viewport.Rect;
        list.Layout = layout;
        list._scrollRect = scroll;
        return list;
    }

    /// <summary>A feature grid stretched over <paramref name="parent"/>, two features a row.</summary>
    public static FeatureList BuildFeatureList(Node parent)
    {
        var root = Ui.Stretched(parent, nameof(FeatureList));
        var list = root.AddComponent<FeatureList>();
        var scroll = ScrollView(root, out var viewport, out var content, out var pool);
        var layout = GridLayout<LoadReducedScrollLayout>(content, new RectOffset(24, 24, 24, 48), new Vector2(24, 26), 2, scroll, viewport, pool);
        list.m_ContentRect = content.Rect;
        list.m_ContentLayout = layout;
        list.m_ViewportRectTransform = viewport.Rect;
        list._scrollRect = scroll;
        return list;
    }

    /// <summary>
    /// A row of tag buttons across the top of <paramref name="parent"/>; with <paramref name="top"/> the top tags'
    /// list with its detail button.
    /// </summary>
    public static PrizeTagList BuildTagList(Node parent, bool top = false)
    {
        var root = Bands.Top(parent, top ? nameof(TopPrizeTagList) : nameof(PrizeTagList), TagHeight);
        var content = root.AddChild("Content");
        content.Rect.AnchorMin = content.Rect.AnchorMax = content.Rect.Pivot = new Vector2(0, 1);
        var group = content.AddComponent<TagLayoutGroup>();
        group.m_Padding = new RectOffset(24, 24, 16, 16);
        group.m_Spacing = new Vector2(18, 18);
        PrizeTagList list;
        if (top)
        {
            var topList = root.AddComponent<TopPrizeTagList>();
            // The top tags run in rows (two in portrait, one in landscape).
            group.m_Constrait = TagLayoutGroup.Constraint.FixedRowCount;
            var parking = root.AddChild("DetailParking");
            parking.SetActive(false);
            var detail = BuildTagElement(true);
            detail.SetParent(parking);
            topList.m_ParentRect = parking;
            topList.m_ShowDetailSearchButton = detail.GetComponent<PrizesSearchTagElement>();
            list = topList;
        }
        else list = root.AddComponent<PrizeTagList>();
        list.m_ContentRect = content.Rect;
        list.m_Group = group;
        list.m_MinimumTagSize = 140;
        list.m_MaxTagSize = 520;
        return list;
    }
}
