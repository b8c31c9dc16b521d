using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Dialogs;

/// <summary>
/// The look shared by the generic dialogs: a white rounded panel with a soft shadow, an accent bar, a caption, a
/// text, and pill buttons with pressed states; the panel grows with its content.
/// </summary>
public static class DialogFrame
{
    /// <summary>The panel's width in canvas units.</summary>
    public const float PanelWidth = 1000;

    /// <summary>A button's height.</summary>
    public const float ButtonHeight = 150;

    /// <summary>The parts a dialog template fills.</summary>
    public sealed record Parts(Node Root, Node Scaled, Node Panel);

    /// <summary>Builds the frame of a dialog under a template root and puts a component of type T on the root.</summary>
    public static Parts Build(Node root)
    {
        root.Rect.Stretch();
        var scaled = Ui.Stretched(root, "Scaled");
        var shadow = Ui.Placed(scaled, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, 400), new Vector2(0, -14));
        Ui.Rounded(shadow, new Color(0, 0, 0, 0.28f), 64);
        var panel = Ui.Placed(scaled, "Panel", new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, 400));
        var panelImage = Ui.Rounded(panel, Theme.Panel, 56);
        panelImage.RaycastTarget = true; // taps on the panel do not reach the click guard
        var fit = shadow.AddComponent<FitTransform>();
        fit.m_TargetTransform = panel.Rect;

        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(60, 60, 56, 64);
        layout.Spacing = 36;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        var fitter = panel.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;

        var accent = panel.AddChild("Accent");
        accent.AddComponent<LayoutElement>().PreferredHeight = 14;
        var pill = Ui.Placed(accent, "Pill", new Vector2(0.5f, 0.5f), new Vector2(120, 14));
        Ui.Rounded(pill, Theme.Pink, 7);
        return new Parts(root, scaled, panel);
    }

    /// <summary>A caption line.</summary>
    public static Text Caption(Node panel)
    {
        var t = Ui.Label(panel.AddChild("Caption"), "", Theme.CaptionSize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        return t;
    }

    /// <summary>A wrapped text block.</summary>
    public static Text Body(Node panel, string name = "Description", float size = Theme.BodySize, Color? color = null)
    {
        var t = Ui.Label(panel.AddChild(name), "", size, color ?? Theme.Ink, TextAnchor.MiddleCenter);
        t.LineSpacing = 1.25f;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>A column of buttons.</summary>
    public static Node ButtonColumn(Node panel)
    {
        var col = panel.AddChild("Buttons");
        var g = col.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 28;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = true;
        g.ChildForceExpandHeight = false;
        return col;
    }

    /// <summary>A pill button with a label, painted and outlined as the element says.</summary>
    public static SingleTocuhButton Button(Node parent, string label, Color color, Color textColor, string name = "Button")
    {
        var node = parent.AddChild(name);
        node.Rect.SizeDelta = new Vector2(PanelWidth - 128, ButtonHeight);
        var img = Ui.Rounded(node, color, ButtonHeight / 2, color == Color.White ? 3 : 0, Color.Black);
        img.RaycastTarget = true;
        var le = node.AddComponent<LayoutElement>();
        le.MinHeight = ButtonHeight;
        le.PreferredHeight = ButtonHeight;
        var text = Ui.Label(Ui.Stretched(node, "Label"), label, Theme.ButtonSize, textColor, TextAnchor.MiddleCenter, bold: true);
        var button = node.AddComponent<SingleTocuhButton>();
        button.TargetGraphic = img;
        button.Colors = Ui.ButtonTints;
        button.m_Text = text;
        button.FocusRingRadius = ButtonHeight / 2;
        return button;
    }

    /// <summary>The round close button in the panel's top-right corner, outside the layout.</summary>
    public static Button CloseButton(Node panel)
    {
        var node = Ui.Placed(panel, "CloseButton", new Vector2(1, 1), new Vector2(104, 104), new Vector2(-34, -34));
        node.AddComponent<LayoutElement>().IgnoreLayout = true;
        var img = Ui.Rounded(node, Theme.Pink, 52);
        img.RaycastTarget = true;
        Ui.Label(Ui.Stretched(node, "X"), "×", 64, Color.White, TextAnchor.MiddleCenter, bold: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = Ui.ButtonTints;
        button.FocusRingRadius = 52;
        return button;
    }

    /// <summary>Lays a dialog's panel out again at once (after its text changed).</summary>
    public static void Refit(DialogBase dialog)
    {
        var panel = dialog.Node.Find("Scaled/Panel");
        if (panel != null) LayoutSystem.Rebuild(panel);
    }
}
