using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Search;

namespace Kranova.Prizes;

/// <summary>
/// The element templates of the prize grids (a prize card, a feature card, a tag button) and builders for the
/// grids themselves, in canvas units of the 1125-wide reference: three prize cards or two feature cards a row.
/// </summary>
public static partial class PrizeTemplates
{
    /// <summary>The size of a prize card in the template; the grid keeps its aspect ratio.</summary>
    public static readonly Vector2 PrizeElementSize = new(347, 540);

    /// <summary>The size of a feature card in the template.</summary>
    public static readonly Vector2 FeatureElementSize = new(526, 392);

    /// <summary>The height of a tag button.</summary>
    public const float TagHeight = 84;

    /// <summary>The room a prize card keeps for its booth number, right of the booth's kind.</summary>
    public const float BoothNumberWidth = 118;

    static readonly Color CardColour = Color.White;
    static readonly Color Shadow = new(0.02f, 0.03f, 0.1f, 0.35f);

    /// <summary>Registers the element templates under the application's "/Prefabs/".</summary>
    public static void Register()
    {
        // Registered before the app's managers exist: the folder is the application's name as built.
        Resources.RegisterTemplate(ElementPool<PrizeElement>.TemplatePath(AppPaths.AppName, "PrizeElement"), BuildPrizeElement);
        Resources.RegisterTemplate(ElementPool<FeatureElement>.TemplatePath(AppPaths.AppName, nameof(FeatureElement)), BuildFeatureElement);
        Resources.RegisterTemplate(ElementPool<PrizesSearchTagElement>.TemplatePath(AppPaths.AppName, "SearchTagElement"), () => BuildTagElement(false));
        RegisterTickets();
    }

    static Node Corner(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var n = Ui.Placed(parent, name, anchor, size, position);
        n.Rect.Pivot = anchor;
        return n;
    }

    // A grid element of the template's size and its card: the content at its design size, scaled evenly to the width
    // the grid gives the element, over a shadow and the white back panel.
    static (T Element, Node Card) CardElement<T>(Node root, Vector2 size) where T : NumberedLoadElement, new()
    {
        root.Rect.AnchorMin = root.Rect.AnchorMax = root.Rect.Pivot = new Vector2(0, 1);
        root.Rect.SizeDelta = size;
        var e = root.AddComponent<T>();
        var card = root.AddChild("Card");
        card.Rect.AnchorMin = card.Rect.AnchorMax = card.Rect.Pivot = new Vector2(0, 1);
        card.Rect.SizeDelta = size;
        var scaler = root.AddComponent<ElementScaler>();
        scaler.m_Content = card.Rect;
        scaler.m_DesignSize = size;

        var shadow = Ui.Stretched(card, "Shadow");
        shadow.Rect.AnchoredPosition = new Vector2(0, -6);
        Ui.Rounded(shadow, Shadow, 28);
        var back = Ui.Stretched(card, "BackPanel");
        Ui.Rounded(back, CardColour, 28);
        e.m_BackPanel = back;
        return (e, card);
    }

    static Button CoverButton(Node root)
    {
        var node = Ui.Stretched(root, "Button");
        var hit = node.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.Colors = new ColorBlock(Color.White.WithAlpha(0), Color.White.WithAlpha(0.06f), Color.Black.WithAlpha(0.12f),
            Color.White.WithAlpha(0), Color.White.WithAlpha(0), 1f, 0.06f);
        return button;
    }

