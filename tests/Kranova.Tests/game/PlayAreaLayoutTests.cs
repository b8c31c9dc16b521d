/*
 * Checks the arithmetic of the play scene's layout, with no window drawn. One theory asks
 * GameTemplates for the landscape or portrait layout of a canvas and turns its poses into
 * rectangles through Place. The other tests build a ControlsLayout from bare nodes, call Arrange
 * with an area and read the resulting transforms back through Local. Both helpers yield plain
 * Rects, so bounds are compared directly and overlaps go through Apart. Place measures from the
 * canvas's bottom left, Local from the area's centre, so their results must not be mixed.
 */
using System.Numerics;
using Kranova.Engine;
using Kranova.Game;

namespace Kranova.Tests.Game;

/// <summary>The game scene's blocks on canvases of every shape, and the controls fitted into the play area.</summary>
public sealed class PlayAreaLayoutTests
{
    /// <summary>Canvas sizes (the scene's canvas keeps its width: 1125 upright, 2436 on its side) of common windows.</summary>
    public static TheoryData<float, float, bool> Canvases => new()
    {
        { 1125, 2000, false }, // 720x1280
        { 1125, 1250, false }, // 900x1000
        { 1125, 2437, false }, // 450x975
        { 1125, 1130, false }, // barely upright
        { 1125, 1420, false }, // 720x909, just short of the single column
        { 1125, 1440, false }, // 720x922, just the single column
        { 2436, 1370, true },  // 1280x720
        { 2436, 1124, true },  // 975x450
        { 2436, 2284, true },  // 1280x1200
    };

