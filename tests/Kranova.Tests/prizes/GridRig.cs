/*
 * Builds by hand the node tree that a load-reduced scroll layout needs, so tests can watch which
 * elements it activates. The constructor wires the scroll view, content, pool and layout and fills
 * the pool, but lays nothing out. A test then calls Initialize, moves the content with ScrollTo,
 * and reads ActiveIndices for the present state or Activated for the history.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Prizes;

namespace Kranova.Tests.Prizes;

/// <summary>
/// A load-reduced grid in a 300-wide scroll view at the top-left of a headless screen (canvas units are pixels):
/// plain elements 100 x 100 (three a row, pitch 100), parked under a pool, each activation recorded.
/// </summary>
public sealed class GridRig
{
    public GridRig(int count, float viewportHeight = 240, bool carousel = false, float carouselHeight = 50)
    {
        var canvas = Canvas.Create("grid", 0);
        // The position is the centre of the view: 150 across and half the height down puts its
        // top-left corner on the screen's.
        Root = Ui.Placed(canvas.Node, "list", new Vector2(0, 1), new Vector2(300, viewportHeight), new Vector2(150, -viewportHeight / 2));
        Root.AddComponent<Image>().Color = Color.White.WithAlpha(0);
        var viewport = Ui.Stretched(Root, "Viewport");
        viewport.AddComponent<Image>().Color = Color.White.WithAlpha(0);
        Content = viewport.AddChild("Content");
        // Anchors and pivot on the top edge make an anchored Y of 0 the top of the list, and a
        // positive Y moves the content up. ScrollTo relies on this.
        Content.Rect.AnchorMin = new Vector2(0, 1);
        Content.Rect.AnchorMax = new Vector2(1, 1);
        Content.Rect.Pivot = new Vector2(0.5f, 1);
        Content.Rect.SizeDelta = Vector2.Zero;
        Pool = Root.AddChild("Pool");
        Pool.SetActive(false);
        Scroll = Root.AddComponent<ScrollRectFaster>();
        Scroll.Content = Content.Rect;
        Scroll.Viewport = viewport.Rect;
        Scroll.Horizontal = false;
        if (carousel)
        {
            // The carousel is a sibling of the content, not its child, so the layout does not meet
            // it among its elements and knows it only by the rectangle set below.
            Carousel = viewport.AddChild("Carousel");
            Carousel.Rect.AnchorMin = new Vector2(0, 1);
            Carousel.Rect.AnchorMax = new Vector2(1, 1);
            Carousel.Rect.Pivot = new Vector2(0.5f, 1);
            Carousel.Rect.SizeDelta = new Vector2(0, carouselHeight);
            var ad = Content.AddComponent<PrizeAdLoadReducedScrollLayout>();
            ad.m_CoruselTransform = Carousel.Rect;
            Layout = ad;
        }
        else Layout = Content.AddComponent<LoadReducedScrollLayout>();
        Layout.ColumnCount = 3;
        Layout.m_ScrollRect = Scroll;
        Layout.m_ViewPortRect = viewport.Rect;
        Layout.m_ElementPoolParent = Pool;
        // Subscribed before any Initialize call, so the first window's activations are recorded
        // too.
        Layout.ElementActivated += i => Activated.Add(i);
        // An element's place in Elements is the index that ActiveIndices reports.
        for (var i = 0; i < count; i++)
        {
            var n = Pool.AddChild($"e{i}");
            n.Rect.SizeDelta = new Vector2(100, 100);
            n.SetActive(false);
            Elements.Add(n.AddComponent<LoadReducedScrollElement>());
        }
    }

    public Node Root { get; }
    public Node Content { get; }
    public Node Pool { get; }
    public Node? Carousel { get; }
    public ScrollRectFaster Scroll { get; }
    public LoadReducedScrollLayout Layout { get; }
    public List<LoadReducedScrollElement> Elements { get; } = new();
    /// <summary>
    /// In order of activation and not cleared here: an element activated twice appears twice, so a
    /// test interested only in later activations has to clear it first.
    /// </summary>
    public List<int> Activated { get; } = new();

    /// <summary>
    /// The layout gets a copy of the list, so adding to or removing from its own list cannot shift
    /// the indices that ActiveIndices reports.
    /// </summary>
    public void Initialize(int elementCount = 8) =>
        Layout.InitializeElementsList(Elements.ToList(), elementCount, useCroutine: false);

    /// <summary>The indices of the elements attached and active now.</summary>
    public List<int> ActiveIndices() =>
        Enumerable.Range(0, Elements.Count).Where(i => Elements[i].Node.ActiveSelf && Elements[i].Node.Parent == Content).ToList();

    /// <summary>Puts the content at a scroll position (0 at the top, growing downwards).</summary>
    public void ScrollTo(float y) => Content.Rect.AnchoredPosition = new Vector2(0, y);
}
