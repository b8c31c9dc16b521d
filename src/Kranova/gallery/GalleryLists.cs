/*
 * Builds two scroll views from generated sample rows and cards. Both nest a masked viewport in a
 * panel and a content node in the viewport; a layout group lines up the children and a size fitter
 * makes the content as long as they need, which gives the ScrollRect its range. One runs
 * vertically with a chosen number of rows, the other horizontally with twelve cards.
 */
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using static Kranova.Gallery.GalleryKit;

namespace Kranova.Gallery;

/// <summary>The gallery's scroll views.</summary>
static class GalleryLists
{
    /// <summary>
    /// Both lists index this modulo its length, so entries repeat after eight.
    /// </summary>
    static readonly string[] Prizes = ["ぬいぐるみ", "フィギュア", "お菓子セット", "マグカップ", "キーホルダー", "クッション", "タオル", "ゲーム機"];

    public static void Vertical(Node root, float y, int count)
    {
        var view = Place(root, "List", 40, y, 1045, 640);
        Box(view, Panel, 28);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = view.AddChild("Viewport");
        viewport.Rect.Stretch();
        viewport.Rect.OffsetMin = new Vector2(16, 16);
        viewport.Rect.OffsetMax = new Vector2(-16, -16);
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("Content");
        // Anchored across the viewport's top edge with the pivot there too, so the content grows
        // downwards from the first row. The zero size delta gives it the viewport's width, 1045 -
        // 32 = 1013.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        // Height is left to each row's own 96 units, while width is set by the group; that is why
        // the rows can declare a width of 0.
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        // Sums rows and gaps: 1,000 rows give 1000 × 96 + 999 × 10 = 105,990 units.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport.Rect;
        scroll.Content = content.Rect;
        for (var i = 0; i < count; i++)
        {
            var item = content.AddChild("Item");
            item.Rect.SizeDelta = new Vector2(0, 96);
            var itemBg = Box(item, i % 2 == 0 ? Color.Hex("#2c3c55") : Color.Hex("#31425e"), 20);
            // Each row is a control: the arrows walk the list, and the view scrolls to the focused row.
            var row = item.AddComponent<Button>();
            row.TargetGraphic = itemBg;
            row.FocusRingRadius = 20;
            var badge = Place(item, "No", 16, 16, 130, 64);
            // Accents rows with i = 0, 7, 14 and so on, which read #0001, #0008 and #0015.
            Box(badge, i % 7 == 0 ? Accent : Color.Hex("#475467"), 32);
            Label(badge, $"#{i + 1:0000}", 28, Color.White, TextAnchor.MiddleCenter);
            var name = Place(item, "Name", 170, 0, 600, 96);
            Label(name, $"{Prizes[i % Prizes.Length]}　{(i % 3 == 0 ? "<color=#ffd166>人気</color>" : "")}", 36, Ink);
            var price = Place(item, "Price", 800, 0, 200, 96);
            // The remainder is taken before the product, so prices cycle through 100, 150, 200,
            // 250 and 300.
            Label(price, $"{100 + i % 5 * 50} KP", 34, Accent2, TextAnchor.MiddleRight);
        }
    }

    public static void HorizontalCards(Node root, float y)
    {
        var view = Place(root, "Cards", 40, y, 1045, 260);
        Box(view, Panel, 28);
        var viewport = view.AddChild("Viewport");
        viewport.Rect.Stretch();
        viewport.Rect.OffsetMin = new Vector2(20, 20);
        viewport.Rect.OffsetMax = new Vector2(-20, -20);
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("Content");
        // The sideways counterpart of the vertical list: tied to the viewport's left edge over its
        // full height, with the pivot on the left, so the content grows to the right.
        content.Rect.AnchorMin = new Vector2(0, 0);
        content.Rect.AnchorMax = new Vector2(0, 1);
        content.Rect.Pivot = new Vector2(0, 0.5f);
        content.Rect.SizeDelta = new Vector2(0, 0);
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        // Twelve cards of 280 with eleven gaps of 20 make 3,580 units, against a viewport 1,005
        // wide.
        content.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Viewport = viewport.Rect;
        scroll.Content = content.Rect;
        string[] colors = ["#ff6b9a", "#ffd166", "#06d6a0", "#4cc9f0", "#b388ff", "#ff9f1c", "#f15bb5", "#00bbf9"];
        for (var i = 0; i < 12; i++)
        {
            var card = content.AddChild("Card");
            // The height of 0 is replaced by the layout group, which controls it; only the width
            // counts.
            card.Rect.SizeDelta = new Vector2(280, 0);
            // Eight colours and eight prizes wrap together, so card 9 repeats the colour and prize
            // of card 1.
            var cardBg = Box(card, Color.Hex(colors[i % colors.Length]), 24);
            var cardButton = card.AddComponent<Button>();
            cardButton.TargetGraphic = cardBg;
            cardButton.FocusRingRadius = 24;
            Label(card, $"<b>景品 {i + 1}</b>\r\n{Prizes[i % Prizes.Length]}", 36, Color.Hex("#1d2939"), TextAnchor.MiddleCenter);
        }
        // Start scrolled part way, so the mask visibly cuts a card.
        content.Rect.AnchoredPosition = new Vector2(-150, 0);
    }
}
