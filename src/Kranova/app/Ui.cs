using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.App;

/// <summary>Small helpers the templates build their trees with.</summary>
public static class Ui
{
    /// <summary>
    /// Builds a template root: the tree is built while the root is inactive, so every component's creation hook
    /// runs after its fields were set, when the root is activated at the end.
    /// </summary>
    public static Node Template(string name, Action<Node> build, bool activate = true)
    {
        var root = new Node(name);
        root.SetActive(false);
        build(root);
        if (activate) root.SetActive(true);
        return root;
    }

    /// <summary>A child node stretched over its parent.</summary>
    public static Node Stretched(Node parent, string name)
    {
        var n = parent.AddChild(name);
        n.Rect.Stretch();
        return n;
    }

    /// <summary>A child node anchored at a point of its parent, with a size and an offset.</summary>
    public static Node Placed(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var n = parent.AddChild(name);
        n.Rect.AnchorMin = anchor;
        n.Rect.AnchorMax = anchor;
        n.Rect.SizeDelta = size;
        n.Rect.AnchoredPosition = position;
        return n;
    }

    /// <summary>A plain coloured image over its node.</summary>
    public static Image Fill(Node node, Color color, bool raycast = false)
    {
        var img = node.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A rounded panel over its node.</summary>
    public static SimpleRoundedImage Rounded(Node node, Color color, float radius, float outline = 0, Color? outlineColor = null)
    {
        var img = node.AddComponent<SimpleRoundedImage>();
        img.Color = color;
        img.Radius = radius;
        img.TriangleNum = 10;
        img.Outline = outline;
        if (outlineColor is { } oc) img.OutlineColor = oc;
        return img;
    }

    /// <summary>A label over its node.</summary>
    public static Text Label(Node node, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = node.AddComponent<Text>();
        t.Font = Theme.Font;
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>The tints of the app's buttons: darker when pressed, faded when disabled.</summary>
    public static ColorBlock ButtonTints { get; } = new(
        Color.White, Color.FromBytes(240, 240, 240), Color.FromBytes(190, 190, 190), Color.White,
        Color.FromBytes(200, 200, 200, 140), 1f, 0.06f);
}
