/*
 * Builds the game scene in code: a tree of nodes whose components are wired together through their
 * public fields. Register hands the builders to Resources; BuildScene creates the root components
 * first, then lets one helper per block add nodes under the root and store the parts it makes in
 * the SceneGame passed to it. Only after the helpers have run does BuildScene copy those parts on
 * to GameOrientation and CraneKeys, so that order matters. Positions of the large blocks come from
 * PortraitLayout and LandscapeLayout through the slots, while the insides of the video and the
 * prize panel use fixed numbers at their design sizes. Parts that depend on the game's state start
 * inactive.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Widgets;
using SkiaSharp;

namespace Kranova.Game;

/// <summary>The game scene's template: both layouts, the video with its covers and cameras, the play area and the crane controls.</summary>
public static partial class GameTemplates
{
    /// <summary>
    /// Fractions of the parent with y pointing up, so (0.5, 1) is the middle of the top edge. The
    /// layout methods use them both as anchors and as pivots.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0), Centre = new(0.5f, 0.5f);

    /// <summary>Registers the scene and its dialog.</summary>
    public static void Register()
    {
        // The resource path is made from the class name, so renaming SceneGame also changes the
        // path the scene is registered under.
        Resources.RegisterTemplate(AppPaths.Scene(nameof(SceneGame)), BuildScene);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(PlayHistoryDialog)), BuildPlayHistoryDialog);
        RegisterDialogs();
    }

    /// <summary>Builds the scene.</summary>
    public static Node BuildScene() => Ui.Template(nameof(SceneGame), root =>
    {
        root.Rect.Stretch();
        var backdrop = root.AddComponent<Image>();
        backdrop.Sprite = AppArt.Backdrop;
        // Added before any block is built, because the helpers write their nodes and components
        // into its fields.
        var scene = root.AddComponent<SceneGame>();
        var orientation = root.AddComponent<GameOrientation>();
        orientation.m_Animator = root.AddComponent<AnimatorComponent>();

        // Header (portrait): back, the word mark.
        var header = root.AddChild("Header");
        Ui.Fill(header, new Color(0.06f, 0.07f, 0.16f, 0.75f));
        // Anchored to the middle of the header's left edge: 130 wide and centred 95 in, it covers
        // 30 to 160. This button lives in the header, so it is hidden with it in landscape, where
        // the separate LandscapeBack button takes over.
        scene.m_PrevButton = IconButton(header, "Back", new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(95, 0), GameArt.BackButton);
        Ui.Label(Ui.Placed(header, "Title", Centre, new Vector2(600, 120)), "Kranova", 64, Color.White, TextAnchor.MiddleCenter, bold: true);
        scene.m_HeaderObject = header;

        var video = BuildVideo(root, scene);
        var info = BuildInfo(root, scene);
        // No size is set here; the Play slot below supplies it. The button and controller
        // containers stretch over this node and follow its size.
        var play = root.AddChild("PlayArea");
        BuildPlayButtons(play, scene);
        var controllerBase = Ui.Stretched(play, "Controllers");
        scene.m_ControllerBase = controllerBase;
        scene.m_ControllerManager = BuildControllers(controllerBase);
        // The hints' pose is anchored to the bottom edge of this parent and hangs 14 below it.
        // That works because Controllers is stretched over the play area. In landscape the play
        // area starts at 200 + 14 + 76 + 14 = 304, so the hints fill 214 to 290, just above the
        // footer.
        var hints = controllerBase.AddChild("KeyHints");
        Ui.Rounded(hints, new Color(0, 0, 0, 0.35f), 30);
        scene.m_KeyHintsText = Ui.Label(Ui.Stretched(hints, "Text"), "", 32, Color.White.WithAlpha(0.9f), TextAnchor.MiddleCenter);
        // Lets a long hint run past its box on one line instead of wrapping into the 76 high
        // strip.
        scene.m_KeyHintsText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        scene.m_KeyHints = hints;

        // The position given here is only a start: the Back slot has its own pose, at (110, -110),
        // visible in landscape and hidden in portrait.
        scene.m_LandscapeBackButton = IconButton(root, "LandscapeBack", new Vector2(0, 1), new Vector2(140, 140), new Vector2(100, -100), GameArt.BackButton);
        var footer = Ui.Placed(root, "FooterSlot", Bottom, new Vector2(0, 0));
        scene.m_FooterObject = footer;
        // The home screen's footer with the contact button, along the bottom edge.
        footer.Rect.AnchorMin = new Vector2(0, 0);
        // Anchors at x 0 and 1 make the footer as wide as the root whatever the canvas, so it
        // needs no layout slot and stays the same in both orientations.
        footer.Rect.AnchorMax = new Vector2(1, 0);
        footer.Rect.Pivot = new Vector2(0.5f, 0);
        // With stretched x anchors a width delta of 0 means the full width. The 200 must match
        // FooterHeight, which both layouts use to keep the other blocks clear of the footer.
        footer.Rect.SizeDelta = new Vector2(0, 200);
        footer.Rect.AnchoredPosition = Vector2.Zero;
        scene.m_Footer = Kranova.Prizes.HomeTemplates.BuildFooter(footer, contact: true);

        var keys = root.AddComponent<CraneKeys>();
        // Copies the reference BuildControllers returned above, so the controllers have to be
        // built before this line.
        keys.m_Controllers = scene.m_ControllerManager;
        scene.m_CraneKeys = keys;
        scene.m_Socket = root.AddComponent<GameSocket>();
        scene.m_Orientation = orientation;
        // These fields are filled by BuildVideo and BuildInfo. Moved above those calls, the
        // assignments would copy empty references.
        orientation.m_CameraController = scene.m_CameraController;
        orientation.m_PrizeButton = scene.m_PrizeImageButton;
        orientation.m_EntryText = scene.m_EntryText;
        orientation.m_AudienceText = scene.m_AudienceText;
        orientation.m_InfoGroup = info;
        orientation.m_ContentGroup = video;

        // Each slot pairs a node with two functions from canvas size to pose, one per orientation.
        // Each function computes the whole layout and takes one block from it, so blocks given the
        // same canvas fit together. A new block needs a field in GameLayout and a slot here.
        orientation.m_Slots.AddRange(
        [
            new GameLayoutSlot(header, c => PortraitLayout(c).Header, c => LandscapeLayout(c).Header),
            new GameLayoutSlot(video, c => PortraitLayout(c).Video, c => LandscapeLayout(c).Video),
            new GameLayoutSlot(info, c => PortraitLayout(c).Info, c => LandscapeLayout(c).Info),
            new GameLayoutSlot(play, c => PortraitLayout(c).Play, c => LandscapeLayout(c).Play),
            new GameLayoutSlot(hints, c => PortraitLayout(c).Hints, c => LandscapeLayout(c).Hints),
            new GameLayoutSlot(scene.m_LandscapeBackButton.Node, c => PortraitLayout(c).Back, c => LandscapeLayout(c).Back),
        ]);
        // Gives the video a pose before a slot is evaluated. On 1125 x 2000 the room is 1830 - 214
        // - 28 = 1588 and the column wants 844 + 340 + 400 = 1584, so the scale is capped at 1 and
        // the video hangs at full size 170 below the top.
        PortraitLayout(new Vector2(1125, 2000)).Video.ApplyTo(video.Rect);
    });

    /// <summary>
    /// Makes a button out of a single sprite: the image on the same node is the tint target, so the
    /// press colours act on the picture itself.
    /// </summary>
    static Button IconButton(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Sprite sprite)
    {
        var node = Ui.Placed(parent, name, anchor, size, position);
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Ui.ButtonTints;
        return button;
    }

    /// <summary>
    /// Builds the video block and returns its frame, which BuildScene uses for the layout slot and
    /// the orientation. The streaming and win clip components go on the root rather than on the
    /// frame, so hiding the frame's node does not deactivate them.
    /// </summary>
    static Node BuildVideo(Node root, SceneGame scene)
    {
        var frame = root.AddChild("Video");
        Ui.Rounded(frame, new Color(0.03f, 0.04f, 0.09f, 1f), 28, 4, Theme.Pink.WithAlpha(0.6f));
        var screen = Ui.Stretched(frame, "Screen");
        // Insets the screen by 8 on each side, which keeps the picture inside the frame's border
        // of 4. At the design size of 1125 x 844 the screen is 1109 x 828.
        screen.Rect.OffsetMin = new Vector2(8, 8);
        screen.Rect.OffsetMax = new Vector2(-8, -8);
        // Clips what lies under the screen, including the counters, camera buttons and cover, to
        // the inset rectangle.
        screen.AddComponent<RectMask>();
        Ui.Label(Ui.Stretched(screen, "NoSignal"), "映像を受信しています…", 44, Color.White.WithAlpha(0.5f));
        var view = Ui.Stretched(screen, "View").AddComponent<PreserveAspectRawImage>();
        // The picture takes no pointer input, and neither do the error image and the playing badge
        // below.
        view.RaycastTarget = false;
        var streaming = root.AddComponent<GameStreaming>();
        streaming.m_view = view;
        scene.m_Streaming = streaming;

        var error = Ui.Stretched(screen, "CameraError");
        var errorImage = error.AddComponent<Image>();
        errorImage.Sprite = GameArt.CameraError;
        errorImage.RaycastTarget = false;
        error.SetActive(false);
        scene.m_CameraErrorImage = error;

        var playing = Ui.Placed(screen, "NowPlaying", Bottom, new Vector2(420, 84), new Vector2(0, 70));
        var playingImage = playing.AddComponent<Image>();
        playingImage.Sprite = GameArt.Badge("playing", "PLAYING", new SKColor(0xFF, 0x3D, 0x8B), new SKColor(0xFF, 0x8A, 0x3D), 600);
        playingImage.RaycastTarget = false;
        playing.SetActive(false);
        scene.m_NowPlayingImage = playing;

        // The counters: watchers and queue, top left over the picture.
        var counters = Ui.Placed(screen, "Counters", new Vector2(1, 1), new Vector2(540, 90), new Vector2(-290, -60));
        // The block's anchor is (1, 1), the top right corner of the screen: 540 wide and centred
        // 290 in, it ends 20 short of the right edge. The two chips, each 262 wide and centred 136
        // either side of the middle, leave a gap of 10 between them.
        scene.m_AudienceText = Chip(counters, "Audience", "観覧", "人", new Vector2(-136, 0));
        // Lets a large watcher count shrink from 48 down to 20 to stay in the chip's value box.
        // The queue count keeps the chip's fixed size of 46.
        scene.m_AudienceText.ResizeTextForBestFit = true;
        scene.m_AudienceText.ResizeTextMinSize = 20;
        scene.m_AudienceText.ResizeTextMaxSize = 48;
        scene.m_EntryText = Chip(counters, "Entries", "待ち", "人", new Vector2(136, 0));

        // Camera buttons down the right edge.
        var cameras = Ui.Placed(screen, "Cameras", new Vector2(1, 0.5f), new Vector2(200, 480), new Vector2(-120, 0));
        var controller = cameras.AddComponent<CameraController>();
        // The tiles are 130 high and stand 160 apart, which leaves gaps of 30. From 225 above the
        // middle to 225 below, they fit the 480 high block.
        controller.FrontButton = CameraTile(cameras, "Front", "正面", 160);
        controller.SideButton = CameraTile(cameras, "Side", "横", 0);
        controller.TopButton = CameraTile(cameras, "Top", "上", -160);
        scene.m_CameraController = controller;

        // The cover over the picture: a dimming, the picture, and the sold-out title.
        var holder = Ui.Stretched(screen, "Cover");
        // The component sits on the holder while the visible parts sit under CoverRoot, so
        // switching CoverRoot off leaves the component's own node active.
        var cover = holder.AddComponent<CoverImage>();
        var coverRoot = Ui.Stretched(holder, "CoverRoot");
        Ui.Fill(coverRoot, new Color(0.02f, 0.03f, 0.08f, 0.55f), raycast: false);
        var picture = Ui.Stretched(coverRoot, "Picture");
        picture.Rect.OffsetMin = new Vector2(30, 30);
        picture.Rect.OffsetMax = new Vector2(-30, -30);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.PreserveAspect = true;
        pictureImage.RaycastTarget = false;
        var title = Ui.Placed(coverRoot, "Title", new Vector2(0.5f, 0.42f), new Vector2(900, 360));
        var titleText = Ui.Label(title, "", 48, Color.White, TextAnchor.MiddleCenter, bold: false);
        titleText.SupportRichText = true;
        titleText.LineSpacing = 1.2f;
        // Walks the enum, so a new cover type gets an entry without a change here, but
        // GameArt.Cover must be able to draw it. None is left out because it has no picture.
        foreach (var type in Enum.GetValues<CoverTypes>())
            if (type != CoverTypes.None) cover.m_CoverSprites.Add(new CoverTypeSprite { m_CoverType = type, m_CoverSprite = GameArt.Cover(type) });
        cover.m_CoverImage = pictureImage;
        cover.m_CoverTitle = titleText;
        cover.m_CoverRoot = coverRoot;
        var clipButton = IconButton(coverRoot, "WinClipButton", new Vector2(0.5f, 0), new Vector2(520, 120), new Vector2(0, 90),
            GameArt.Badge("win-clip", "▶ 動画を見る", new SkiaSharp.SKColor(0xFF, 0x3D, 0x8B), new SkiaSharp.SKColor(0xFF, 0x8A, 0x3D), 620));
        // One switch hides the dimming, picture, title and clip button together, since they are
        // all children of CoverRoot.
        coverRoot.SetActive(false);
        scene.m_CoverImage = cover;
        BuildPlayExtras(screen, scene);
        var clip = root.AddComponent<WinClip>();
        // The clip joins three parts made above: the cover, the streaming component and the button
        // inside the cover. It therefore has to be wired after them.
        clip.m_Cover = cover;
        clip.m_Streaming = streaming;
        clip.m_OpenButton = clipButton;
        scene.m_WinClip = clip;
        return frame;
    }

    /// <summary>
    /// Builds one counter with a label, a value and a unit side by side, and returns only the value
    /// text, the part that changes. The columns are measured from their centres: the label covers
    /// 13 to 103, the value 110 to 206 and the unit 208 to 252 of the 262 width.
    /// </summary>
    static Text Chip(Node parent, string name, string label, string unit, Vector2 position)
    {
        var node = Ui.Placed(parent, name, Centre, new Vector2(262, 80), position);
        Ui.Rounded(node, new Color(0, 0, 0, 0.6f), 40, 2, Color.White.WithAlpha(0.25f));
        Ui.Label(Ui.Placed(node, "Label", new Vector2(0, 0.5f), new Vector2(90, 70), new Vector2(58, 0)), label, 32, Theme.Yellow, TextAnchor.MiddleCenter, bold: true);
        var value = Ui.Label(Ui.Placed(node, "Value", new Vector2(0, 0.5f), new Vector2(96, 74), new Vector2(158, 0)), "0", 46, Color.White, TextAnchor.MiddleRight, bold: true);
        // Keeps the number inside its box of 96 x 74. The audience counter's best fit relies on
        // such a limit to know when to shrink.
        value.VerticalOverflow = VerticalWrapMode.Truncate;
        value.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Ui.Label(Ui.Placed(node, "Unit", new Vector2(1, 0.5f), new Vector2(44, 70), new Vector2(-32, 0)), unit, 30, Color.White.WithAlpha(0.8f), TextAnchor.MiddleCenter);
        return value;
    }

    /// <summary>
    /// Builds one camera button, placed y units above or below the middle of the camera block, and
    /// fills its four sprite sets.
    /// </summary>
    static CameraButton CameraTile(Node parent, string name, string label, float y)
    {
        var node = Ui.Placed(parent, name, Centre, new Vector2(190, 130), new Vector2(0, y));
        var image = node.AddComponent<Image>();
        image.Sprite = GameArt.CameraTile(label, false, false);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.SpriteSwap;
        var camera = node.AddComponent<CameraButton>();
        camera.m_CameraButton = button;
        // The sets below cover the four combinations of selected and pressed. Portrait and
        // landscape get the same drawing, so a different look for one orientation needs a change
        // only in that half of each set.
        Sprite Tile(bool selected, bool pressed) => GameArt.CameraTile(label, selected, pressed);
        camera.m_DefaultSprites = new OrientationImages { PortraitSprite = Tile(false, false), LandscapeSprite = Tile(false, false) };
        camera.m_PressedSprites = new OrientationImages { PortraitSprite = Tile(false, true), LandscapeSprite = Tile(false, true) };
        camera.m_SelectSprites = new OrientationImages { PortraitSprite = Tile(true, false), LandscapeSprite = Tile(true, false) };
        camera.m_SelectPressedSprites = new OrientationImages { PortraitSprite = Tile(true, true), LandscapeSprite = Tile(true, true) };
        return camera;
    }

    /// <summary>
    /// Builds the prize panel at its design size of 1085 x 340 and returns it. The layouts scale
    /// the panel as a whole, which is why fixed offsets are enough inside it.
    /// </summary>
    static Node BuildInfo(Node root, SceneGame scene)
    {
        var info = root.AddChild("Info");
        Ui.Rounded(info, new Color(0.10f, 0.12f, 0.26f, 0.92f), 36, 3, Color.White.WithAlpha(0.12f));

        var frame = Ui.Placed(info, "PrizeImage", new Vector2(0, 0.5f), new Vector2(300, 300), new Vector2(180, 0));
        Ui.Rounded(frame, Color.White, 28);
        var picture = Ui.Stretched(frame, "Picture");
        picture.Rect.OffsetMin = new Vector2(10, 10);
        picture.Rect.OffsetMax = new Vector2(-10, -10);
        var image = picture.AddComponent<PreserveAspectRawImage>();
        scene.m_PrizeImage = image;
        var prizeButton = frame.AddComponent<Button>();
        // Finds the rounded background that Ui.Rounded put on the frame, so that call has to come
        // first. The tint then acts on the white frame, not on the prize picture.
        prizeButton.TargetGraphic = frame.GetComponent<SimpleRoundedImage>();
        prizeButton.Colors = Ui.ButtonTints;
        scene.m_PrizeImageButton = prizeButton;

        var column = Ui.Stretched(info, "Details");
        // Starts right of the prize picture, which covers 30 to 330. The column is 1085 - 360 - 24
        // = 701 wide and 300 high, and the rows below are fractions of it.
        column.Rect.OffsetMin = new Vector2(360, 20);
        column.Rect.OffsetMax = new Vector2(-24, -20);

        var top = Row(column, "Booth", 0.86f);
        var no = top.AddChild("MachineNo");
        Ui.Rounded(no, Theme.Pink, 26);
        var noLayout = no.AddComponent<HorizontalLayoutGroup>();
        noLayout.Padding = new RectOffset(22, 22, 4, 4);
        // The group sizes the number's text and adds the padding, so the pink pill grows with a
        // longer machine number.
        noLayout.ChildControlWidth = true;
        noLayout.ChildControlHeight = true;
        scene.m_MachineNo = NoWrap(Ui.Label(no.AddChild("Text"), "", 38, Color.White, TextAnchor.MiddleCenter, bold: true));
        scene.m_CategoryText = NoWrap(Ui.Label(top.AddChild("Category"), "", 36, Color.White.WithAlpha(0.75f), TextAnchor.MiddleLeft));

        var nameNode = Ui.Placed(column, "PrizeName", new Vector2(0.5f, 0.62f), Vector2.Zero);
        // Replaces the point anchor given to Ui.Placed with a band from 0.52 to 0.72 of the
        // column, between the booth row (0.76 to 0.96) and the price row (0.26 to 0.46).
        nameNode.Rect.AnchorMin = new Vector2(0, 0.52f);
        nameNode.Rect.AnchorMax = new Vector2(1, 0.72f);
        nameNode.Rect.SizeDelta = Vector2.Zero;
        // Cuts off the part of a long prize name that lies outside the band while TextScroll moves
        // it.
        nameNode.AddComponent<RectMask>();
        var nameText = Ui.Label(Ui.Stretched(nameNode, "Text"), "", 54, Color.White, TextAnchor.MiddleLeft, bold: true);
        var scroll = nameNode.AddComponent<TextScroll>();
        scroll._text = nameText;
        scroll._hold = 2.5f;
        // The scene holds the scroller, not the text, so the prize name is reached through
        // TextScroll.
        scene.m_PrizeNameText = scroll;

        var price = Row(column, "Price", 0.36f);
        scene.m_OnePlay = NoWrap(Ui.Label(price.AddChild("OnePlay"), "1PLAY", 36, Color.White.WithAlpha(0.8f), TextAnchor.MiddleLeft, bold: true));
        scene.m_PlayPoint = NoWrap(Ui.Label(price.AddChild("PlayPoint"), "", 64, Theme.Yellow, TextAnchor.MiddleLeft, bold: true));
        scene.m_PointUnit = NoWrap(Ui.Label(price.AddChild("PointUnit"), "KP", 36, Theme.Yellow, TextAnchor.MiddleLeft, bold: true));
        var bar = price.AddChild("Bar");
        Ui.Label(bar, "／", 40, Color.White.WithAlpha(0.5f), TextAnchor.MiddleCenter);
        scene.m_PlayPointTicketBar = bar;
        var ticketGroup = price.AddChild("TicketPrice");
        // A nested group keeps the icon, number and unit together with a spacing of 8, tighter
        // than the 14 between the row's own items, and makes the ticket price one item in the row.
        var ticketLayout = ticketGroup.AddComponent<HorizontalLayoutGroup>();
        ticketLayout.Spacing = 8;
        ticketLayout.ChildControlWidth = true;
        ticketLayout.ChildControlHeight = true;
        ticketLayout.ChildForceExpandWidth = false;
        ticketLayout.ChildForceExpandHeight = false;
        ticketLayout.ChildAlignment = TextAnchor.MiddleLeft;
        var icon = ticketGroup.AddChild("TicketIcon");
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = GameArt.Ticket;
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        // The group controls its children's sizes, so the icon's 70 x 50 is stated as a preferred
        // size here rather than on its rectangle.
        var iconSize = icon.AddComponent<LayoutElement>();
        iconSize.PreferredWidth = 70;
        iconSize.PreferredHeight = 50;
        scene.m_TicketIcon = icon;
        scene.m_PlayTicket = NoWrap(Ui.Label(ticketGroup.AddChild("PlayTicket"), "", 54, Theme.Green, TextAnchor.MiddleLeft, bold: true));
        NoWrap(Ui.Label(ticketGroup.AddChild("Unit"), "枚", 34, Theme.Green, TextAnchor.MiddleLeft, bold: true));

        var stock = Row(column, "Stock", 0.1f);
        NoWrap(Ui.Label(stock.AddChild("Label"), "在庫", 34, Color.White.WithAlpha(0.7f), TextAnchor.MiddleLeft));
        scene.m_StockText = NoWrap(Ui.Label(stock.AddChild("StockText"), "", 44, Color.White, TextAnchor.MiddleLeft, bold: true));
        NoWrap(Ui.Label(stock.AddChild("Unit"), "個", 34, Color.White.WithAlpha(0.7f), TextAnchor.MiddleLeft));
        return info;
    }

    /// <summary>
    /// Changes the given text and returns the same object, so a label can be created, set and
    /// stored in one expression.
    /// </summary>
    static Text NoWrap(Text t)
    {
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// Adds a full-width row centred at height y of the parent and a fifth of it high. For y = 0.86
    /// the anchors are 0.76 and 0.96, which is 60 units in the 300 high column. Rows need centres
    /// at least 0.2 apart to stay clear of each other.
    /// </summary>
    static Node Row(Node parent, string name, float y)
    {
        var row = parent.AddChild(name);
        row.Rect.AnchorMin = new Vector2(0, y - 0.1f);
        row.Rect.AnchorMax = new Vector2(1, y + 0.1f);
        row.Rect.SizeDelta = Vector2.Zero;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 14;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Without forced expansion the items keep their preferred widths and stay packed at the
        // left, instead of sharing out the spare room.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    /// <summary>
    /// Creates the buttons and badges for the play area, all inactive, and registers them with a
    /// ControlsLayout. The anchors passed to the helpers are starting places; the layout receives
    /// each rectangle with its design size.
    /// </summary>
    static void BuildPlayButtons(Node play, SceneGame scene)
    {
        var buttons = Ui.Stretched(play, "PlayButtons");
        scene.m_PlayButtonsBase = buttons;
        scene.m_PlayButton = PillButton(buttons, "PlayButton", GameArt.PillButton("play", "PLAY", "プレイする", false), new Vector2(0.5f, 0.55f));
        scene.m_ReserveButton = PillButton(buttons, "ReserveButton", GameArt.PillButton("reserve", "予約する", "順番待ちに並ぶ", true), new Vector2(0.5f, 0.64f));

        var count = Ui.Placed(buttons, "ReserveCount", new Vector2(0.5f, 0.2f), new Vector2(760, 120));
        Ui.Rounded(count, new Color(0, 0, 0, 0.45f), 60, 3, Theme.Yellow.WithAlpha(0.7f));
        Ui.Label(Ui.Placed(count, "Label", new Vector2(0, 0.5f), new Vector2(260, 100), new Vector2(160, 0)), "順番", 36, Theme.Yellow, TextAnchor.MiddleCenter, bold: true);
        scene.m_ReserveCountText = Ui.Label(Ui.Placed(count, "Value", new Vector2(1, 0.5f), new Vector2(460, 100), new Vector2(-250, 0)), "", 50, Color.White, TextAnchor.MiddleCenter, bold: true);
        // Switched off by hand, because this node is not made by PillButton or BadgeNode, which do
        // it themselves.
        count.SetActive(false);
        scene.m_ReserveCount = count;

        scene.m_WaitImage = BadgeNode(buttons, "WaitImage", GameArt.Badge("wait", "しばらくお待ちください", new SKColor(0x4A, 0x55, 0x88), new SKColor(0x2E, 0x37, 0x66)));
        scene.m_NowReserveImage = BadgeNode(buttons, "NowReserveImage", GameArt.Badge("reserved", "予約中 ― 順番をお待ちください", new SKColor(0xFF, 0xB0, 0x20), new SKColor(0xFF, 0x6A, 0x3D), 1000));
        scene.m_VipOnly = BadgeNode(buttons, "VipOnly", GameArt.Badge("vip", "会員限定ブースです", new SKColor(0x9A, 0x5C, 0xFF), new SKColor(0x5C, 0x2E, 0xC8)));

        // One place for whichever button or badge shows, the queue position under it while reserved.
        var layout = buttons.AddComponent<ControlsLayout>();
        layout.m_ColumnOnly = true;
        layout.m_Spacing = 28;
        // The five alternatives go in as one group and so share one place; the queue count is
        // added separately and gets its own. Their anchors are single points, so SizeDelta is the
        // full size. It is read here, while it still holds the design size set by the helpers.
        layout.Add(new[] { scene.m_PlayButton.Node, scene.m_ReserveButton.Node, scene.m_WaitImage, scene.m_NowReserveImage, scene.m_VipOnly }
            .Select(n => (n.Rect, n.Rect.SizeDelta)).ToArray());
        layout.Add((count.Rect, count.Rect.SizeDelta));
        // The count's label and value have fixed sizes and offsets made for 760 x 120, so it is
        // also listed among the items that scale as one piece.
        layout.m_ScaledItems.Add(count.Rect);
    }

    /// <summary>
    /// Builds a large sprite button of 900 x 230 and leaves it inactive, so a caller must activate
    /// the node for it to appear.
    /// </summary>
    static Button PillButton(Node parent, string name, Sprite sprite, Vector2 anchor)
    {
        var node = Ui.Placed(parent, name, anchor, new Vector2(900, 230));
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Ui.ButtonTints;
        node.SetActive(false);
        return button;
    }

    /// <summary>
    /// Builds a picture that only informs: it has no button and takes no pointer input. The width
    /// follows the sprite, so one 1000 wide gives a node of 900, while the height is 162 for each
    /// badge; PreserveAspect keeps the drawing undistorted if the two do not match.
    /// </summary>
    static Node BadgeNode(Node parent, string name, Sprite sprite)
    {
        var node = Ui.Placed(parent, name, new Vector2(0.5f, 0.6f), new Vector2(sprite.Size.X * 0.9f, 162));
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        node.SetActive(false);
        return node;
    }
}
