/*
 * Builds one row of input controls: a plain text field, a password field and a language list.
 * Build fixes the horizontal positions, Field assembles a text input from background, clipped text
 * area, hint and text, and Language assembles the drop-down. The controls work on their own
 * afterwards, as no reference to them is kept here.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using static Kranova.Gallery.GalleryKit;

namespace Kranova.Gallery;

/// <summary>The gallery's text inputs and a drop-down list.</summary>
static class GalleryInputs
{
    public static void Build(Node root, float y)
    {
        // The widths leave gaps of 20: the controls span 40 to 510, 530 to 790 and 810 to 1085.
        Field(root, "Name", 40, y, 470, "お名前", "山田 太郎", ContentType.Standard);
        Field(root, "Password", 530, y, 260, "パスワード", "kuremaru", ContentType.Password);
        Language(root, 810, y);
    }

    static InputField Field(Node root, string name, float x, float y, float w, string placeholder, string value, ContentType type)
    {
        var n = Place(root, name, x, y, w, 110);
        var bg = Box(n, Color.Hex("#f2f4f7"), 24);
        var textArea = n.AddChild("Text Area");
        textArea.Rect.Stretch();
        // Insets from the stretched edges: a field of 470 by 110 keeps a text area of 422 by 94,
        // and the mask clips longer text to it.
        textArea.Rect.OffsetMin = new Vector2(24, 8);
        textArea.Rect.OffsetMax = new Vector2(-24, -8);
        textArea.AddComponent<RectMask>();
        var hint = Label(textArea, placeholder, 38, Color.Hex("#98a2b3"));
        hint.FontStyle = FontStyle.Italic;
        var text = Label(textArea, "", 38, Color.Hex("#101828"));
        var field = n.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        field.AsteriskChar = '•';
        // Set last, once the text component, hint, content type and mask character that decide how
        // it is shown are in place.
        field.Text = value;
        return field;
    }

    static void Language(Node root, float x, float y)
    {
        var n = Place(root, "Language", x, y, 275, 110);
        var bg = Box(n, Color.Hex("#f2f4f7"), 24);
        var caption = Label(n, "", 36, Color.Hex("#101828"));
        caption.RectTransform.OffsetMin = new Vector2(24, 0);
        // Ends the caption at 275 - 60 = 215, exactly where the arrow begins, so a long option
        // does not run under it.
        caption.RectTransform.OffsetMax = new Vector2(-60, 0);
        var arrow = Place(n, "Arrow", 215, 0, 50, 110);
        Label(arrow, "▼", 30, Color.Hex("#475467"), TextAnchor.MiddleCenter);

        // The list opens below the control.
        var dd = Ui.Dropdown(n, bg, caption, new DropdownListLook(400, 6, 90,
            list => Box(list, Color.White, 20),
            item => Box(item, Color.White),
            item =>
            {
                // Left empty and returned, so that the drop-down can fill in the option's text.
                var label = Label(item, "", 34, Color.Hex("#101828"));
                label.RectTransform.OffsetMin = new Vector2(24, 0);
                return label;
            }));
        dd.AddOptions(["日本語", "English", "简体中文", "繁體中文"]);
        // An index into the options, so they are added first.
        dd.Value = 0;
    }
}