    /// <summary>A prize card: picture with badge, new mark and play state, then name, booth and points with the ticket mark.</summary>
    public static Node BuildPrizeElement() => Ui.Template("PrizeElement", root =>
    {
        (var e, root) = CardElement<PrizeElement>(root, PrizeElementSize);

        var picture = Bands.Top(root, "Picture", 323, top: 12, inset: 12);
        var placeholder = picture.AddComponent<Image>();
        placeholder.Sprite = PrizeArt.PicturePlaceholder;
        placeholder.RaycastTarget = false;
        var raw = Ui.Stretched(picture, "PrizeRawImage").AddComponent<RawImage>();
        raw.RaycastTarget = false;
        e.m_PrizeRawImage = raw;

        var state = Ui.Stretched(picture, "PlayState");
        var playState = state.AddComponent<PrizePlayState>();
        var panel = Ui.Placed(state, "Panel", new Vector2(0.5f, 0.5f), new Vector2(300, 90), new Vector2(0, 0));
        playState.m_Panel = panel.AddComponent<Image>();
        playState.m_Panel.RaycastTarget = false;
        var icon = Ui.Placed(state, "Icon", new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(-114, 0));
        playState.m_Icon = icon.AddComponent<Image>();
        playState.m_Icon.RaycastTarget = false;
        playState.m_StateImage = new List<PrizePlayState.PlayStateImage>();
        foreach (var s in new[] { PrizePlayState.PlayState.Mente, PrizePlayState.PlayState.SoldOut, PrizePlayState.PlayState.Get, PrizePlayState.PlayState.Replenish })
            playState.m_StateImage.Add(new PrizePlayState.PlayStateImage { m_PlayState = s, m_PanelImage = PrizeArt.StatePanel(s), m_IconImage = PrizeArt.StateIcon(s) });
        e.m_PlayState = playState;

        var badgeRaw = Corner(picture, "BadgeImageRaw", new Vector2(0, 1), new Vector2(150, 75), new Vector2(8, -8)).AddComponent<RawImage>();
        badgeRaw.RaycastTarget = false;
        e.m_BadgeImageRaw = badgeRaw;
        var badge = Corner(picture, "BadgeImage", new Vector2(0, 1), new Vector2(150, 75), new Vector2(8, -8)).AddComponent<AnimatedImage>();
        badge.RaycastTarget = false;
        e.m_BadgeImage = badge;
        var stateRaw = Corner(picture, "StateImageRaw", new Vector2(1, 0), new Vector2(96, 96), new Vector2(-8, 8)).AddComponent<RawImage>();
        stateRaw.RaycastTarget = false;
        e.m_StateImageRaw = stateRaw;
        var stateGif = Corner(picture, "StateImage", new Vector2(1, 0), new Vector2(96, 96), new Vector2(-8, 8)).AddComponent<AnimatedImage>();
        stateGif.RaycastTarget = false;
        e.m_StateImage = stateGif;
        stateRaw.Node.SetActive(false);
        stateGif.Node.SetActive(false);
        badgeRaw.Node.SetActive(false);
        badge.Node.SetActive(false);

        var isNew = Corner(picture, "NewImage", new Vector2(1, 1), new Vector2(112, 51), new Vector2(-8, -10)).AddComponent<Image>();
        isNew.Sprite = PrizeArt.NewMark;
        isNew.RaycastTarget = false;
        e.m_NewImage = isNew;

        var info = Bands.Top(root, "PrizeInfo", 188, top: 344, inset: 18);
        e.m_PrizeInfo = info;
        e.m_PrizeName = Ui.Label(Bands.Top(info, "PrizeName", 86), "", 27, Theme.Ink, TextAnchor.UpperLeft, bold: true);
        e.m_PrizeName.VerticalOverflow = VerticalWrapMode.Truncate;
        e.m_PrizeName.LineSpacing = 1f;
        var booth = Bands.Top(info, "Booth", 36, 88);
        // The booth's kind keeps clear of its number ("124-2番台" at most), shrinking a long kind to one line.
        var boothType = Ui.Stretched(booth, "BoothType");
        boothType.Rect.OffsetMax = new Vector2(-BoothNumberWidth, 0);
        e.m_BoothType = Ui.Label(boothType, "", 23, Theme.InkSoft, TextAnchor.MiddleLeft);
        e.m_BoothType.ResizeTextForBestFit = true;
        e.m_BoothType.ResizeTextMinSize = 14;
        e.m_BoothType.ResizeTextMaxSize = 23;
        e.m_BoothId = Ui.Label(Ui.Stretched(booth, "BoothId"), "", 23, Theme.InkSoft, TextAnchor.MiddleRight, bold: true);
        var divider = Bands.Top(info, "Divider", 2, 128);
        Ui.Fill(divider, Color.Hex("#ECEDF2"));
        var points = Bands.Top(info, "PointPerPlay", 50, 134);
        e.m_PointPerPlay = Ui.Label(points, "", 36, Theme.Pink, TextAnchor.MiddleLeft, bold: true);
        var ticket = Corner(info, "TicketImage", new Vector2(1, 1), new Vector2(80, 48), new Vector2(0, -135)).AddComponent<Image>();
        ticket.Sprite = PrizeArt.TicketMark;
        ticket.RaycastTarget = false;
        e.m_TicketImage = ticket;

        e.m_Button = CoverButton(root);
    });

    /// <summary>A feature card: the event tag's picture (or the default picture) above its name.</summary>
    public static Node BuildFeatureElement() => Ui.Template(nameof(FeatureElement), root =>
    {
        (var e, root) = CardElement<FeatureElement>(root, FeatureElementSize);
        var picture = Bands.Top(root, "Picture", 282, top: 12, inset: 12);
        var raw = picture.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        e.m_FeatureRawImage = raw;
        e.m_DefaultSprite = PrizeArt.FeatureDefault;
        Ui.Rounded(Corner(root, "Accent", new Vector2(0, 1), new Vector2(8, 40), new Vector2(24, -330)), Theme.Pink, 4);
        var name = Bands.Top(root, "FeatureName", 64, top: 318, inset: 44);
        e.m_FeatureName = Ui.Label(name, "", 34, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        e.m_FeatureName.VerticalOverflow = VerticalWrapMode.Truncate;
        e.m_Button = CoverButton(root);
    });

    /// <summary>A tag button: a white pill with a pink edge, or a pink pill for the detail button.</summary>
    public static Node BuildTagElement(bool filled) => Ui.Template("SearchTagElement", root =>
    {
        root.Rect.AnchorMin = root.Rect.AnchorMax = root.Rect.Pivot = new Vector2(0, 1);
        root.Rect.SizeDelta = new Vector2(200, TagHeight);
        var pill = Ui.Rounded(root, filled ? Theme.Pink : Color.White, TagHeight / 2, 3, Theme.Pink);
        pill.RaycastTarget = true;
        var element = root.AddComponent<PrizesSearchTagElement>();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.Colors = Ui.ButtonTints;
        var caption = Ui.Placed(root, "Caption", new Vector2(0.5f, 0.5f), new Vector2(160, TagHeight));
        var text = Ui.Label(caption, "", 34, filled ? Color.White : Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        element.m_Button = button;
        element.m_Caption = text;
        element.m_ContentRect = caption.Rect;
        element.m_Space = 30;
    });
}
