using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Search;
using Kranova.Widgets;

namespace Kranova.Prizes;

// The top page: the banner carousel with its dots, the recommended prizes and the search section.
public static partial class HomeTemplates
{
    /// <summary>The paged view's design height (the scene gives the carousel 528).</summary>
    public const float CarouselHeight = 528;

    /// <summary>A section head's height; the section's content starts under its show-all pill, which nearly fills it.</summary>
    public const float SectionHeadHeight = 96;

    // A section head: a pink mark, the title and a show-all pill on the right.
    static Button SectionHead(Node section, Func<LocalizedText, string> title)
    {
        var head = Bands.Top(section, "Head", SectionHeadHeight);
        Ui.Rounded(Ui.Placed(head, "Mark", new Vector2(0, 0.5f), new Vector2(12, 56), new Vector2(36, 0)), Theme.Pink, 6);
        var titleNode = Ui.Stretched(head, "Title");
        titleNode.Rect.OffsetMin = new Vector2(66, 0);
        LocalizedLabel.Bind(Ui.Label(titleNode, "", 50, Theme.Ink, TextAnchor.MiddleLeft, bold: true), title);
        var (button, label) = PillButton(head, "ShowAll", new Vector2(1, 0.5f), new Vector2(240, SectionHeadHeight - 8), new Vector2(-160, 0), Color.White, Theme.Pink, 36, Theme.Pink);
        LocalizedLabel.Bind(label, t => t.all, "  ›");
        return button;
    }

    static PrizeListTop BuildTop(Node main, ScenePrizeList scene, out RectTransform carouselHolder, out PrizeCarousel carousel)
    {
        var root = Ui.Stretched(main, nameof(PrizeListTop));
        var top = root.AddComponent<PrizeListTop>();
        var scroll = PrizeTemplates.ScrollView(root, out var viewport, out var content);

        // The banner strip hangs in the viewport and scrolls up with the content (it stays put when pulled down).
        var holder = Bands.Top(viewport, "Carousel", CarouselHeight + 100);
        carouselHolder = holder.Rect;
        carousel = holder.AddComponent<PrizeCarousel>();
        var pagedNode = Bands.Top(holder, "PagedView", CarouselHeight, 24);
        pagedNode.AddComponent<Image>().Color = Color.White.WithAlpha(0);
        var paged = pagedNode.AddComponent<PagedScrollView>();
        var pages = pagedNode.AddChild("Pages");
        pages.Rect.AnchorMin = new Vector2(0, 0);
        pages.Rect.AnchorMax = new Vector2(0, 1);
        pages.Rect.Pivot = new Vector2(0, 0.5f);
        // The pages stand as tall as the paged view, never taller: a picture fitted by its height stays above the dots.
        pages.Rect.SizeDelta = Vector2.Zero;
        paged.Content = pages.Rect;
        var dots = holder.AddChild("Indicator");
        dots.Rect.AnchorMin = dots.Rect.AnchorMax = new Vector2(0.5f, 0);
        dots.Rect.Pivot = new Vector2(0.5f, 0);
        dots.Rect.SizeDelta = new Vector2(800, 56);
        dots.Rect.AnchoredPosition = new Vector2(0, 8);
        var row = dots.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 22;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        var indicator = dots.AddComponent<PrizeCarouselIndicator>();
        indicator.m_ToggleGroup = dots.AddComponent<ToggleGroup>();
        carousel.m_ScrollView = paged;
        carousel.m_ScrollViewRectTransform = pagedNode.Rect;
        carousel.m_CarouselIndicator = indicator;
        carousel.m_Parent = pages;
        holder.SetActive(false);

        // Recommended prizes, three a row, every row alive.
        var prizeNode = Bands.Top(content, nameof(TopPrizeContent), 800);
        var prizes = prizeNode.AddComponent<TopPrizeContent>();
        prizes.m_ShowAllButton = SectionHead(prizeNode, t => t.prize_search_01);
        var grid = Bands.Top(prizeNode, "Content", 600, SectionHeadHeight);
        var pool = prizeNode.AddChild("ElementPool");
        pool.SetActive(false);
        var layout = PrizeTemplates.GridLayout<LoadReducedScrollLayout>(grid, new RectOffset(24, 24, 8, 24), new Vector2(18, 22), 3, scroll, viewport, pool);
        prizes.m_ContentRect = grid.Rect;
        prizes.m_ContentLayout = layout;
        prizes.space = 0;

        // The feature row: wired, not started by the page.
        var featureNode = Bands.Top(content, nameof(TopFeatureContent), 0);
        var featureContent = featureNode.AddComponent<TopFeatureContent>();
        featureNode.SetActive(false);

        // Tags.
        var searchNode = Bands.Top(content, nameof(TopSearchContent), 400);
        var searchSection = searchNode.AddComponent<TopSearchContent>();
        searchSection.m_ShowAllButton = SectionHead(searchNode, t => t.prize_search_03);
        var tagArea = Bands.Top(searchNode, "Content", 0, SectionHeadHeight);
        searchSection.m_ContentRect = tagArea.Rect;
        searchSection.listSpace = 20;
        searchSection.space = 80;

        var announce = Bands.Top(content, "MaintenanceAnnounceImage", 600, inset: 30);
        var raw = announce.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        announce.SetActive(false);

        top.m_ContentRect = content.Rect;
        top.m_CarouselRectTransform = holder.Rect;
        top.m_ViewportRectTransform = viewport.Rect;
        top.m_TopPrizeContent = prizes;
        top.m_TopFeatureContent = featureContent;
        top.m_TopSearchContent = searchSection;
        top.m_ScenePrizeList = scene;
        top.m_MaintenanceAnnounceImage = raw;
        top._scrollRect = scroll;
        return top;
    }
}
