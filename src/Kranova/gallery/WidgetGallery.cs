using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Gallery;

/// <summary>Every interface component on one screen, for checking how they look.</summary>
public static class WidgetGallery
{
    public static void Build()
    {
        var canvas = Canvas.Create("Gallery", 0, new Vector2(1125, 2436), 0);
        var root = canvas.Node;
        var bg = root.AddChild("Background").AddComponent<Image>();
        bg.RectTransform.Stretch();
        bg.Color = Color.Hex("#1d2939");
        for (var i = 0; i < 6; i++)
        {
            var img = root.AddChild("Swatch" + i).AddComponent<Image>();
            img.Color = Color.Hex(new[] { "#f04438", "#f79009", "#12b76a", "#2e90fa", "#7a5af8", "#ee46bc" }[i]);
            img.RectTransform.SizeDelta = new Vector2(150, 150);
            img.RectTransform.AnchoredPosition = new Vector2(-400 + i * 160, 900);
        }
        var radial = root.AddChild("Radial").AddComponent<Image>();
        radial.Type = ImageType.Filled;
        radial.FillAmount = 0.7f;
        radial.Color = Color.Hex("#fdb022");
        radial.RectTransform.SizeDelta = new Vector2(300, 300);
        radial.RectTransform.AnchoredPosition = new Vector2(0, 400);
        var spin = root.AddChild("Spinner").AddComponent<Image>();
        spin.Color = Color.White;
        spin.RectTransform.SizeDelta = new Vector2(200, 60);
        spin.RectTransform.LocalRotation = 30;
    }
}
