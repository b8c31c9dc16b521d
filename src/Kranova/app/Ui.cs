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

    /// <summary>
    /// Makes <paramref name="node"/> a dropdown with its list: the list opens below the control as a scrolled,
    /// masked column copied from one hidden item template (a toggle over the item's background). The caller paints
    /// the list's and the item's backgrounds and the item's label, so each dropdown keeps its own look.
    /// </summary>
    public static Dropdown Dropdown(Node node, Graphic background, Text caption, DropdownListLook look)
    {
        var template = node.AddChild("Template");
        template.Rect.AnchorMin = new Vector2(0, 0);
        template.Rect.AnchorMax = new Vector2(1, 0);
        template.Rect.Pivot = new Vector2(0.5f, 1);
        template.Rect.AnchoredPosition = new Vector2(0, -look.Gap);
        template.Rect.SizeDelta = new Vector2(0, look.ListHeight);
        look.PaintList(template);
        var scroll = template.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = template.AddChild("Viewport");
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("Content");
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(0, look.ItemHeight);
        scroll.Viewport = viewport.Rect;
        scroll.Content = content.Rect;
        var item = content.AddChild("Item");
        item.Rect.AnchorMin = new Vector2(0, 0.5f);
        item.Rect.AnchorMax = new Vector2(1, 0.5f);
        item.Rect.SizeDelta = new Vector2(0, look.ItemHeight);
        var itemBackground = look.PaintItem(item);
        var itemText = look.LabelItem(item);
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = itemBackground;
        template.SetActive(false);

        var dd = node.AddComponent<Dropdown>();
        dd.TargetGraphic = background;
        dd.Template = template.Rect;
        dd.CaptionText = caption;
        dd.ItemText = itemText;
        return dd;
    }

    /// <summary>The tints of the app's buttons: darker when pressed, faded when disabled.</summary>
    public static ColorBlock ButtonTints { get; } = new(
        Color.White, Color.FromBytes(240, 240, 240), Color.FromBytes(190, 190, 190), Color.White,
        Color.FromBytes(200, 200, 200, 140), 1f, 0.06f);
}

/// <summary>How a dropdown's list looks: its height, its gap below the control, an item's height and the painters.</summary>
public sealed record DropdownListLook(float ListHeight, float Gap, float ItemHeight, Action<Node> PaintList, Func<Node, Graphic> PaintItem, Func<Node, Text> LabelItem);
