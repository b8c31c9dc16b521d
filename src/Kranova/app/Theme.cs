using Kranova.Engine;
using Kranova.Engine.Text;

namespace Kranova.App;

/// <summary>The app's palette, type sizes and fonts, in canvas units of the 1125 x 2436 reference.</summary>
public static class Theme
{
    /// <summary>The brand pink (highlights, the logo).</summary>
    public static readonly Color Pink = Color.Hex("#FF0066");

    /// <summary>The affirmative green of dialog buttons.</summary>
    public static readonly Color Green = Color.Hex("#8EC31F");

    /// <summary>The deep navy behind every scene.</summary>
    public static readonly Color Navy = Color.Hex("#1B2340");

    /// <summary>A lighter navy for panels on navy.</summary>
    public static readonly Color NavyLight = Color.Hex("#2A3560");

    /// <summary>The warm yellow of accents.</summary>
    public static readonly Color Yellow = Color.Hex("#FFC83D");

    /// <summary>Dialog panels.</summary>
    public static readonly Color Panel = Color.White;

    /// <summary>The band under a dialog's caption.</summary>
    public static readonly Color PanelHeader = Color.Hex("#FFF1F6");

    /// <summary>Body text on light panels.</summary>
    public static readonly Color Ink = Color.Hex("#2B2B33");

    /// <summary>Secondary text on light panels.</summary>
    public static readonly Color InkSoft = Color.Hex("#7B7B7B");

    /// <summary>The dimming behind dialogs.</summary>
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.12f, 0.6f);

    /// <summary>The keyboard focus ring's colour: the brand accent.</summary>
    public static readonly Color FocusAccent = Pink;

    /// <summary>Gives the engine's keyboard focus ring the app's look: a rounded outline in the accent colour.</summary>
    public static void ApplyFocusRing()
    {
        Kranova.Engine.UI.FocusRing.Color = FocusAccent;
        Kranova.Engine.UI.FocusRing.Thickness = 9;
        Kranova.Engine.UI.FocusRing.Gap = 10;
        Kranova.Engine.UI.FocusRing.CornerRadius = 28;
    }

    /// <summary>Caption size.</summary>
    public const float CaptionSize = 60;

    /// <summary>Body text size.</summary>
    public const float BodySize = 44;

    /// <summary>Button label size.</summary>
    public const float ButtonSize = 50;

    /// <summary>
    /// Gives every label of the app's layers the current language's font (after a language change; labels given
    /// another font on purpose keep it).
    /// </summary>
    public static void ApplyFont()
    {
        var font = Font;
        foreach (var canvas in Canvas.RootCanvases.ToArray())
            foreach (var text in canvas.Node.GetComponentsInChildren<Kranova.Engine.UI.Text>(includeInactive: true))
                if (text.Font == null || text.Font.Name.StartsWith("Noto Sans CJK", StringComparison.Ordinal)) text.Font = font;
    }

    /// <summary>The font for the current app language (Chinese tables need their own glyph shapes).</summary>
    public static TextFont Font => TextFont.ForLanguage(ApplicationLanguageUtil.LanguageCode(ApplicationLanguageUtil.getApplicationLanguage()));
}
