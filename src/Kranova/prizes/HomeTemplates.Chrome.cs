/*
 * Builds the node trees around the home screen's content and connects them to the components that
 * run them. Each builder creates and styles its nodes, stores the parts in the public fields of a
 * ReloadContents, ScrollTopButton, Footer or SideMenu, and returns that component. The order of
 * steps matters in places: the footer must have its buttons before it is switched on, and later
 * siblings are drawn over earlier ones. The side menu is returned switched off, with its panel
 * already beyond the right edge.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.Input;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Prizes;

// The chrome around the content: pull-to-refresh, scroll-to-top, the footer and the side menu.
public static partial class HomeTemplates
{
    /// <summary>The side menu's width.</summary>
    public const float MenuWidth = 860;

    /// <summary>The room the footer gives the ticket mark, count and unit, up to the charge button.</summary>
    public const float TicketsWidth = 290;

    /// <summary>
    /// The component sits on the content node itself and gets the band, the spinner and the scene
    /// as references; nothing here starts a reload.
    /// </summary>
    static ReloadContents BuildReload(Node main, ScenePrizeList scene)
    {
        // The band starts with height 0, so it takes no room until its rect is resized.
        var area = Bands.Top(main, "ReloadArea", 0);
        // Anchored to the band's middle, the spinner stays centred in it whatever height the band
        // has.
        var spinnerNode = Ui.Placed(area, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(110, 110));
        var spinner = spinnerNode.AddComponent<Image>();
        spinner.Sprite = AppArt.Spinner;
        spinner.Color = Theme.Pink;
        // The spinner lies over the content, so it must let the pointer through.
        spinner.RaycastTarget = false;
        var loading = spinnerNode.AddComponent<LoadingImage>();
        loading.m_LoadImage = spinner;
        loading.m_RotationByUnit = true;
        var reload = main.AddComponent<ReloadContents>();
        reload.m_ReloadContentsObjectRect = area.Rect;
        reload.m_LoadingImage = loading;
        reload.m_ScenePrizeList = scene;
        return reload;
    }

    /// <summary>
    /// The outer node carries the ScrollTopButton while the picture and the clickable button sit on
    /// its child, so the child can be changed or hidden without touching the component's own node.
    /// </summary>
    static ScrollTopButton BuildScrollTop(Node main)
    {
        var node = Ui.Placed(main, nameof(ScrollTopButton), new Vector2(1, 0), new Vector2(150, 150), new Vector2(-110, 120));
        // Radius 75 is half of the 150 square, which makes it a circle; the focus ring below uses
        // the same radius to follow it. Change the three together.
        var image = Ui.Rounded(Ui.Stretched(node, "Image"), Theme.Pink, 75);
        image.RaycastTarget = true;
        Icon(image.Node, "Arrow", HomeArt.ArrowUp, new Vector2(0.5f, 0.5f), 84, Vector2.Zero, Color.White);
        var button = image.Node.AddComponent<SingleTocuhButton>();
        button.TargetGraphic = image;
        button.Colors = Ui.ButtonTints;
        button.FocusRingRadius = 75;
        var top = node.AddComponent<ScrollTopButton>();
        top.m_Button = button;
        top.m_Image = image;
        return top;
    }

    /// <summary>
    /// The footer in a band of <paramref name="parent"/>: points, tickets, the charge button and the menu button (or,
    /// with <paramref name="contact"/>, the contact button, as in the game).
    /// </summary>
    public static Footer BuildFooter(Node parent, bool contact)
    {
        var bar = Ui.Stretched(parent, nameof(Footer));
        // Built switched off, so that the footer's creation hook finds its buttons.
        var wasActive = bar.ActiveSelf;
        bar.SetActive(false);
        Ui.Fill(bar, Theme.Navy, raycast: true);
        var edge = Bands.Top(bar, "Edge", 4);
        Ui.Fill(edge, Theme.NavyLight);
        // Footer.Awake skips buttons that are null without an error and adds its listeners there.
        // Added to an active bar, it would run before the fields below are set and the buttons
        // would do nothing.
        var footer = bar.AddComponent<Footer>();

        var points = Ui.Placed(bar, "Points", new Vector2(0, 0.5f), new Vector2(430, 150), new Vector2(250, 0));
        Icon(points, "Coin", HomeArt.Coin, new Vector2(0, 0.5f), 92, new Vector2(46, 0), Color.White);
        var caption = Bands.Top(points, "Caption", 50, 8);
        // Just the left edge moves: Y is read back because it holds the band's vertical placement.
        // The coin ends at 92, so 110 leaves a gap of 18.
        caption.Rect.OffsetMin = new Vector2(110, caption.Rect.OffsetMin.Y);
        footer.m_UserPointCaptionText = Ui.Label(caption, "", 32, Color.White.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        var value = Bands.Top(points, "Value", 84, 58);
        value.Rect.OffsetMin = new Vector2(110, value.Rect.OffsetMin.Y);
        // The number is right-aligned and ends 100 before the block's right edge, at 330 of 430;
        // the unit starts at 340, so the gap of 10 stays the same for any count of digits.
        value.Rect.OffsetMax = new Vector2(-100, value.Rect.OffsetMax.Y);
        // The dash stays until Footer.UpdatePoint writes a balance, for example "12,345"; after a
        // refused reply it remains.
        footer.m_UserPointText = Ui.Label(value, "-", 62, Theme.Yellow, TextAnchor.MiddleRight, bold: true);
        footer.m_UserPointText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var unit = Bands.Top(points, "Unit", 84, 62);
        unit.Rect.OffsetMin = new Vector2(340, unit.Rect.OffsetMin.Y);
        footer.m_UnitText = Ui.Label(unit, "", 36, Color.White, TextAnchor.MiddleLeft, bold: true);

        // Mark, count and unit in a row: the count takes the width its digits need and the unit follows it.
        var tickets = Ui.Placed(bar, "Tickets", new Vector2(0, 0.5f), new Vector2(TicketsWidth, 110), new Vector2(455, 0));
        // With the pivot on the left edge, x 455 is where the row begins, so a change of
        // TicketsWidth moves only its right end.
        tickets.Rect.Pivot = new Vector2(0, 0.5f);
        var row = tickets.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.Spacing = 8;
        row.ChildControlWidth = true;
        // The group sets widths only; the mark and the texts keep the heights 54 and 84 given
        // below.
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var markNode = Ui.Placed(tickets, "Mark", new Vector2(0, 0.5f), new Vector2(90, 54));
        var markSize = markNode.AddComponent<LayoutElement>();
        // The group controls widths, so the 90 has to be stated to it as well. With the minimum
        // equal to the preferred width, a long count cannot squeeze the mark.
        markSize.MinWidth = markSize.PreferredWidth = 90;
        var ticket = markNode.AddComponent<Image>();
        ticket.Sprite = PrizeArt.TicketMark;
        ticket.RaycastTarget = false;
        // Width 0 is only a start value: the group replaces it with the width the text asks for.
        footer.m_UserTicketText = Ui.Label(Ui.Placed(tickets, "Count", new Vector2(0, 0.5f), new Vector2(0, 84)), "-", 52, Color.White, TextAnchor.MiddleLeft, bold: true);
        footer.m_UserTicketText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        footer.m_TicketUnitText = Ui.Label(Ui.Placed(tickets, "Unit", new Vector2(0, 0.5f), new Vector2(0, 84)), "", 34, Color.White, TextAnchor.MiddleLeft);
        footer.m_TicketUnitText.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var (charge, chargeText) = PillButton(bar, "Charge", new Vector2(1, 0.5f), new Vector2(200, 110), new Vector2(-270, 0), Theme.Pink, Color.White, 40);
        footer.m_ChargeButton = charge;
        footer.m_ChargeButtonText = chargeText;

        var menu = RoundButton(bar, "Menu", HomeArt.Menu, new Vector2(1, 0.5f), 120, new Vector2(-90, 0), Theme.NavyLight, Color.White);
        footer.m_MenuButton = menu;
        // Contact has the same place and size as menu, so one of the two has to be off.
        var contactButton = RoundButton(bar, "Contact", HomeArt.Mail, new Vector2(1, 0.5f), 120, new Vector2(-90, 0), Theme.NavyLight, Color.White);
        footer.m_ContactButton = contactButton;
        // This is the starting choice. Footer.Initialize makes it again from its own argument, and
        // since no holders are set here it switches these same button nodes.
        menu.Node.SetActive(!contact);
        contactButton.Node.SetActive(contact);
        // Puts the earlier state back instead of forcing the bar on. It comes last because
        // switching on is what lets Footer.Awake run, with the fields filled by then.
        bar.SetActive(wasActive);
        return footer;
    }

    /// <summary>
    /// Two layers make up the menu: a backdrop over the whole area and a panel that slides in from
    /// the right. Child order counts, as the backdrop must stay behind the panel.
    /// </summary>
    static SideMenu BuildSideMenu(Node root)
    {
        var node = Ui.Stretched(root, nameof(SideMenu));
        var back = Ui.Stretched(node, "BackPanel");
        var dim = Ui.Fill(back, Theme.Backdrop, raycast: true);
        // The backdrop is itself a button, so a tap beside the panel can close the menu. It is
        // left out of keyboard navigation and has no transition, so it neither takes focus nor
        // changes tint.
        var backButton = back.AddComponent<Button>();
        backButton.TargetGraphic = dim;
        backButton.Navigation = Navigation.Off;
        backButton.Transition = Transition.None;

        var panel = node.AddChild("Panel");
        // Anchors and pivot on the right edge make the anchored x the panel's distance from its
        // open place: 0 is fully open, MenuWidth (860) is just out of view. Both animations rely
        // on this.
        panel.Rect.AnchorMin = new Vector2(1, 0);
        panel.Rect.AnchorMax = new Vector2(1, 1);
        panel.Rect.Pivot = new Vector2(1, 0.5f);
        panel.Rect.SizeDelta = new Vector2(MenuWidth, 0);
        panel.Rect.AnchoredPosition = new Vector2(MenuWidth, 0);
        Ui.Fill(panel, Color.White, raycast: true);
        var modal = panel.AddComponent<ModalLayer>();

        var head = Bands.Top(panel, "Head", 220);
        Ui.Fill(head, Theme.Navy);
        var menu = node.AddComponent<SideMenu>();
        menu.m_MenuText = Ui.Label(Ui.Placed(head, "Title", new Vector2(0, 0), new Vector2(500, 120), new Vector2(300, 80)), "", 54, Color.White, TextAnchor.MiddleLeft, bold: true);
        var close = RoundButton(head, "Close", HomeArt.Close, new Vector2(1, 0), 110, new Vector2(-90, 80), Theme.NavyLight, Color.White);
        menu.m_CloseButton = close;
        // Gives the modal layer the close button as its default selectable.
        modal.DefaultSelectable = close;

        var scroll = PrizeTemplates.ScrollView(Ui.Stretched(panel, "Entries"), out _, out var content);
        // The 220 is the head's height; change both together, or the list slides under the head or
        // leaves a gap.
        scroll.Node.Rect.OffsetMax = new Vector2(0, -220);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(0, 0, 16, 40);
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        // The content grows with its rows, which gives the scroll view its range. Twelve rows of
        // 132 plus padding of 16 and 40 come to 1640.
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;

        (Button, Text) Entry(string name, Sprite? icon = null, Image? iconImage = null)
        {
            // Rows are appended, so the order of the Entry calls is the order on screen. The label
            // starts empty; the caller stores it with the button in the menu's fields.
            var row = content.AddChild(name);
            var le = row.AddComponent<LayoutElement>();
            le.PreferredHeight = 132;
            var bg = row.AddComponent<Image>();
            bg.Color = Color.White;
            bg.RaycastTarget = true;
            var rule = Bands.Bottom(row, "Rule", 2, inset: 40);
            Ui.Fill(rule, Color.Hex("#ECEDF2"));
            var labelNode = Ui.Stretched(row, "Label");
            // An icon covers x 50 to 126, so the text moves to 150; without one it starts at 60.
            labelNode.Rect.OffsetMin = new Vector2(icon != null ? 150 : 60, 0);
            var label = Ui.Label(labelNode, "", 44, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
            if (icon != null)
            {
                var img = Icon(row, "Icon", icon, new Vector2(0, 0.5f), 76, new Vector2(88, 0), Theme.Pink);
                if (iconImage == null) _ = img;
            }
            Icon(row, "Chevron", HomeArt.Chevron, new Vector2(1, 0.5f), 52, new Vector2(-56, 0), Color.Hex("#B8BBC8"));
            var b = row.AddComponent<Button>();
            b.TargetGraphic = bg;
            b.Colors = new ColorBlock(Color.White, Theme.PanelHeader, Color.Hex("#FFD6E6"), Color.White, Color.White, 1f, 0.06f);
            return (b, label);
        }
        (menu.m_MyPageButton, menu.m_MyPageText) = Entry("MyPage");
        (menu.m_SMSCheckButton, menu.m_SMSCheckText) = Entry("SMSCheck");
        (menu.m_TicketsButton, menu.m_TicketsText) = Entry("Tickets");
        (menu.m_PointsButton, menu.m_PointsText) = Entry("Points");
        (menu.m_DeliverButton, menu.m_DeliverText) = Entry("Deliver");
        (menu.m_DigitalGiftButton, menu.m_DigitalGiftText) = Entry("DigitalGift");
        (menu.m_RankingButton, menu.m_RankingText) = Entry("Ranking");
        (menu.m_NoticesButton, menu.m_NoticesText) = Entry("Notices");
        (menu.m_UserguideButton, menu.m_UserguideText) = Entry("Userguide");
        (menu.m_InquiryButton, menu.m_InquiryText) = Entry("Inquiry");
        (menu.m_BgmButton, menu.m_BgmText) = Entry("Bgm", HomeArt.Sound(true));
        // Entry returns no icon, so it is found by its node name. The name must stay "Icon" and
        // the row must have been made with one, or First throws.
        menu.m_BgmImage = menu.m_BgmButton!.Node.Children.First(c => c.Name == "Icon").GetComponent<Image>();
        menu.m_BgmOnSprite = HomeArt.Sound(true);
        menu.m_BgmOffSprite = HomeArt.Sound(false);
        (menu.m_LanguageButton, menu.m_LanguageText) = Entry("Language", HomeArt.Globe);

        menu.m_BackPanelButton = backButton;
        menu.m_BackPanel = back;
        var animator = node.AddComponent<AnimatorComponent>();
        // The key at 0 already holds the target, so the movement comes from starting at the
        // current position. A menu reopened halfway through closing therefore carries on from
        // where it is, without a jump.
        animator.Animator.AddState("Visible", new AnimationClip("Visible")
            .Add(NodeTracks.Position(panel).StartingFromCurrent(() => panel.Rect.AnchoredPosition).Key(0, Vector2.Zero).Key(0.25f, Vector2.Zero, EasingCurve.QuadOut)));
        animator.Animator.AddState("Hidden", new AnimationClip("Hidden")
            .Add(NodeTracks.Position(panel).StartingFromCurrent(() => panel.Rect.AnchoredPosition).Key(0, new Vector2(MenuWidth, 0)).Key(0.2f, new Vector2(MenuWidth, 0), EasingCurve.QuadIn))
            .AddEvent(0.2f, () =>
            {
                // Runs as the slide out ends. The check keeps the panel on if the menu has been
                // shown again in the meantime.
                if (!menu.IsVisible) panel.SetActive(false);
            }));
        menu.m_Animator = animator;
        menu.m_Panel = panel;
        // Switched off last, once everything is connected; the footer's menu button opens it
        // through SideMenu.Show.
        node.SetActive(false);
        return menu;
    }
}
