/*
 * Builds a still screen once and runs the engine's loop over it in alternating blocks, with
 * continuous drawing off and on. Both modes share one host and one scene, and CPU time and
 * presented frames are added up per mode. Switching works by changing the options object the host
 * was created with, so Run keeps hold of it. Nothing may alter the scene after Build, or the idle
 * side would no longer be idle.
 */
using System.Diagnostics;
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;

namespace Kranova.Bench;

/// <summary>
/// A screen where nothing moves (pictures, labels and an open dialog with buttons, no animation) in a 60 fps
/// window: the process's CPU time while the frame loop idles between changes, as a ratio to the same screen drawn
/// every frame, in alternating blocks within one run. Arguments: seconds per side (30).
/// </summary>
public static class IdleBench
{
    public static int Run(string[] args)
    {
        // Text that does not parse as a number gives 30.
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 30;
        var options = new EngineOptions { Width = 450, Height = 975, Title = "bench" };
        using var host = EngineHost.Create(options);
        Build();
        // Frames drawn before any reading keep first-time work, such as preparing text and
        // textures, out of the first idle block.
        for (var i = 0; i < 30; i++) host.RunFrame();
        // The key is the value of ContinuousFrames: false for the idle side, true for the side
        // drawn every frame.
        var cpu = new Dictionary<bool, TimeSpan> { [false] = TimeSpan.Zero, [true] = TimeSpan.Zero };
        var presented = new Dictionary<bool, long> { [false] = 0, [true] = 0 };
        // Three blocks per side. The number must stay even, or the sides would get unequal time
        // while being divided by the same seconds.
        const int Blocks = 6;
        for (var block = 0; block < Blocks; block++)
        {
            var continuous = block % 2 == 1;
            options.ContinuousFrames = continuous;
            // One tick in the new mode before the baselines are read leaves the change-over out of
            // the block.
            host.Tick();
            var frames = host.PresentedFrames;
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var before = process.TotalProcessorTime;
            // Each block lasts seconds x 2 / 6: at 30 seconds that is 10, and three of them make
            // the 30 per side.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds * 2 / Blocks) host.Tick();
            process.Refresh();
            cpu[continuous] += process.TotalProcessorTime - before;
            presented[continuous] += host.PresentedFrames - frames;
        }
        Console.WriteLine($"idle_cpu_seconds: {cpu[false].TotalSeconds:F3}");
        Console.WriteLine($"continuous_cpu_seconds: {cpu[true].TotalSeconds:F3}");
        Console.WriteLine($"idle_frames_presented: {presented[false]}");
        Console.WriteLine($"continuous_frames_presented: {presented[true]}");
        Console.WriteLine($"idle_core_share: {cpu[false].TotalSeconds / seconds:F3}");
        Console.WriteLine($"continuous_core_share: {cpu[true].TotalSeconds / seconds:F3}");
        // 0.6 CPU seconds idle against 6.0 continuous print as 0.100; the lower the value, the
        // more the idle loop saves.
        Console.WriteLine($"idle_to_continuous_cpu: {cpu[false].TotalSeconds / cpu[true].TotalSeconds:F3}");
        return 0;
    }

    /// <summary>
    /// The nodes stay as they are set here: 24 labelled pictures, then a dimmed layer with a panel,
    /// two messages and two buttons.
    /// </summary>
    static void Build()
    {
        var screen = Canvas.Create("screen", 0, new Vector2(1125, 2436), 0).Node;
        var background = screen.AddChild("background");
        background.Rect.Stretch();
        background.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.2f);
        var pixels = new byte[64 * 64 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Red rises by 4 from one row to the next and ends at 255; blue wraps round at 256, so
            // i = 100 gives red 1 and blue 300 - 256 = 44.
            pixels[i] = (byte)(i / 64); pixels[i + 1] = 120; pixels[i + 2] = (byte)(i * 3); pixels[i + 3] = 255;
        }
        var sprite = new Sprite(Texture.Create(64, 64, TextureFormat.Rgba32, pixels));
        for (var i = 0; i < 24; i++)
        {
            var n = screen.AddChild($"picture{i}");
            n.Rect.SizeDelta = new Vector2(300, 300);
            // Three columns and eight rows by whole-number division: i = 7 is column 1, row 2, so
            // x = 0 and y = 900 - 520 = 380.
            n.Rect.AnchoredPosition = new Vector2((i % 3 - 1) * 340, 900 - i / 3 * 260);
            n.AddComponent<Image>().Sprite = sprite;
            Label(n, $"景品 {i}", new Vector2(0, -170), 40);
        }

        var dialogs = Canvas.Create("dialogs", 10, new Vector2(1125, 2436), 0).Node;
        var dim = dialogs.AddChild("dim");
        dim.Rect.Stretch();
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var panel = dialogs.AddChild("dialog");
        panel.Rect.SizeDelta = new Vector2(900, 700);
        panel.AddComponent<Image>().Color = Color.White;
        Label(panel, "お知らせ", new Vector2(0, 250), 56);
        Label(panel, "通信に失敗しました。もう一度お試しください。", new Vector2(0, 60), 40);
        // The offsets put the buttons 440 apart, which leaves a gap of 80 at a width of 360. The
        // text serves as node name and as label.
        foreach (var (text, x) in new[] { ("とじる", -220f), ("再試行", 220f) })
        {
            var button = panel.AddChild(text);
            button.Rect.SizeDelta = new Vector2(360, 120);
            button.Rect.AnchoredPosition = new Vector2(x, -230);
            button.AddComponent<Image>().Color = new Color(0.9f, 0.3f, 0.45f);
            button.AddComponent<Button>();
            Label(button, text, Vector2.Zero, 44);
        }
    }

    /// <summary>
    /// The box has one size for all texts and is wider than the pictures and buttons it belongs to,
    /// so the centred alignment is what places the words.
    /// </summary>
    static void Label(Node parent, string value, Vector2 position, float size)
    {
        var n = parent.AddChild("label");
        n.Rect.SizeDelta = new Vector2(860, 90);
        n.Rect.AnchoredPosition = position;
        var t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = new Color(0.1f, 0.1f, 0.1f);
    }
}
