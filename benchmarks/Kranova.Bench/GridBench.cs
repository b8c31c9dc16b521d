/*
 * Measures scrolling cost as the number of cells grows. Two grids, of 100 and 10,000 cells, are
 * built once under one canvas and shown one at a time, with empty frames measured between them. A
 * moving block resets its grid to a known position and gives it a starting velocity, then times
 * the frames while the scroll view carries the motion on. Timing and statistics come from
 * ScrollBench, and results are kept in a dictionary keyed by cell count.
 */
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Bench;

/// <summary>
/// A three-column grid in a scroll view, each cell a panel with a picture and two labels, in a window with drawing
/// on: a frame while a fling moves 10,000 cells as a ratio to an empty frame, and 10,000 cells against 100 (both
/// scrolling), in alternating blocks within one run.
/// </summary>
public static class GridBench
{
    public static int Run(string[] args)
    {
        // The frame count is read from the first argument alone, so passing just the headless
        // switch leaves it at 240.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 240;
        // "--headless" shows the engine's own share: the same frames without a window or drawing.
        var headless = args.Contains("--headless");
        using var host = EngineHost.Create(new EngineOptions { Width = 720, Height = 1280, TargetFps = 0, Title = "bench", Headless = headless });
        var canvas = Canvas.Create("bench", 0).Node;
        var picture = Picture();
        // Both grids stay in memory for the whole run, the hidden one merely inactive. Any cost of
        // its existence therefore falls on the empty frames as well.
        var grids = new[] { 100, 10_000 }.ToDictionary(n => n, n => Build(canvas, n, picture));
        host.Step(5);
        var empty = new List<double>();
        var moving = grids.Keys.ToDictionary(k => k, _ => new List<double>());
        for (var block = 0; block < 6; block++)
        {
            foreach (var g in grids.Values) g.Node.SetActive(false);
            // Two untimed steps absorb the work of hiding the grids before the empty frames are
            // timed.
            host.Step(2);
            empty.AddRange(ScrollBench.Measure(host, frames / 6));
            foreach (var (cells, scroll) in grids)
            {
                // Shows the grid under test and hides the other, so a sample holds the cost of one
                // size.
                foreach (var (other, o) in grids) o.Node.SetActive(other == cells);
                // Leftover motion from the previous block is cleared before the position is reset.
                // The velocity is given after the untimed steps, so the fling begins with the
                // first measured frame.
                scroll.StopMovement();
                scroll.VerticalNormalizedPosition = 1;
                host.Step(2);
                scroll.Velocity = new Vector2(0, 4000);
                moving[cells].AddRange(ScrollBench.Measure(host, frames / 6));
            }
        }
        var e = ScrollBench.Median(empty);
        Console.WriteLine($"empty_frame_ms: {e * 1000:F3}");
        foreach (var (cells, times) in moving)
        {
            Console.WriteLine($"cells_{cells}_scrolling_frame_ms: {ScrollBench.Median(times) * 1000:F3}");
            Console.WriteLine($"cells_{cells}_scrolling_p95_ms: {ScrollBench.Percentile(times, 0.95) * 1000:F3}");
        }
        Console.WriteLine($"cells_10000_to_100_scrolling: {ScrollBench.Median(moving[10_000]) / ScrollBench.Median(moving[100]):F2}");
        Console.WriteLine($"scrolling_10000_to_empty_frame: {ScrollBench.Median(moving[10_000]) / e:F2}");
        return 0;
    }

    /// <summary>
    /// A row is 128 * 4 = 512 bytes, so red is the row number, 0 to 127, while green varies along
    /// the row. The picture is made once and shared by the cells.
    /// </summary>
    static Sprite Picture()
    {
        var pixels = new byte[128 * 128 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(i / 512); pixels[i + 1] = (byte)(i * 5); pixels[i + 2] = 180; pixels[i + 3] = 255;
        }
        return new Sprite(Texture.Create(128, 128, TextureFormat.Rgba32, pixels));
    }

    /// <summary>
    /// Builds a masked view whose content hangs from the top edge and grows downwards. The cells
    /// are added before the scroll view component is attached.
    /// </summary>
    static ScrollRect Build(Node root, int cells, Sprite picture)
    {
        var view = root.AddChild($"grid{cells}");
        view.Rect.Stretch();
        view.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        view.AddComponent<RectMask>();
        var content = view.AddChild("content");
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        // Three columns fit the 720 window: 3 * 228 for cells, 2 * 8 for gaps and 16 for padding
        // make 716.
        grid.CellSize = new Vector2(228, 300);
        grid.Spacing = new Vector2(8, 8);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // The content takes its height from the grid. For 100 cells that is 34 rows: 34 * 300 + 33
        // * 8 + 16 = 10,480 units; 10,000 cells need 3,334 rows and 1,026,880 units.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < cells; i++)
        {
            var cell = content.AddChild($"cell{i}");
            cell.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.97f);
            var image = cell.AddChild("picture");
            image.Rect.AnchorMin = new Vector2(0, 1);
            image.Rect.AnchorMax = new Vector2(1, 1);
            image.Rect.Pivot = new Vector2(0.5f, 1);
            image.Rect.SizeDelta = new Vector2(-16, 200);
            image.Rect.AnchoredPosition = new Vector2(0, -8);
            image.AddComponent<Image>().Sprite = picture;
            // The offsets stack under the picture, which ends at -208: this label covers -212 to
            // -248 and the next -252 to -288, inside the 300-high cell.
            Label(cell, $"Item {i}", -212, 26);
            // Gives varied values from 100 to 999; cell 25, for example, shows 925 % 900 + 100 =
            // 125.
            Label(cell, $"{(i * 37) % 900 + 100} pt", -252, 20);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Horizontal = false;
        // Unrestricted movement means the content isn't pulled back at its ends, so a fling that
        // runs past the last row keeps moving.
        scroll.MovementType = MovementType.Unrestricted;
        return scroll;
    }

    /// <summary>
    /// Stretches a label across the cell's width less 16 units. The top offset is measured down
    /// from the cell's upper edge, so it is negative.
    /// </summary>
    static void Label(Node cell, string value, float top, float size)
    {
        var n = cell.AddChild("label");
        n.Rect.AnchorMin = new Vector2(0, 1);
        n.Rect.AnchorMax = new Vector2(1, 1);
        n.Rect.Pivot = new Vector2(0.5f, 1);
        n.Rect.SizeDelta = new Vector2(-16, 36);
        n.Rect.AnchoredPosition = new Vector2(0, top);
        var t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = new Color(0.1f, 0.1f, 0.1f);
    }
}
