/*
 * Times the same kind of labels in two ways per round: rendered straight through a TextGenerator
 * on the CPU, then shown as text components in a window. Run takes 20 frames without labels, the
 * one frame that first shows them, and 20 more with them in place, using Build to make the nodes
 * and Frames to take the samples. The samples are pooled over the rounds and reduced by Median
 * before printing.
 */
using System.Diagnostics;
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using TextComponent = Kranova.Engine.UI.Text;

namespace Kranova.Bench;

/// <summary>
/// 200 mixed Japanese and Latin labels in a real window: the cold cost (shape, lay out, rasterise and
/// upload every label) against the warm per-frame cost once they are cached, measured side by side in
/// alternating rounds so the machine's load falls on both alike.
/// </summary>
public static class TextBench
{
    const int LabelCount = 200;

    public static int Run(string[] args)
    {
        // A missing or unreadable argument gives 8, and a parsed zero or negative number is raised
        // to 1.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 8;
        // Canvas units are pixels here: 16-pixel text, as a phone screen shows it.
        using var host = EngineHost.Create(new EngineOptions { Width = 720, Height = 1280, TargetFps = 0, Title = "bench" });
        var canvas = Canvas.Create("bench", 0);

        // Load the fonts once; that is start-up cost, not per label.
        new TextGenerator().Render("フォント Font", new TextSettings(), 100, 50, 1);
        host.Step(3);

        var cold = new List<double>();
        var coldCpu = new List<double>();
        var warm = new List<double>();
        var empty = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // The seed ends up in the label text (the first label of round 2 ends in 1002-0), so
            // no string returns in a later round already cached.
            var labels = TextBenchLabels.Make(LabelCount, 1000 + round);

            var generator = new TextGenerator();
            var t = Stopwatch.GetTimestamp();
            foreach (var label in labels)
                generator.Render(label, Settings, 220, 44, 1);
            coldCpu.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);

            empty.AddRange(Frames(host, 20));
            // A second new generator, because the one above has already rendered these strings and
            // would make the first frame look cheaper.
            var group = Build(canvas.Node, labels, new TextGenerator());
            t = Stopwatch.GetTimestamp();
            host.RunFrame();
            cold.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
            warm.AddRange(Frames(host, 20));
            group.Destroy();
            // This untimed frame keeps the removal of the labels out of the next round's empty
            // samples.
            host.RunFrame();
        }

        var coldMs = Median(cold) * 1000;
        var warmMs = Median(warm) * 1000;
        var emptyMs = Median(empty) * 1000;
        Console.WriteLine($"labels: {LabelCount}");
        Console.WriteLine($"cold_rasterise_cpu_ms: {Median(coldCpu) * 1000:F2}");
        Console.WriteLine($"cold_frame_ms: {coldMs:F2}");
        Console.WriteLine($"cold_per_label_us: {coldMs * 1000 / LabelCount:F1}");
        Console.WriteLine($"empty_frame_ms: {emptyMs:F3}");
        Console.WriteLine($"warm_frame_ms: {warmMs:F3}");
        // Subtracting the empty frame leaves the labels' share: 3 ms warm and 1 ms empty over 200
        // labels give 10 us each.
        Console.WriteLine($"warm_per_label_us: {(warmMs - emptyMs) * 1000 / LabelCount:F2}");
        Console.WriteLine($"cold_over_warm: {coldMs / warmMs:F1}");
        Console.WriteLine($"warm_over_empty: {warmMs / emptyMs:F2}");
        return 0;
    }

    static readonly TextSettings Settings = new() { FontSize = 16, Color = new TextColor(255, 255, 255), Alignment = TextAnchor.MiddleCenter };

    static Node Build(Node root, string[] labels, TextGenerator generator)
    {
        var group = root.AddChild("labels");
        group.Rect.Stretch();
        // The fixed seed repeats the same positions in each round, so overlap between labels does
        // not add to the spread.
        var rnd = new Random(7);
        foreach (var label in labels)
        {
            var text = group.AddChild("label").AddComponent<TextComponent>();
            text.Generator = generator;
            text.Value = label;
            text.FontSize = Settings.FontSize;
            text.Color = Color.White;
            text.Alignment = Settings.Alignment;
            text.RectTransform.SizeDelta = new Vector2(220, 44);
            text.RectTransform.AnchoredPosition = new Vector2(rnd.Next(-70, 70), rnd.Next(-300, 300));
        }
        return group;
    }

    static IEnumerable<double> Frames(EngineHost host, int frames)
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

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        // An even count takes the upper of the two middle values: with 8 samples, index 4, the
        // fifth smallest.
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }
}
