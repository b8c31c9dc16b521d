/*
 * Wraps the repeated steps of making nodes, so that the gallery's other classes can lay out
 * samples with top-left coordinates. Place positions a node, Box gives it a coloured background
 * and Label puts text inside it; Caption combines Place and Label. The created object is returned
 * for further changes by the caller.
 */
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Text = Kranova.Engine.UI.Text;

namespace Kranova.Gallery;

/// <summary>Small builders the gallery uses to lay out its samples.</summary>
static class GalleryKit
{
    public static readonly Color Ink = Color.Hex("#f2f4f7");
    public static readonly Color Muted = Color.Hex("#98a2b3");
    public static readonly Color Panel = Color.Hex("#243247");
    public static readonly Color Accent = Color.Hex("#ff6b9a");
    public static readonly Color Accent2 = Color.Hex("#ffd166");

    /// <summary>A node placed from the parent's top-left corner: x and y in units down and right, with a size.</summary>
    public static Node Place(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        // Anchors and pivot all sit at the parent's top-left corner, and the engine's y axis
        // points up, hence the minus: x 40 and y 100 become (40, -100).
        n.Rect.AnchorMin = new Vector2(0, 1);
        n.Rect.AnchorMax = new Vector2(0, 1);
        n.Rect.Pivot = new Vector2(0, 1);
        n.Rect.AnchoredPosition = new Vector2(x, -y);
        n.Rect.SizeDelta = new Vector2(w, h);
        return n;
    }

    public static Image Box(Node node, Color color, float radius = 0)
    {
        var img = node.AddComponent<Image>();
        img.Color = color;
        // With radius 0 no modifier is set and the image stays a plain rectangle.
        if (radius > 0) img.MeshModifier = Shapes.RoundedRectangle(radius);
        return img;
    }

    public static Text Label(Node parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool fill = true)
    {
        var node = parent.AddChild("Label");
        // Without fill the label keeps its default rectangle, and the caller has to place it.
        if (fill) node.Rect.Stretch();
        var t = node.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        // Text ignores the pointer, so a tap on a label reaches the button behind it.
        t.RaycastTarget = false;
        return t;
    }

    public static Text Caption(Node parent, string text, float x, float y, float w = 1000)
    {
        var n = Place(parent, "Caption", x, y, w, 50);
        return Label(n, text, 34, Muted);
    }
}
