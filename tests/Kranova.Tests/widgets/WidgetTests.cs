/*
 * Checks the custom widgets one at a time, by their meshes, rotations, layout, pointer handling
 * and scrolling, and a dropdown list that scrolls to its chosen entry. WidgetTests hangs each
 * widget under one canvas by way of Child, sets its properties, and then reads the result at once
 * or after stepping the harness. Several tests call static functions or plain objects and need no
 * frame at all. DropdownScrollTemplateTests has a harness of its own and builds a whole dropdown
 * template by hand, since the behaviour shows only in the copy made when the list opens.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Tests.App;
using Kranova.Widgets;

namespace Kranova.Tests.Widgets;

public class WidgetTests : IDisposable
{
    readonly AppHarness _app = new();
    readonly Canvas _canvas;

    /// <summary>
    /// Field initialisers run before the constructor body, so the harness is up by the time the
    /// canvas is created.
    /// </summary>
    public WidgetTests() => _canvas = Canvas.Create("widgets", 5);

    public void Dispose() => _app.Dispose();

    Node Child(string name, Vector2 size)
    {
        var n = _canvas.Node.AddChild(name);
        n.Rect.SizeDelta = size;
        return n;
    }

    /// <summary>
    /// Measures a radius from the vertices alone: the top of the shape minus the highest point
    /// still on its right edge. For 100 by 40 with radius 20 the top is 20 and the arc leaves the
    /// edge at 0, giving 20; a square corner would give 0. The from and count arguments select one
    /// shape out of a mesh that may hold two.
    /// </summary>
    static float CornerRadius(IReadOnlyList<UIVertex> mesh, int from, int count)
    {
        // The top-right fan's first arc vertex lies on the right edge at the corner centre's height.
        var part = mesh.Skip(from).Take(count).ToList();
        var maxX = part.Max(v => v.Position.X);
        var maxY = part.Max(v => v.Position.Y);
        var onRight = part.Where(v => Math.Abs(v.Position.X - maxX) < 1e-3).Max(v => v.Position.Y);
        return maxY - onRight;
    }

    /// <summary>
    /// The radius is capped at half the shorter side, so 30 becomes 20 on a shape 40 high. The
    /// inner radius is the capped one less the outline: 20 - 3 = 17. An inner value of -1 stands
    /// for no rounded inside.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 30, 0, 20, -1)]
    [InlineData(100, 40, 30, 3, 20, 17)]
    [InlineData(200, 200, 30, 5, 30, 25)]
    [InlineData(100, 40, 4, 6, 4, -1)] // an outline wider than the radius leaves the inside square
    public void Rounded_images_limit_their_radius_to_the_shape(float w, float h, float radius, float outline, float outer, float inner)
    {
        var img = Child("r", new Vector2(w, h)).AddComponent<SimpleRoundedImage>();
        img.Radius = radius;
        img.TriangleNum = 5;
        img.Outline = outline;
        var mesh = img.LocalMesh;
        // Three vertices for each of 26 triangles: five in each of the four corner fans and six
        // for the rest of the shape, 78 in all.
        var perShape = 3 * (6 + 4 * 5);
        if (outline == 0)
        {
            Assert.Equal(perShape, mesh.Count);
            Assert.Equal(outer, CornerRadius(mesh, 0, perShape), 3);
            return;
        }
        Assert.Equal(outer, CornerRadius(mesh, 0, perShape), 3);
        if (inner < 0)
        {
            Assert.Equal(perShape + 6, mesh.Count); // square inside: one quad
            return;
        }
        // The outer shape comes first and the inner one follows, which is why the inner is
        // measured from perShape on. Reversing them would change both slices.
        Assert.Equal(2 * perShape, mesh.Count);
        Assert.Equal(inner, CornerRadius(mesh, perShape, perShape), 3);
        // The inside is drawn in by the outline on each side: 100 wide with an outline of 3 ends
        // at 47 from the centre.
        Assert.Equal(w / 2 - outline, mesh.Skip(perShape).Max(v => v.Position.X), 3);
    }

    /// <summary>
    /// The setter clamps to the range 1 to 20, and reading the property gives the clamped value.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    [InlineData(50, 20)]
    public void Rounded_images_keep_their_corner_triangles_in_range(int asked, int kept)
    {
        var img = Child("r", new Vector2(80, 80)).AddComponent<SimpleRoundedImage>();
        img.TriangleNum = asked;
        Assert.Equal(kept, img.TriangleNum);
    }

    /// <summary>
    /// The amount is rounded down to a whole eighth: 0.3 is 2.4 eighths and shows 2, or 0.25. Even
    /// 0.99 stays at seven eighths, so a full ring appears only at 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.25f)]
    [InlineData(0.99f, 0.875f)]
    [InlineData(1f, 1f)]
    [InlineData(0.1f, 0f)]
    public void The_spinner_fills_in_eighths(float amount, float shown)
    {
        var node = Child("spin", new Vector2(100, 100));
        var img = node.AddComponent<Image>();
        var li = node.AddComponent<LoadingImage>();
        li.m_LoadImage = img;
        li.SetFillAmount(amount);
        Assert.Equal(shown, img.FillAmount);
    }

    /// <summary>
    /// Clockwise is negative. The smooth mode turns 40 degrees in 0.1 seconds, a rate of 400 a
    /// second. In steps only whole units of 45 show: 40 degrees is not yet one, and the 80 reached
    /// after 0.2 seconds is one.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1f, -40f)]
    [InlineData(true, 0.1f, 0f)]
    [InlineData(true, 0.2f, -45f)]
    public void The_spinner_turns_clockwise_smoothly_or_in_steps(bool byUnit, float seconds, float rotation)
    {
        var node = Child("spin", new Vector2(100, 100));
        var img = node.AddComponent<Image>();
        var li = node.AddComponent<LoadingImage>();
        li.m_LoadImage = img;
        li.m_RotationByUnit = byUnit;
        li.EnableLoad = true;
        _app.Host.Step(1, seconds);
        Assert.Equal(rotation, img.RectTransform.LocalRotation, 3);
        // Switching off puts the rotation back to zero at once, without another frame.
        li.EnableLoad = false;
        Assert.Equal(0f, img.RectTransform.LocalRotation);
    }

    /// <summary>
    /// With one axis, only the movement along it counts and the direction is a unit step: 2 inches
    /// across are ignored by a vertical flick. With both, the length of the whole movement counts
    /// and is normalised: (0.3, 0.4) is 0.5 long and gives (0.6, 0.8), while (0.2, 0.2) is only
    /// about 0.28 long.
    /// </summary>
    [Theory]
    [InlineData(FlickObject.FlickConditions.Horizontal, -0.3f, 0f, null)]
    [InlineData(FlickObject.FlickConditions.Horizontal, -0.5f, 0f, "-1,0")]
    [InlineData(FlickObject.FlickConditions.Horizontal, 0.5f, 2f, "1,0")]
    [InlineData(FlickObject.FlickConditions.Vertical, 2f, 0.3f, null)]
    [InlineData(FlickObject.FlickConditions.Vertical, 0f, -0.6f, "0,-1")]
    [InlineData(FlickObject.FlickConditions.HorizontalAndVertical, 0.3f, 0.4f, "0.6,0.8")]
    [InlineData(FlickObject.FlickConditions.HorizontalAndVertical, 0.2f, 0.2f, null)]
    public void Flicks_need_0_4_inch_along_their_direction(FlickObject.FlickConditions c, float inchX, float inchY, string? expected)
    {
        var dir = FlickObject.Evaluate(new Vector2(inchX, inchY) * 160, c, 160);
        // Adding 0f turns a negative zero into a plain zero, which would otherwise be printed as
        // "-0" and break the comparison.
        Assert.Equal(expected, dir is { } d ? $"{MathF.Round(d.X, 2) + 0f},{MathF.Round(d.Y, 2) + 0f}" : null);
    }

    [Theory]
    [InlineData(0.2, true)]
    [InlineData(0.45, true)]
    [InlineData(0.7, false)]
    public void A_press_held_longer_than_the_flick_time_is_not_a_flick(double held, bool flicks)
    {
        var node = Child("flick", new Vector2(400, 400));
        // The fill is a raycast target, which gives the pointer something to hit on the node.
        Ui.Fill(node, Color.White, raycast: true);
        var f = node.AddComponent<FlickObject>();
        Vector2? got = null;
        f.OnFlick = d => got = d;
        var input = _app.Input;
        var start = node.Rect.LocalToScreen(Vector2.Zero);
        // The pointer hovers for a frame before it is pressed, so press, move and release each
        // arrive as a change of their own.
        input.SetPointer(-1, start, false);
        _app.Step();
        input.SetPointer(-1, start, true);
        _app.Step();
        // The step after the press has already used one frame of the hold, so it is taken off
        // here.
        _app.StepSeconds(held - AppHarness.Frame);
        // Half an inch to the left at the screen's own resolution, clear of the 0.4 inch limit, so
        // only the time held decides the result.
        input.SetPointer(-1, start - new Vector2(0.5f * Screen.Dpi, 0), true);
        _app.Step();
        input.SetPointer(-1, start - new Vector2(0.5f * Screen.Dpi, 0), false);
        _app.Step();
        Assert.Equal(flicks ? -Vector2.UnitX : null, got);
    }

    /// <summary>
    /// Pointer -1 is the mouse and 0 the first finger; higher numbers are further fingers, which
    /// the button must ignore.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void A_single_touch_button_answers_only_the_mouse_or_the_first_finger(int pointer, bool clicks)
    {
        var node = Child("b", new Vector2(200, 100));
        Ui.Fill(node, Color.White, raycast: true);
        var b = node.AddComponent<SingleTocuhButton>();
        var clicked = false;
        b.OnClick.AddListener(() => clicked = true);
        _app.Click(node, pointer);
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void The_switching_layout_lays_out_rows_or_columns()
    {
        var group = Child("g", new Vector2(300, 300));
        var layout = group.AddComponent<HorizontalAndVerticalLayout>();
        // Forced expansion shares the group's 300 units between the two children, 150 each along
        // the layout's direction, and stretches both across it.
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        var a = group.AddChild("a");
        var b = group.AddChild("b");
        // Runs the layout directly, so no frame has to be stepped before the sizes are read.
        LayoutSystem.Run(force: true);
        Assert.Equal(new Vector2(150, 300), a.Rect.Size);
        Assert.True(b.Rect.LocalToScreen(Vector2.Zero).X > a.Rect.LocalToScreen(Vector2.Zero).X);
        layout.IsVerticalLayout = true;
        LayoutSystem.Run(force: true);
        Assert.Equal(new Vector2(300, 150), a.Rect.Size);
        // Screen Y grows downward, so the second child lies below the first.
        Assert.True(b.Rect.LocalToScreen(Vector2.Zero).Y > a.Rect.LocalToScreen(Vector2.Zero).Y);
    }

    [Fact]
    public void Orientation_images_pick_by_index_and_shape()
    {
        var tex = Texture.Create(2, 2);
        // Both sprites share one texture, so only a comparison by reference tells which of them
        // was picked.
        var p = new Sprite(tex);
        var l = new Sprite(tex);
        var o = new OrientationImages { PortraitSprite = p, LandscapeSprite = l };
        // Index 0 gives the landscape sprite; 1 and even 5 give the portrait one, so an index past
        // the pair does not throw.
        Assert.Same(l, o[0]);
        Assert.Same(p, o[1]);
        Assert.Same(p, o[5]);
        Assert.Same(l, o[ScreenOrientation.Landscape]);
        Assert.Same(p, o[ScreenOrientation.Portrait]);
    }

    [Fact]
    public void A_fitted_rectangle_follows_its_target_and_keeps_its_anchors()
    {
        var target = Child("t", new Vector2(120, 80));
        var follower = Child("f", new Vector2(10, 10));
        // Anchors away from the middle, so that a fit which copied the target's anchors or reset
        // its own would be noticed.
        follower.Rect.AnchorMin = new Vector2(0.2f, 0.2f);
        follower.Rect.AnchorMax = new Vector2(0.2f, 0.2f);
        var fit = follower.AddComponent<FitTransform>();
        fit.m_TargetTransform = target.Rect;
        _app.Step();
        Assert.Equal(new Vector2(120, 80), follower.Rect.Size);
        // The target changes after the first fit, which shows that the size is followed from frame
        // to frame and not taken just once.
        target.Rect.SizeDelta = new Vector2(300, 40);
        _app.Step();
        Assert.Equal(new Vector2(300, 40), follower.Rect.Size);
        Assert.Equal(new Vector2(0.2f, 0.2f), follower.Rect.AnchorMin);
    }

    /// <summary>
    /// The picture fills one side and the pivot shares out what is left of the other. An aspect of
    /// 4 in 200 by 100 gives a height of 50, and half of the spare 50 is y = 25. A pivot of 0 puts
    /// it at the low end and 1 at the high end, y = 50.
    /// </summary>
    [Theory]
    [InlineData(400, 100, 0.5f, 0.5f, 0, 25, 200, 50)]    // wider texture: full width, centred
    [InlineData(100, 200, 0.5f, 0.5f, 75, 0, 50, 100)]    // taller texture: full height, centred
    [InlineData(100, 200, 0f, 0.5f, 0, 0, 50, 100)]       // placed by the pivot
    [InlineData(400, 100, 0.5f, 1f, 0, 50, 200, 50)]
    public void A_preserved_aspect_picture_fits_its_rectangle(int tw, int th, float px, float py, float x, float y, float w, float h)
    {
        // The cast comes before the division; in whole numbers 100 / 200 would give an aspect of
        // 0.
        var r = PreserveAspectRawImage.Fit(new Rect(0, 0, 200, 100), tw / (float)th, new Vector2(px, py));
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void A_preserved_aspect_picture_without_a_texture_draws_nothing()
    {
        var img = Child("p", new Vector2(100, 100)).AddComponent<PreserveAspectRawImage>();
        Assert.Empty(img.LocalMesh);
        img.Texture = Texture.Create(4, 2);
        // Six vertices are the two triangles of a single quad.
        Assert.Equal(6, img.LocalMesh.Count);
    }

    [Fact]
    public void A_short_ticker_text_stays_still_and_a_long_one_runs_round()
    {
        var node = Child("ticker", new Vector2(300, 60));
        // The ticker is not handed this label, yet it moves it, so the label is already under the
        // node when the component is added.
        var label = Ui.Label(Ui.Stretched(node, "Label"), "", 30, Color.White, Kranova.Engine.Text.TextAnchor.MiddleLeft);
        var ticker = node.AddComponent<TextScroll>();
        ticker.text = "短い";
        _app.StepSeconds(1);
        Assert.False(ticker._isScroll);
        Assert.Equal(0f, ticker.Shift);
        Assert.Equal(Vector2.Zero, label.RectTransform.AnchoredPosition);

        ticker.text = "現在営業時間外です。営業時間は10:00から22:00です。";
        Assert.True(ticker._isScroll);
        _app.StepSeconds(0.5);
        // Half a second moves the text 30 units, a speed of 60 a second.
        Assert.Equal(30f, ticker.Shift, 2);
        Assert.Equal(-30f, label.RectTransform.AnchoredPosition.X, 2);
        // The follower is a second copy of the text, one period behind the label, so it comes in
        // as the first runs out. The period is the text width plus the gap.
        Assert.Equal(ticker._textWidth + ticker._space - 30f, ticker.Follower!.RectTransform.AnchoredPosition.X, 2);
        var period = ticker._textWidth + ticker._space;
        // One frame adds one unit: period + 29 becomes period + 30, which wraps to a shift of 30.
        ticker._offset = period + 29; // a whole turn later it is back where it was
        _app.Step();
        Assert.Equal(30f, ticker.Shift, 2);
    }

    [Fact]
    public void A_held_ticker_shows_its_start_first_and_again_after_each_turn()
    {
        var node = Child("held", new Vector2(300, 60));
        var label = Ui.Label(Ui.Stretched(node, "Label"), "", 30, Color.White, Kranova.Engine.Text.TextAnchor.MiddleLeft);
        var ticker = node.AddComponent<TextScroll>();
        // The hold is set before the text, as it is the setting of a text that starts the wait.
        ticker._hold = 1;
        ticker.text = "現在営業時間外です。営業時間は10:00から22:00です。";
        Assert.True(ticker._isScroll);
        _app.StepSeconds(0.9);
        Assert.Equal(0f, ticker.Shift);
        Assert.Equal(0f, label.RectTransform.AnchoredPosition.X, 2);
        // 1.5 seconds in all, one of them waiting, leaves about half a second of movement, or
        // about 30 units.
        _app.StepSeconds(0.6);
        Assert.InRange(ticker.Shift, 10f, 40f);
        // Near the end of a turn the next step lands on the start, which waits again.
        var period = ticker._textWidth + ticker._space;
        // The step of one unit would overshoot the end by half a unit. That remainder must be
        // dropped: the turn lands exactly on 0 and the wait begins there.
        ticker._offset = period - 0.5f;
        _app.Step();
        Assert.Equal(0f, ticker.Shift, 2);
        _app.StepSeconds(0.8);
        Assert.Equal(0f, ticker.Shift, 2);
        // Now 1.3 seconds after the turn, past the hold of one second.
        _app.StepSeconds(0.5);
        Assert.True(ticker.Shift > 0, "the text did not run again after its wait");
        // A new text starts at its start and waits.
        ticker.text = "営業時間は10:00から22:00です。現在営業時間外です。";
        _app.StepSeconds(0.5);
        Assert.Equal(0f, ticker.Shift);
    }

    [Fact]
    public void Size_changes_are_reported_once_each()
    {
        var node = Child("watched", new Vector2(100, 100));
        var w = node.AddComponent<OnRectTransformChanged>();
        var sizes = new List<Vector2>();
        w.OnRectTransformDimensionsChanged = r => sizes.Add(r.Size);
        // Two frames with no change must report nothing: the initial size does not count, as the
        // list at the end holds only the new one.
        _app.Step(2);
        node.Rect.SizeDelta = new Vector2(150, 100);
        // The second frame would show up a change that was reported again.
        _app.Step(2);
        Assert.Equal([new Vector2(150, 100)], sizes);
    }
}

public class DropdownScrollTemplateTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    static Node Box(Node parent, string name, Vector2 size)
    {
        var n = parent.AddChild(name);
        n.Rect.SizeDelta = size;
        n.AddComponent<Image>();
        return n;
    }

    /// <summary>
    /// A normalised position of 1 is the top of the list and 0 the bottom. Twenty entries, each 40
    /// high, do not fit the view of 200, so the last can be seen only after scrolling.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(19, 0f)]
    public void An_opened_list_scrolls_to_the_chosen_entry(int chosen, float expected)
    {
        var canvas = Canvas.Create("lists", 3);
        var n = Box(canvas.Node, "dropdown", new(300, 60));
        var caption = n.AddChild("Label").AddComponent<Text>();
        var template = n.AddChild("Template");
        // Anchored to the dropdown's lower edge with the pivot at its own top, so the list hangs
        // down from the control.
        template.Rect.AnchorMin = new(0, 0);
        template.Rect.AnchorMax = new(1, 0);
        template.Rect.Pivot = new(0.5f, 1);
        template.Rect.SizeDelta = new(0, 200);
        var viewport = template.AddChild("Viewport");
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>();
        var content = viewport.AddChild("Content");
        // Pinned to the top of the viewport, so content that grows with the entries extends
        // downward.
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0.5f, 1);
        content.Rect.SizeDelta = new(0, 40);
        var item = content.AddChild("Item");
        item.Rect.AnchorMin = new(0, 0.5f);
        item.Rect.AnchorMax = new(1, 0.5f);
        item.Rect.SizeDelta = new(0, 40);
        var bg = Box(item, "Item Background", Vector2.Zero);
        bg.Rect.Stretch();
        var label = item.AddChild("Item Label").AddComponent<Text>();
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = bg.GetComponent<Image>();
        var scroll = template.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // The reference points at the template's own ScrollRect here; the copy made on opening
        // must have its reference turned to its own.
        template.AddComponent<DropdownScrollTemplate>().m_scrollRect = scroll;
        template.SetActive(false);
        var d = n.AddComponent<Dropdown>();
        d.Template = template.Rect;
        d.CaptionText = caption;
        d.ItemText = label;
        d.AddOptions(Enumerable.Range(1, 20).Select(i => $"Option {i}"));
        // Chosen before the list opens, because the test is about where an opening list places
        // itself.
        d.Value = chosen;
        _app.Step();
        d.Show();
        // Gives the opened list a few frames to be laid out and scrolled before its position is
        // read.
        _app.Step(3);
        var list = d.ListNode!;
        var listScroll = list.GetComponent<ScrollRect>()!;
        // The open list is a copy. If its helper still held the template's ScrollRect, it would
        // scroll the hidden template and leave the visible list where it was.
        Assert.NotSame(scroll, listScroll);
        Assert.Same(listScroll, list.GetComponent<DropdownScrollTemplate>()!.m_scrollRect);
        Assert.Equal(expected, listScroll.VerticalNormalizedPosition, 2);
    }
}
