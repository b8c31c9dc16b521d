/*
 * Builds node trees in code and wires their components together by setting public fields. Register
 * ties each builder to a resource path, so it has to run before the scene or an element pool asks
 * for one. BuildScene makes the frame nodes first, then the contents, header, footer and menu, and
 * last fills in the scene component's references, which need those results. The small helpers
 * return the component the caller must keep, while the public builders return a template's root
 * node. Contents and panels that start hidden are built and wired too, then deactivated.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.Input;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Search;
using Kranova.Widgets;

namespace Kranova.Prizes;

/// <summary>
/// The home screen built in code: header with the search bar, the three contents with the event area, the search and
/// no-hit panels, the footer and the side menu; and the element templates it makes at run time (event pictures,
/// carousel dots, tag groups).
/// </summary>
public static partial class HomeTemplates
{
    /// <summary>The page's light background.</summary>
    public static readonly Color PageColour = Color.Hex("#F3F4F9");

    /// <summary>Registers the scene and its element templates.</summary>
    public static void Register()
    {
        // Passes the builder methods themselves, not finished nodes. The three pool paths below
        // are derived from the element type, the app name and a template name, so a pool must ask
        // with the same three to find its builder.
        Resources.RegisterTemplate(AppPaths.Scene(nameof(ScenePrizeList)), BuildScene);
        Resources.RegisterTemplate(ElementPool<EventImage>.TemplatePath(AppPaths.AppName, "EventImage"), BuildEventImage);
        Resources.RegisterTemplate(ElementPool<PrizeCarouselIndicatorElement>.TemplatePath(AppPaths.AppName, "PrizeCarouselIndicatorElement"), BuildDot);
        Resources.RegisterTemplate(ElementPool<SearchPrizeTagList>.TemplatePath(AppPaths.AppName, "SearchContent"), BuildSearchContent);
    }

    /// <summary>
    /// The picture keeps its proportions inside a square of the given size and takes no pointer
    /// hits, so a press on it reaches the graphic beneath. RoundButton relies on that.
    /// </summary>
    static Image Icon(Node parent, string name, Sprite sprite, Vector2 anchor, float size, Vector2 position, Color colour)
    {
        var n = Ui.Placed(parent, name, anchor, new Vector2(size, size), position);
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = colour;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A corner radius of half the size turns the square into a circle: size 100 gives radius 50
    /// and an icon of 55. The background is the hit area and also the graphic the button tints.
    /// </summary>
    static Button RoundButton(Node parent, string name, Sprite icon, Vector2 anchor, float size, Vector2 position, Color back, Color ink)
    {
        var n = Ui.Placed(parent, name, anchor, new Vector2(size, size), position);
        var bg = Ui.Rounded(n, back, size / 2);
        bg.RaycastTarget = true;
        Icon(n, "Icon", icon, new Vector2(0.5f, 0.5f), size * 0.55f, Vector2.Zero, ink);
        var b = n.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.Colors = Ui.ButtonTints;
        return b;
    }

    /// <summary>
    /// The radius is half the height, so the ends are half circles: the 240 by 88 show-all pill
    /// gets 44. An edge colour brings a border of 3, and none gives 0. The label starts empty and
    /// is returned for the caller to fill or bind, as SectionHead does.
    /// </summary>
    static (SingleTocuhButton Button, Text Label) PillButton(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color back, Color ink, float fontSize, Color? edge = null)
    {
        var n = Ui.Placed(parent, name, anchor, size, position);
        var bg = Ui.Rounded(n, back, size.Y / 2, edge != null ? 3 : 0, edge);
        bg.RaycastTarget = true;
        var label = Ui.Label(Ui.Stretched(n, "Label"), "", fontSize, ink, TextAnchor.MiddleCenter, bold: true);
        var b = n.AddComponent<SingleTocuhButton>();
        b.TargetGraphic = bg;
        b.Colors = Ui.ButtonTints;
        b.m_Text = label;
        return (b, label);
    }

    /// <summary>
    /// How far one turn of the mouse wheel moves a list of the home screen: about one side-menu row (the engine's
    /// default, one canvas unit a turn, leaves the menu's lower rows out of a wheel's reach in a landscape window).
    /// The prize grids set their own, one grid row.
    /// </summary>
    public const float WheelStep = 132;

    /// <summary>The home scene.</summary>
    public static Node BuildScene() => Ui.Template(nameof(ScenePrizeList), root =>
    {
        root.Rect.Stretch();
        Ui.Fill(root, PageColour);

        // Sibling order is drawing order: the main area comes first, so the header, result line
        // and footer made after it lie over the scrolling contents.
        var main = Ui.Stretched(root, "Main");
        var header = Bands.Top(root, "Header", 250);
        var result = Bands.Top(root, "ResultLine", 96);
        var footerNode = Bands.Bottom(root, "Footer", 230);

        // The scene component must exist before the contents are built, because BuildTop stores a
        // reference to it in the top page.
        var scene = root.AddComponent<ScenePrizeList>();
        var layout = root.AddComponent<HomeLayout>();
        layout.m_Header = header.Rect;
        layout.m_Footer = footerNode.Rect;
        layout.m_ResultLine = result.Rect;
        layout.m_Main = main.Rect;

        // The three contents, one on screen at a time.
        var top = BuildTop(main, scene, out var carouselHolder, out var carousel);
        var list = PrizeTemplates.BuildPrizeList(main);
        var features = PrizeTemplates.BuildFeatureList(main);
        // This and the announcement hang inside the prize list's own nodes, so the list must be
        // built first; the null-forgiving marks rely on BuildPrizeList having set both rectangles.
        var oneImage = BuildOneImage(list.m_CarouselRectTransform!.Node);
        var announce = BuildAnnounce(list.m_ViewportRectTransform!.Node);
        // Only the top page stays active, matching MainContentObject below, which names it as the
        // content on screen at the start.
        list.Node.SetActive(false);
        features.Node.SetActive(false);

        var search = BuildHeader(header, result, main, scene);
        var reload = BuildReload(main, scene);
        var scrollTop = BuildScrollTop(main);
        var footer = BuildFooter(footerNode, false);
        var menu = BuildSideMenu(root);
        // The footer is built before the menu, so this link can only be made once both exist.
        footer.m_SideMenu = menu;
        // The menu slides over everything, the header and footer included.
        menu.Node.SetAsLastSibling();

        // These three fields lead to one node: BuildTop puts the carousel component on the holder
        // itself, and leaves that node inactive.
        scene.m_Carousel = carousel.Node;
        scene.m_AdBanner = carousel;
        scene.m_CoruselTransform = carouselHolder;
        scene.m_CarouselParentTop = top.m_ViewportRectTransform;
        scene.m_CarouselParentPrizeList = top.m_ViewportRectTransform;
        scene.m_FeatureImage = oneImage;
        scene.m_PrizeList = list;
        scene.m_PrizeListTop = top;
        scene.m_FeatureList = features;
        scene.m_SideMenu = menu;
        scene.m_MaintenanceAnnounceImage = announce;
        scene.m_PrizeTextSearch = search;
        scene.m_Footer = footer;
        scene.m_ReloadContents = reload;
        scene.m_ScrollTopButton = scrollTop;
        scene.MainContentObject = top.Node;
        scene.m_HeaderObject = header;
        scene.m_FooterObject = footerNode;

        var animator = root.AddComponent<AnimatorComponent>();
        scene.m_Animator = animator;
        // Shape names its clip from the header height, above 200 being portrait, so the heights
        // must stay on their side of 200 to match the state names here. Going from portrait to
        // landscape, the header glides from 250 to 190 and the footer from 230 to 180. The
        // portrait values equal the heights the two bands were built with.
        animator.Animator.AddState("PrizeListPortrait", Shape(layout, 250, 230));
        animator.Animator.AddState("PrizeListLandscape", Shape(layout, 190, 180));
    });

    // The orientation states: the header and the footer glide to their heights for the shape.
    static AnimationClip Shape(HomeLayout layout, float header, float footer) => new AnimationClip(header > 200 ? "PrizeListPortrait" : "PrizeListLandscape")
        .Add(Tracks.Float(v => layout.HeaderHeight = v).StartingFromCurrent(() => layout.HeaderHeight).Key(0, header).Key(0.2f, header, EasingCurve.QuadOut))
        .Add(Tracks.Float(v => layout.FooterHeight = v).StartingFromCurrent(() => layout.FooterHeight).Key(0, footer).Key(0.2f, footer, EasingCurve.QuadOut));

    /// <summary>
    /// Hangs in the viewport rather than the content, so it does not scroll with the list. It
    /// starts hidden and without a texture.
    /// </summary>
    static RawImage BuildAnnounce(Node viewport)
    {
        var n = Bands.Top(viewport, "MaintenanceAnnounceImage", 600, top: 50, inset: 30);
        var raw = n.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        n.SetActive(false);
        return raw;
    }

    static OneImageCarousel BuildOneImage(Node carouselRect)
    {
        var one = carouselRect.AddComponent<OneImageCarousel>();
        // Calls the builder directly instead of going through a pool. The stretch and offsets
        // below replace the template's fixed 900 by 528: in a parent of 1080 by 528 the picture
        // gets 1032 by 504.
        var picture = BuildEventImage();
        picture.SetParent(carouselRect);
        picture.Rect.Stretch();
        picture.Rect.OffsetMin = new Vector2(24, 12);
        picture.Rect.OffsetMax = new Vector2(-24, -12);
        one.EventImagesElement = picture.GetComponent<EventImage>();
        picture.SetActive(false);
        return one;
    }

    /// <summary>An event picture: the banner in a rounded frame, one button over it.</summary>
    public static Node BuildEventImage() => Ui.Template("EventImage", root =>
    {
        // Anchored to the left middle of its parent, with a height equal to CarouselHeight. The
        // frame is inset by 12 on each side, which leaves 876 of the 900 for the picture.
        root.Rect.AnchorMin = root.Rect.AnchorMax = new Vector2(0, 0.5f);
        root.Rect.SizeDelta = new Vector2(900, 528);
        var e = root.AddComponent<EventImage>();
        var frame = Ui.Stretched(root, "Frame");
        frame.Rect.OffsetMin = new Vector2(12, 0);
        frame.Rect.OffsetMax = new Vector2(-12, 0);
        var picture = Ui.Stretched(frame, "Picture");
        var img = picture.AddComponent<Image>();
        img.PreserveAspect = true;
        // The frame that carries the button has no graphic of its own, so the picture has to take
        // the pointer hits.
        img.RaycastTarget = true;
        var button = frame.AddComponent<SingleTocuhButton>();
        button.TargetGraphic = img;
        button.Colors = Ui.ButtonTints;
        button.FocusRingRadius = 32;
        e.m_EventButton = button;
        e.m_EventImage = img;
    });

    /// <summary>A dot of the carousel: a toggle, pink when on.</summary>
    public static Node BuildDot() => Ui.Template("PrizeCarouselIndicatorElement", root =>
    {
        // The indicator row does not control its children's size, so this size holds. With the
        // row's spacing of 22, ten dots take 758 of its 800 width and eleven would need 836.
        root.Rect.SizeDelta = new Vector2(56, 56);
        var back = root.AddComponent<Image>();
        back.Sprite = HomeArt.Dot(false);
        back.RaycastTarget = true;
        var on = Ui.Stretched(root, "On").AddComponent<Image>();
        on.Sprite = HomeArt.Dot(true);
        on.RaycastTarget = false;
        var toggle = root.AddComponent<Toggle>();
        // The off picture stays in place as the hit area, and the toggle shows the on picture over
        // it, switching at once without a fade.
        toggle.TargetGraphic = back;
        toggle.Graphic = on;
        toggle.ToggleTransition = ToggleTransition.None;
        toggle.FocusRingRadius = 28;
        var e = root.AddComponent<PrizeCarouselIndicatorElement>();
        e.m_Toggle = toggle;
    });

    /// <summary>A tag group: a caption with a pink mark, then the tag buttons.</summary>
    public static Node BuildSearchContent() => Ui.Template("SearchContent", root =>
    {
        // Anchored along the parent's top edge, so a width delta of 0 means the parent's full
        // width, and the height grows downwards from there.
        root.Rect.AnchorMin = new Vector2(0, 1);
        root.Rect.AnchorMax = new Vector2(1, 1);
        root.Rect.Pivot = new Vector2(0.5f, 1);
        root.Rect.SizeDelta = new Vector2(0, 200);
        var caption = root.AddChild("Caption");
        caption.Rect.AnchorMin = caption.Rect.AnchorMax = caption.Rect.Pivot = new Vector2(0, 1);
        caption.Rect.SizeDelta = new Vector2(600, 72);
        caption.Rect.AnchoredPosition = new Vector2(40, 0);
        Ui.Rounded(Ui.Placed(caption, "Mark", new Vector2(0, 0.5f), new Vector2(10, 44), new Vector2(5, 0)), Theme.Pink, 5);
        var label = Ui.Stretched(caption, "Text");
        label.Rect.OffsetMin = new Vector2(30, 0);
        var text = Ui.Label(label, "", 42, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        // A caption wider than its 570 (600 less the 30 kept for the mark) runs on in one line
        // instead of wrapping.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var content = root.AddChild("Content");
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        var group = content.AddComponent<TagLayoutGroup>();
        group.m_Padding = new RectOffset(30, 30, 8, 8);
        group.m_Spacing = new Vector2(20, 20);
        var list = root.AddComponent<SearchPrizeTagList>();
        // The list gets both the content rectangle and the layout group on that same node, so the
        // two must stay together.
        list.m_ContentRect = content.Rect;
        list.m_Group = group;
        list.m_MinimumTagSize = 160;
        list.m_MaxTagSize = 620;
        list.m_CaptionObject = caption;
        list.m_CaptionRect = caption.Rect;
        list.m_Caption = text;
        list.m_Space = 16;
    });
}
