using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using TextComponent = Kranova.Engine.UI.Text;

namespace Kranova.Bench;

static class Labels
{
    /// <summary>Adds 200 Japanese and Latin labels at random places.</summary>
    public static void Add(Node parent, Random rnd)
    {
        foreach (var value in TextBenchLabels.Make(200, rnd.Next()))
        {
            var text = parent.AddChild("label").AddComponent<TextComponent>();
            text.Value = value;
            text.FontSize = 16;
            text.Color = Color.White;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RectTransform.SizeDelta = new Vector2(220, 44);
            text.RectTransform.AnchoredPosition = new Vector2(rnd.Next(-250, 250), rnd.Next(-600, 600));
        }
    }
}
