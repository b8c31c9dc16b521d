/*
 * Compares a window with nothing shown against the same window with a heavy tree of images and
 * labels. The tree is built once and then switched on and off, so both kinds of block run in one
 * host on one canvas. Frame times are gathered in seconds by running frames back to back, and are
 * turned into milliseconds when printed.
 */
using System.Diagnostics;
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Bench;

/// <summary>
/// The frame time of 2,000 images plus 200 labels in a real window, as a ratio to an empty frame, both measured
/// in the same run, in alternating blocks so that the machine's load falls on both alike.
/// </summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        // The count is per kind of frame and is split over six blocks: 300 gives 50 frames a block
        // for empty and 50 for full. Integer division drops any remainder.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        using var host = EngineHost.Create(new EngineOptions { Width = 720, Height = 1280, TargetFps = 0, Title = "bench" });
        var canvas = Canvas.Create("bench", 0);
        var full = BuildFull(canvas.Node);
        full.SetActive(false);

        host.Step(30); // warm up: textures uploaded, text rasterised
        var empty = new List<double>();
        var loaded = new List<double>();
        for (var block = 0; block < 6; block++)
        {
            full.SetActive(false);
            empty.AddRange(Measure(host, frames / 6));
            full.SetActive(true);
            // One untimed frame takes the cost of switching the tree on, which would otherwise
            // land in the first full sample.
            host.RunFrame();
            loaded.AddRange(Measure(host, frames / 6));
        }
        var e = Median(empty);
        var l = Median(loaded);
        Console.WriteLine($"empty_frame_ms: {e * 1000:F3}");
        Console.WriteLine($"full_frame_ms: {l * 1000:F3}");
        Console.WriteLine($"full_frame_p95_ms: {Percentile(loaded, 0.95) * 1000:F3}");
        Console.WriteLine($"frame_ratio: {l / e:F2}");
        return 0;
    }

    /// <summary>
    /// Fills an array before returning, so the frames have run by the time the caller appends the
    /// times. A lazy sequence would tie them to its enumeration.
    /// </summary>
    static IEnumerable<double> Measure(EngineHost host, int frames)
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

    /// <summary>
    /// The fixed seed gives the same layout in every run, and the labels draw from the same
    /// generator after the images, so the order of the two steps matters for repeatable positions.
    /// </summary>
    static Node BuildFull(Node root)
    {
        var full = root.AddChild("full");
        full.Rect.Stretch();
        var pixels = new byte[32 * 32 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(i * 7); pixels[i + 1] = (byte)(i * 3); pixels[i + 2] = 200; pixels[i + 3] = 255;
        }
        // One sprite is shared by the 2,000 images, so they use a single texture.
        var sprite = new Sprite(Texture.Create(32, 32, TextureFormat.Rgba32, pixels));
        var rnd = new Random(1);
        for (var i = 0; i < 2000; i++)
        {
            var img = full.AddChild("img").AddComponent<Image>();
            img.Sprite = sprite;
            img.RectTransform.SizeDelta = new Vector2(32, 32);
            img.RectTransform.AnchoredPosition = new Vector2(rnd.Next(-340, 340), rnd.Next(-620, 620));
        }
        Labels.Add(full, rnd);
        return full;
    }

    static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// The index is cut down, not rounded: 300 values at 0.95 give 0.95 * 299 = 284.05, so index
    /// 284. The median of 300 is index 149, the lower middle.
    /// </summary>
    static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Clamp((int)(p * (s.Length - 1)), 0, s.Length - 1)];
    }
}
