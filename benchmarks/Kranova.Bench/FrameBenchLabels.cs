/*
 * Adds the text half of the full frame: 200 centred labels cycling through ten samples, at
 * positions drawn from the caller's generator.
 */
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using Text = Kranova.Engine.UI.Text;

namespace Kranova.Bench;

static class Labels
{
    static readonly string[] Samples =
    [
        "ぬいぐるみ", "残り 3 回", "Play 100 KP", "<color=#ffcc00>人気</color>", "新着の景品", "クレーン 12",
        "お菓子セット", "Sold out", "限定", "チケット 2 枚",
    ];

    public static void Add(Node parent, Random rnd)
    {
        for (var i = 0; i < 200; i++)
        {
            var t = parent.AddChild("label").AddComponent<Text>();
            // The running number makes the 200 strings differ, so no label repeats another's text;
            // two samples also mix in colour tags.
            t.Value = Samples[i % Samples.Length] + " " + i;
            t.FontSize = 18;
            t.Color = Color.White;
            t.Alignment = TextAnchor.MiddleCenter;
            t.RectTransform.SizeDelta = new Vector2(160, 30);
            t.RectTransform.AnchoredPosition = new Vector2(rnd.Next(-280, 280), rnd.Next(-600, 600));
        }
    }
}