    /// <summary>The rectangle of a pose anchored at one point, in canvas units from the bottom left.</summary>
    static Rect Place(RectPose pose, Vector2 canvas)
    {
        // With equal anchors the pose does not stretch with the canvas, which is what lets the
        // size below come from the pose alone.
        Assert.Equal(pose.AnchorMin, pose.AnchorMax);
        // For example, on a 1125x2000 canvas an anchor of (0.5, 1) with position (0, -100) puts
        // the pivot at (562.5, 1900). A 1000x400 block at scale 0.5 with pivot (0.5, 1) is then
        // 500x200 and starts at (312.5, 1700).
        var pivot = pose.AnchorMin * canvas + pose.Position;
        var size = pose.Size * pose.Scale;
        var min = pivot - pose.Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// The "is var" pattern matches whatever Intersect returns and just names it. Blocks may share
    /// a strip thinner than half a unit, so rounding at a common edge passes: a cut of 400 by 0.3
    /// counts as apart, one of 400 by 0.6 does not.
    /// </summary>
    static bool Apart(Rect a, Rect b) => a.Intersect(b) is var cut && (!a.Overlaps(b) || cut.Width < 0.5f || cut.Height < 0.5f);

    [Theory]
    [MemberData(nameof(Canvases))]
    public void The_blocks_stay_in_the_canvas_above_the_footer_clear_of_each_other(float width, float height, bool landscape)
    {
        var canvas = new Vector2(width, height);
        var layout = landscape ? GameTemplates.LandscapeLayout(canvas) : GameTemplates.PortraitLayout(canvas);
        var video = Place(layout.Video, canvas);
        var info = Place(layout.Info, canvas);
        var play = Place(layout.Play, canvas);
        var back = Place(layout.Back, canvas);
        // Upright, the header's strip is taken off the top of the room; on its side the blocks may
        // reach the canvas edge.
        var top = landscape ? height : height - GameTemplates.HeaderHeight;
        foreach (var (name, r) in new[] { ("video", video), ("panel", info), ("play area", play) })
        {
            Assert.True(r.Y >= GameTemplates.FooterHeight - 0.5f, $"the {name} {r} runs under the footer");
            Assert.True(r.YMax <= top + 0.5f && r.X >= -0.5f && r.XMax <= width + 0.5f, $"the {name} {r} leaves the room");
        }
        Assert.True(Apart(video, info) && Apart(video, play) && Apart(info, play), $"blocks overlap: {video} {info} {play}");
        // Without these lower limits a layout could meet the checks above by shrinking its blocks
        // to almost nothing.
        Assert.True(play.Height >= 150, $"the play area is only {play.Height} high");
        Assert.True(layout.Video.Scale > 0.3f && layout.Info.Scale > 0.3f);
        // The back button and the key hints belong to the landscape layout, so they are measured
        // there; upright, both must be hidden.
        if (landscape)
        {
            Assert.True(Apart(back, video), "the back button lies over the video");
            Assert.True(play.YMin >= GameTemplates.FooterHeight + GameTemplates.HintsHeight, "no room for the key hints under the play area");
        }
        else Assert.False(layout.Back.Visible || layout.Hints.Visible);
    }

    /// <summary>Play areas from roomy to cramped, wide and tall.</summary>
    public static TheoryData<float, float> Areas => new()
    {
        { 1085, 420 }, { 1085, 209 }, { 938, 733 }, { 938, 480 }, { 360, 900 }, { 200, 200 }, { 1085, 1200 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Controls_fit_their_area_stay_round_and_apart_with_the_countdown_on_top(float width, float height)
    {
        var area = new Vector2(width, height);
        // Each number is the design edge of a square button; the sets cover two equal buttons,
        // three equal ones and an uneven pair.
        foreach (var sizes in new[] { new[] { 330f, 330f }, new[] { 300f, 300f, 300f }, new[] { 440f, 330f } })
        {
            var layout = new Node("controller").AddComponent<ControlsLayout>();
            var buttons = sizes.Select((s, i) => (new Node("b" + i).Rect, new Vector2(s))).ToArray();
            foreach (var b in buttons) layout.Add(b);
            layout.m_Countdown = new Node("countdown").Rect;
            layout.Arrange(area);
            var rects = buttons.Select(b => Local(b.Rect)).Append(Local(layout.m_Countdown)).ToList();
            // The layout places its items around the area's centre, so a 1085x420 area runs from
            // (-542.5, -210) to (542.5, 210).
            var bounds = new Rect(-width / 2, -height / 2, width, height);
            foreach (var r in rects)
                Assert.True(r.X >= bounds.X - 0.5f && r.XMax <= bounds.XMax + 0.5f && r.Y >= bounds.Y - 0.5f && r.YMax <= bounds.YMax + 0.5f,
                    $"{r} leaves {bounds} ({string.Join("/", sizes)})");
            // The countdown was appended last, so these pairs cover button against button as well
            // as button against countdown.
            for (var i = 0; i < rects.Count; i++)
                for (var j = i + 1; j < rects.Count; j++) Assert.True(Apart(rects[i], rects[j]), $"{rects[i]} and {rects[j]} overlap");
            foreach (var (rect, size) in buttons)
            {
                // A round button needs equal edges; the controls may be shrunk to fit a cramped
                // area but not enlarged in a roomy one.
                Assert.Equal(rect.SizeDelta.X, rect.SizeDelta.Y, 2);
                Assert.True(rect.SizeDelta.X <= size.X + 0.01f, "a button grew past its design size");
            }
            // The countdown stands above every button.
            var countdown = Local(layout.m_Countdown);
            Assert.All(buttons, b => Assert.True(Local(b.Rect).YMax <= countdown.Y + 0.5f));
            Assert.True(layout.Factor > 0.1f);
        }
    }

    [Fact]
    public void Hidden_slots_take_no_room_and_showing_one_lays_the_column_out_again()
    {
        var layout = new Node("buttons").AddComponent<ControlsLayout>();
        layout.m_ColumnOnly = true;
        var play = new Node("play").Rect;
        var count = new Node("count").Rect;
        layout.Add((play, new Vector2(900, 230)));
        layout.Add((count, new Vector2(760, 120)));
        // Listed here, the count is resized through its LocalScale, whereas the play button gets a
        // new SizeDelta; the narrow case below checks both.
        layout.m_ScaledItems.Add(count);
        count.Node.SetActive(false);
        layout.Arrange(new Vector2(1085, 420));
        // Alone in the column, the button sits at the centre; a slot kept for the hidden count
        // would have pushed it up.
        Assert.Equal(0, play.AnchoredPosition.Y, 2);
        count.Node.SetActive(true);
        layout.Arrange(new Vector2(1085, 420));
        Assert.True(play.AnchoredPosition.Y > 0 && count.AnchoredPosition.Y < 0, "the count does not stand under the button");
        Assert.True(Apart(Local(play), Local(count)));
        // A narrow area shrinks the button and scales the count as a whole, its insides kept.
        layout.Arrange(new Vector2(400, 420));
        // The 900 wide button has to fit into 400, so the factor can be at most 400 / 900, about
        // 0.44. The count keeps its 760x120 and carries that factor as its scale.
        Assert.Equal(new Vector2(760, 120), count.SizeDelta);
        Assert.Equal(layout.Factor, count.LocalScale.X, 3);
        Assert.Equal(900 * layout.Factor, play.SizeDelta.X, 2);
        Assert.True(layout.Factor < 0.5f);
    }

    /// <summary>A rectangle placed by the layout (anchored at the area's centre), from the centre.</summary>
    static Rect Local(RectTransform r)
    {
        // Multiplying by the scale measures resized and scaled items alike: a 760x120 count at
        // scale 0.4 takes up 304x48.
        var size = r.SizeDelta * r.LocalScale;
        var min = r.AnchoredPosition - r.Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
