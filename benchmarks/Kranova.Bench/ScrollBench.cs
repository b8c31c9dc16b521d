/*
 * Compares the frame time of a scrolling list with that of the same list at rest, at 100 and 500
 * rows. Run builds both lists under one canvas and, in six blocks, shows one at a time, times it
 * still and then times it moving at a set velocity. Measure gives seconds per frame, which are
 * pooled over the blocks by row count and reduced by Median and Percentile at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Bench;

/// <summary>
/// A scroll view over a list laid out by layout groups (a column of rows, each a row group of three images), in a
/// window with drawing on: the frame time while a fling moves the content as a ratio to a still frame of the same
/// list, for 100 and 500 rows, and 500 rows scrolling against 100, all in alternating blocks within one run.
/// </summary>
public static class ScrollBench
{
    public static int Run(string[] args)
    {
        // This is the total per list and state. Each of the six blocks times frames / 6 of them,
        // so 240 gives 40 a block, while 250 gives 41 and 246 in all. It takes at least 6 to get
        // any samples.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 240;
        using var host = EngineHost.Create(new EngineOptions { Width = 720, Height = 1280, TargetFps = 0, Title = "bench" });
        var canvas = Canvas.Create("bench", 0).Node;
        var lists = new[] { 100, 500 }.ToDictionary(rows => rows, rows => Build(canvas, rows));
        // Both lists are active for a few untimed steps, so that their first layout and drawing do
        // not fall into the first block.
        foreach (var l in lists.Values) l.Node.SetActive(true);
        host.Step(5);
        var still = lists.Keys.ToDictionary(k => k, _ => new List<double>());
        var moving = lists.Keys.ToDictionary(k => k, _ => new List<double>());
        for (var block = 0; block < 6; block++)
            foreach (var (rows, scroll) in lists)
            {
                foreach (var (other, o) in lists) o.Node.SetActive(other == rows);
                // Clears the velocity left by this list's last fling; without it the "still"
                // frames would be moving. The two steps after the jump to the top keep its cost
                // out of the samples.
                scroll.StopMovement();
                scroll.VerticalNormalizedPosition = 1;
                host.Step(2);
                still[rows].AddRange(Measure(host, frames / 6));
                scroll.Velocity = new Vector2(0, 3000);
                moving[rows].AddRange(Measure(host, frames / 6));
            }
        foreach (var rows in lists.Keys)
        {
            var s = Median(still[rows]);
            var m = Median(moving[rows]);
            Console.WriteLine($"rows_{rows}_still_frame_ms: {s * 1000:F3}");
            Console.WriteLine($"rows_{rows}_scrolling_frame_ms: {m * 1000:F3}");
            Console.WriteLine($"rows_{rows}_scrolling_p95_ms: {Percentile(moving[rows], 0.95) * 1000:F3}");
            Console.WriteLine($"rows_{rows}_scroll_ratio: {m / s:F2}");
        }
        Console.WriteLine($"scrolling_500_to_100_rows: {Median(moving[500]) / Median(moving[100]):F2}");
        Console.WriteLine($"scroll_ratio_500_rows: {Median(moving[500]) / Median(still[500]):F2}");
        return 0;
    }

    static ScrollRect Build(Node root, int rows)
    {
        var view = root.AddChild($"view{rows}");
        view.Rect.Stretch();
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = view.AddChild("content");
        // Anchored to the view's top edge across its full width, with the pivot at the top, so the
        // content grows downwards as the fitter below sets its height from the rows.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < rows; i++)
        {
            var row = content.AddChild($"row{i}");
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new RectOffset(8, 8, 4, 4);
            h.Spacing = 6;
            h.ChildForceExpandHeight = false;
            for (var k = 0; k < 3; k++)
            {
                var cell = row.AddChild($"cell{k}");
                cell.AddComponent<Image>().Color = new Color(0.2f * k, 0.5f, 0.8f);
                var e = cell.AddComponent<LayoutElement>();
                // Preferred widths of 100, 120 and 140, with a positive flexible width on the
                // middle cell alone, give the row group unequal children to work out.
                e.PreferredWidth = 100 + 20 * k;
                e.PreferredHeight = 80;
                e.FlexibleWidth = k == 1 ? 1 : -1;
            }
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Horizontal = false;
        // Unrestricted movement keeps the end of the list from stopping or pulling back the fling,
        // which would make the shorter list's moving frames differ in kind.
        scroll.MovementType = MovementType.Unrestricted;
        return scroll;
    }

    internal static IEnumerable<double> Measure(EngineHost host, int frames)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalSeconds;
        }
        return times;
    }

    internal static double Median(List<double> v) => Percentile(v, 0.5);

    internal static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToArray();
        // Rounds the index down: of 240 values, the median is index 119, the lower of the two
        // middle ones, and 0.95 gives index 227. The list must not be empty.
        return s[Math.Clamp((int)(p * (s.Length - 1)), 0, s.Length - 1)];
    }
}
