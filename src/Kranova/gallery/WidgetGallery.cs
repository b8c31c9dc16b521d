/*
 * Builds the gallery on one 1125 by 2436 canvas, adding a background, a header and then seven
 * sections that all hang from the same root node.
 */
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using static Kranova.Gallery.GalleryKit;

namespace Kranova.Gallery;

/// <summary>Every interface component on one screen, for checking how they look and behave.</summary>
public static class WidgetGallery
{
    public static void Build()
    {
        Kranova.App.Theme.ApplyFocusRing();
        var canvas = Canvas.Create("Gallery", 0, new Vector2(1125, 2436), 0);
        var root = canvas.Node;
        var bg = root.AddChild("Background").AddComponent<Image>();
        bg.RectTransform.Stretch();
        bg.Color = Color.Hex("#151f2e");
        // The stretched background spans the whole canvas, so it is kept out of pointer hit tests.
        bg.RaycastTarget = false;

        var header = Place(root, "Header", 0, 0, 1125, 150);
        Box(header, Color.Hex("#ff5a8a"));
        Label(header, "<b>Kranova</b>  ウィジェット一覧", 56, Color.White, TextAnchor.MiddleCenter);

        // Each number is a section's fixed vertical position, so a section that grows needs the
        // later ones moved: rich text has 520 - 180 = 340 units before the buttons, the long list
        // 2120 - 1420 = 700.
        GallerySections.RichText(root, 180);
        GallerySections.Buttons(root, 520);
        GallerySections.ToggleAndSlider(root, 720);
        GallerySections.InputFields(root, 900);
        GallerySections.Motion(root, 1100);
        GallerySections.LongList(root, 1420);
        GallerySections.MaskedCards(root, 2120);
    }
}
