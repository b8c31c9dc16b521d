/*
 * Checks how anchors, pivot, position and size become screen rectangles, and how a canvas scaler
 * chooses its factor. Layout values have y pointing up while screen bounds have y pointing down,
 * so the expected numbers change sign or edge between the two. Rectangles are read directly after
 * they are set, with no frame in between; only the scaler tests run a frame, after resizing the
 * screen.
 */
using System.Numerics;

namespace Kranova.Engine.Tests.Core;

public sealed class RectTransformTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless(400, 800);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds a child with its whole layout given. Where the anchors coincide, size is the
    /// rectangle's size; where they are apart, it is added to the distance between them, so -20
    /// across a 400-wide parent gives 380.
    /// </summary>
    static Node Child(Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var n = parent.AddChild("child");
        n.Rect.AnchorMin = anchorMin;
        n.Rect.AnchorMax = anchorMax;
        n.Rect.Pivot = pivot;
        n.Rect.AnchoredPosition = pos;
        n.Rect.SizeDelta = size;
        return n;
    }

    // Screen is 400 x 800 and the canvas has no scaler: canvas units are pixels. Expected bounds are screen pixels, y down.
    [Theory]
    // centred anchors, centred pivot: a 100 x 50 box in the middle
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 150, 375, 100, 50)]
    // anchored to the top-left corner with the pivot there, moved 10 right and 20 down
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 100, 50, 10, 20, 100, 50)]
    // bottom-right corner, pivot at the box's bottom-right
    [InlineData(1, 0, 1, 0, 1, 0, 0, 0, 80, 40, 320, 760, 80, 40)]
    // stretched over the parent with a 10-unit inset on every side
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20, 10, 10, 380, 780)]
    // stretched horizontally along the top, 60 high
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 60, 0, 0, 400, 60)]
    public void Anchors_pivot_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var canvas = Canvas.Create("c", 0);
        // In the second row the position (10, -20) from the top-left anchor lands at screen (10,
        // 20), since a negative y moves down.
        var n = Child(canvas.Node, new(aMinX, aMinY), new(aMaxX, aMaxY), new(px, py), new(x, y), new(w, h));
        var b = n.Rect.ScreenBounds;
        Assert.Equal(ex, b.X, 3);
        Assert.Equal(ey, b.Y, 3);
        Assert.Equal(ew, b.Width, 3);
        Assert.Equal(eh, b.Height, 3);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_scale_and_rotation()
    {
        var canvas = Canvas.Create("c", 0);
        var parent = Child(canvas.Node, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var child = Child(parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Stretched anchors with no size delta take over the parent's 200 x 100.
        Assert.Equal(new Vector2(200, 100), child.Rect.Size);

        parent.Rect.LocalScale = new Vector2(2, 2);
        var b = child.Rect.ScreenBounds;
        // The scale shows in the screen bounds: 200 x 100 doubles to 400 x 200.
        Assert.Equal(400, b.Width, 3);
        Assert.Equal(200, b.Height, 3);

        // The scale is put back first, so that the next bounds show the rotation alone.
        parent.Rect.LocalScale = Vector2.One;
        parent.Rect.LocalRotation = 90;
        b = child.Rect.ScreenBounds;
        // Bounds are the upright box around the rotated rectangle, so a quarter turn swaps 200 x
        // 100 into 100 x 200.
        Assert.Equal(100, b.Width, 3);
        Assert.Equal(200, b.Height, 3);
        Assert.Equal(new Vector2(200, 400), b.Center); // rotation keeps the pivot in place
    }

    [Fact]
    public void Offsets_and_size_setters_keep_the_other_edges()
    {
        var canvas = Canvas.Create("c", 0);
        var n = Child(canvas.Node, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        n.Rect.OffsetMin = new Vector2(10, 20);
        n.Rect.OffsetMax = new Vector2(-30, -40);
        var r = n.Rect.ScreenBounds;
        // OffsetMin insets left and bottom, OffsetMax right and top. On the 400 x 800 screen that
        // leaves 400 - 10 - 30 = 360 by 800 - 20 - 40 = 740, and the top inset of 40 becomes y.
        Assert.Equal(new Rect(10, 40, 360, 740), r);

        n.Rect.SetSizeWithCurrentAnchors(Axis.Horizontal, 100);
        Assert.Equal(100, n.Rect.Size.X, 3);
        // The narrower width must not have been reached by moving the lower anchor.
        Assert.Equal(n.Rect.AnchorMin, Vector2.Zero);

        n.Rect.SetInsetAndSizeFromParentEdge(Edge.Top, 5, 50);
        r = n.Rect.ScreenBounds;
        Assert.Equal(5, r.Y, 3);
        Assert.Equal(50, r.Height, 3);
    }

    [Fact]
    public void Screen_points_convert_both_ways()
    {
        var canvas = Canvas.Create("c", 0);
        var n = Child(canvas.Node, new(0, 1), new(0, 1), new(0, 1), new(50, -100), new(200, 100));
        // With a rotation in play, the round trip would fail if the two directions did not undo
        // each other's turn as well as the offset.
        n.Rect.LocalRotation = 30;
        var screen = new Vector2(120, 160);
        var local = n.Rect.ScreenToLocal(screen);
        var back = n.Rect.LocalToScreen(local);
        Assert.Equal(screen.X, back.X, 3);
        Assert.Equal(screen.Y, back.Y, 3);
        Assert.True(n.Rect.ContainsScreenPoint(n.Rect.LocalToScreen(n.Rect.LocalRect.Center)));
        // The pivot corner sits at screen (50, 100) and the box reaches at most about 224 pixels
        // from it, the length of its diagonal, so this point is outside at any rotation.
        Assert.False(n.Rect.ContainsScreenPoint(new Vector2(399, 799)));
    }

    // Reference 1125 x 2436. Portrait 450 x 975 and landscape 975 x 450 screens.
    [Theory]
    [InlineData(450, 975, 0f, 0.4f)]        // match width: 450 / 1125
    [InlineData(450, 975, 1f, 0.40025f)]    // match height: 975 / 2436
    [InlineData(975, 450, 0f, 0.86667f)]    // landscape, match width
    [InlineData(975, 450, 1f, 0.18473f)]    // landscape, match height
    [InlineData(975, 450, 0.5f, 0.40013f)]  // half way: the geometric mean
    public void Scaler_matches_width_or_height(int w, int h, float match, float expected)
    {
        _host.Backend.Resize(w, h);
        _host.Step();
        var canvas = Canvas.Create("c", 0, new Vector2(1125, 2436), match);
        // On the landscape screen the width gives 975 / 1125 = 0.86667 and the height 450 / 2436 =
        // 0.18473. Half way is the square root of their product, 0.40013, where a plain average
        // would give 0.5257.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // Canvas units are pixels divided by the factor, so 450 / 0.4 = 1125. One decimal is
        // compared because the expected factor is itself rounded.
        Assert.Equal(w / expected, canvas.CanvasSize.X, 1);
        var full = Child(canvas.Node, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Stretching over the canvas must lead back to the exact screen size; rounding removes
        // what the scaling leaves behind in floating point.
        Assert.Equal(new Rect(0, 0, w, h), Round(full.Rect.ScreenBounds));
        Assert.Equal(w >= h ? ScreenOrientation.Landscape : ScreenOrientation.Portrait, Screen.Orientation);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 0.18473f)]
    [InlineData(ScreenMatchMode.Shrink, 0.86667f)]
    public void Scaler_expand_and_shrink(ScreenMatchMode mode, float expected)
    {
        _host.Backend.Resize(975, 450);
        _host.Step();
        var canvas = Canvas.Create("c", 0, new Vector2(1125, 2436));
        canvas.Node.GetComponent<CanvasScaler>()!.MatchMode = mode;
        // Expand takes the smaller of the two ratios, so the canvas is at least the reference size
        // both ways, here about 5278 x 2436. Shrink takes the larger, so it is at most that size.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// Rounds position and size separately, which suits bounds expected to lie within a fraction of
    /// whole pixels.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}
