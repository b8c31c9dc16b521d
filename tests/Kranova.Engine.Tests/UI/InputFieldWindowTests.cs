using System.Diagnostics;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using TextComponent = Kranova.Engine.UI.Text;

namespace Kranova.Engine.Tests.UI;

/// <summary>The real path: X events through the window's keyboard, input method text and clipboard into a field.</summary>
[Trait("Category", "Window")]
public sealed class InputFieldWindowTests
{
    [Fact]
    public void Typing_and_the_clipboard_through_the_window_reach_the_field()
    {
        using var host = EngineHost.Create(new EngineOptions { Width = 400, Height = 300, TargetFps = 60, ClearColor = Color.White, Title = "input-field-window" });
        var root = Canvas.Create("canvas", 0).Node;
        var n = root.AddChild("field");
        n.Rect.SizeDelta = new(300, 44);
        n.AddComponent<Image>().Color = Color.Hex("#EEEEEE");
        var t = n.AddChild("Text");
        t.Rect.Stretch();
        var text = t.AddComponent<TextComponent>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.Black;
        var field = n.AddComponent<InputField>();
        field.TextComponent = text;
        field.Text = "xy";
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        var button = root.AddChild("button");
        button.Rect.SizeDelta = new(100, 40);
        button.Rect.AnchoredPosition = new(0, -100);
        button.AddComponent<Image>().Color = Color.Red;
        var clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        host.RunFrame();

        // Keys held for 50 ms, as fingers do; the last Backspace is a tap far shorter than a frame.
        static string Hold(string key) => $"xdotool keydown {key}; sleep 0.05; xdotool keyup {key}; sleep 0.05; ";
        static string Chord(string key) => $"xdotool keydown ctrl; sleep 0.05; {Hold(key)}xdotool keyup ctrl; sleep 0.05; ";
        const string click = "xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; ";
        // xdotool types a character missing from the keymap by mapping a spare key for it; on a loaded machine the
        // window can read the first such key before it has taken the new map, and that character is lost. One typed
        // before the field is focused (nothing takes it) warms the map up.
        var script = "sleep 0.5; W=$(xdotool search --name input-field-window | head -1); " +
                     "xdotool mousemove --window $W 200 150; xdotool type --delay 120 'ん'; sleep 0.3; " +
                     click + click + Hold("End") +
                     "xdotool type --delay 120 'aこんにちはb'; sleep 0.2; " + Hold("BackSpace") +
                     Chord("a") + Chord("c") + Hold("End") + Chord("v") + "xdotool key BackSpace; sleep 0.1; " +
                     "xdotool mousemove --window $W 200 250; " + click;
        using var p = Process.Start(new ProcessStartInfo("bash", ["-c", script]))!;
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed.TotalSeconds < 20) host.RunFrame();
        for (var i = 0; i < 5; i++) host.RunFrame();

        Assert.Equal(0, p.ExitCode);
        Assert.Equal("xyaこんにちはxyaこんにち", field.Text);
        Assert.Equal(1, clicks);
        Assert.False(field.IsFocused);
        Assert.Equal(["xyaこんにちはxyaこんにち"], ended);
    }
}
