/*
 * Registers the account templates and builds the login scene. BuildLogin places a header, a body
 * area with two cards (the method menu and the e-mail form), a back button and an animator with a
 * portrait and a landscape state, then wires them all into SceneLogin. Both cards hang from the
 * top of the same area, and the form starts inactive so that the menu shows first. The small
 * helpers supply the buttons, captions, fields and cards, mostly with empty texts. Parts must be
 * created before the components that refer to them, which is why the wiring comes last.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Prizes;
using Kranova.Widgets;

namespace Kranova.Account;

/// <summary>The templates of the account area: the login scene and the bonus and language dialogs.</summary>
public static partial class AccountTemplates
{
    /// <summary>The LINE green.</summary>
    public static readonly Color LineGreen = Color.Hex("#06C755");

    /// <summary>The Facebook blue.</summary>
    public static readonly Color FacebookBlue = Color.Hex("#1877F2");

    /// <summary>
    /// Width of the body area and its cards. Button and slot widths are derived from it, so
    /// changing it resizes them together.
    /// </summary>
    const float CardWidth = 960;
    const float ButtonHeight = 150;

    /// <summary>Registers the templates.</summary>
    public static void Register()
    {
        // The keys come from the type names, so renaming a type changes its path. The builders are
        // passed as delegates and not called here, and registration must come before anything is
        // loaded by these paths.
        Resources.RegisterTemplate(AppPaths.Scene(nameof(SceneLogin)), BuildLogin);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(LoginPointDialog)), BuildLoginPoint);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(BonusTicketsDialog)), BuildBonusTickets);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(SelectLanguageDialog)), BuildSelectLanguage);
    }

    /// <summary>A method button: a pill in its colour with the provider's mark on the left and a bold label.</summary>
    static (SingleTocuhButton Button, Text Label) MethodButton(Node parent, string name, Color colour, Color textColour, Sprite? mark, bool outline = false)
    {
        var node = parent.AddChild(name);
        // 960 - 120 = 840, the inner width of the menu card with its side padding of 60. In a
        // Column the layout sets the width instead, for example 820 in the e-mail form.
        node.Rect.SizeDelta = new Vector2(CardWidth - 120, ButtonHeight);
        // A corner radius of half the height (75) makes the ends round. The outline colour is
        // passed in either case, but a width of 0 leaves it undrawn.
        var img = Ui.Rounded(node, colour, ButtonHeight / 2, outline ? 4 : 0, Theme.Ink.WithAlpha(0.35f));
        img.RaycastTarget = true;
        var le = node.AddComponent<LayoutElement>();
        // The minimum equals the preferred height, so a layout that is short of space does not
        // squash the button.
        le.MinHeight = ButtonHeight;
        le.PreferredHeight = ButtonHeight;
        if (mark != null)
        {
            var m = Ui.Placed(node, "Mark", new Vector2(0, 0.5f), new Vector2(92, 92), new Vector2(90, 0));
            var mi = m.AddComponent<Image>();
            mi.Sprite = mark;
            mi.RaycastTarget = false;
        }
        var labelNode = Ui.Stretched(node, "Label");
        // With a mark, the label is centred in the space right of the first 120 units, which keeps
        // it off the mark. Without one it is centred on the whole button.
        labelNode.Rect.OffsetMin = new Vector2(mark != null ? 120 : 0, 0);
        var label = Ui.Label(labelNode, "", Theme.ButtonSize, textColour, TextAnchor.MiddleCenter, bold: true);
        var button = node.AddComponent<SingleTocuhButton>();
        button.TargetGraphic = img;
        button.Colors = Ui.ButtonTints;
        // The button keeps its label, so code that holds only the button can still set the text.
        // The previous-login copies depend on this, as their label result is dropped.
        button.m_Text = label;
        return (button, label);
    }

    /// <summary>
    /// Makes an empty text row of fixed preferred height. Wrapped lines do not make the row taller,
    /// so a caption that needs more lines needs a larger height.
    /// </summary>
    static Text Caption(Node parent, string name, float size, Color colour, float height = 64, bool bold = false)
    {
        var node = parent.AddChild(name);
        node.AddComponent<LayoutElement>().PreferredHeight = height;
        var t = Ui.Label(node, "", size, colour, TextAnchor.MiddleCenter, bold);
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>
    /// Stacks children in the order they were added, so the order of the AddChild calls is the
    /// order on screen.
    /// </summary>
    static VerticalLayoutGroup Column(Node node, float spacing, RectOffset padding)
    {
        var layout = node.AddComponent<VerticalLayoutGroup>();
        layout.Padding = padding;
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        // Children fill the width but keep their preferred heights. Spare height is not shared
        // out, so the card's fitter can add up the real size of the content.
        layout.ChildForceExpandHeight = false;
        return layout;
    }

    /// <summary>
    /// Builds a rounded box with a clipped text area inside it. Placeholder and text share that
    /// area and the same size and alignment, so typed text appears where the hint was.
    /// </summary>
    static InputField Field(Node parent, string name, ContentType type)
    {
        var n = parent.AddChild(name);
        n.AddComponent<LayoutElement>().PreferredHeight = 130;
        var bg = Ui.Rounded(n, Color.Hex("#F2F4F7"), 28, 3, Color.Hex("#D0D5DD"));
        bg.RaycastTarget = true;
        var area = n.AddChild("Text Area");
        area.Rect.Stretch();
        area.Rect.OffsetMin = new Vector2(36, 10);
        area.Rect.OffsetMax = new Vector2(-36, -10);
        // Clips text that is longer than the box, which would otherwise be drawn over its border.
        area.AddComponent<RectMask>();
        var hintNode = Ui.Stretched(area, "Placeholder");
        var hint = Ui.Label(hintNode, type == ContentType.Password ? "••••••••" : "mail@example.com", 44, Color.Hex("#98A2B3"), TextAnchor.MiddleLeft);
        var textNode = Ui.Stretched(area, "Text");
        var text = Ui.Label(textNode, "", 44, Theme.Ink, TextAnchor.MiddleLeft);
        var field = n.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        // The content type decides whether the typed text is masked. The mask character below
        // therefore matters for the password field and matches the bullets of its hint.
        field.ContentType = type;
        field.AsteriskChar = '•';
        return field;
    }

    // A move from wherever the node is to the target (the first key's value is replaced by the current one).
    static AnimationTrack<Vector2> Anchor(Node n, Vector2 target) =>
        Tracks.Vector2(v => { n.Rect.AnchorMin = v; n.Rect.AnchorMax = v; }).StartingFromCurrent(() => n.Rect.AnchorMin)
            .Key(0, target).Key(0.25f, target, EasingCurve.QuadOut);

    /// <summary>
    /// Scales both axes equally, starting from the current size as Anchor does from the current
    /// position. A switch of state partway through a move therefore continues without a jump.
    /// </summary>
    static AnimationTrack<Vector2> ScaleTo(Node n, float target) =>
        NodeTracks.Scale(n).StartingFromCurrent(() => n.Rect.LocalScale).Key(0, new Vector2(target)).Key(0.25f, new Vector2(target), EasingCurve.QuadOut);

    static Node BuildLogin() => Ui.Template(nameof(SceneLogin), root =>
    {
        root.Rect.Stretch();
        root.AddComponent<Image>().Sprite = AppArt.Backdrop;

        // The anchors of Top and Body equal the targets of the LoginPortrait state, so the scene
        // is built in its portrait pose. Change both places together.
        var top = Ui.Placed(root, "Top", new Vector2(0.5f, 0.85f), new Vector2(1000, 560));
        // The logo is 400 high and centred 200 below the top edge, so it touches that edge. It
        // ends 160 above the bottom, and the title below it reaches up to 70 + 55 = 125.
        var logo = Ui.Placed(top, "Logo", new Vector2(0.5f, 1), new Vector2(400, 400), new Vector2(0, -200));
        var logoImage = logo.AddComponent<Image>();
        logoImage.Sprite = AppArt.Logo;
        logoImage.PreserveAspect = true;
        logoImage.RaycastTarget = false;
        var titleNode = Ui.Placed(top, "Title", new Vector2(0.5f, 0), new Vector2(1000, 110), new Vector2(0, 70));
        var title = Ui.Label(titleNode, "", 64, Color.White, TextAnchor.MiddleCenter, bold: true);

        var body = Ui.Placed(root, "Body", new Vector2(0.5f, 0.39f), new Vector2(CardWidth, 1480));

        // The method menu.
        var menu = TopCard(body, "LoginMenu");
        Column(menu, 22, new RectOffset(60, 60, 48, 56));

        var previous = menu.AddChild("PreviousLogin");
        // The same height as the Icon row below, so showing one in place of the other leaves the
        // card's height unchanged.
        previous.AddComponent<LayoutElement>().PreferredHeight = 290;
        Ui.Rounded(previous, Theme.PanelHeader, 40);
        var previousCaption = Ui.Label(Ui.Placed(previous, "Caption", new Vector2(0.5f, 1), new Vector2(800, 70), new Vector2(0, -52)),
            "", 40, Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        // The slot is 780 wide and has no layout group, so the copies placed in it overlap instead
        // of stacking.
        var slot = Ui.Placed(previous, "Slot", new Vector2(0.5f, 0), new Vector2(CardWidth - 180, ButtonHeight), new Vector2(0, 110));
        var icon = menu.AddChild("Icon");
        icon.AddComponent<LayoutElement>().PreferredHeight = 290;
        var iconImage = Ui.Placed(icon, "Ticket", new Vector2(0.5f, 0.5f), new Vector2(500, 268)).AddComponent<Image>();
        iconImage.Sprite = AccountArt.Ticket(TicketTypes.NEW);
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;

        var snsCaption = Caption(menu, "SnsCaption", 36, Theme.InkSoft, 56);
        var (line, lineText) = MethodButton(menu, "LineButton", LineGreen, Color.White, AccountArt.LineMark);
        var (facebook, facebookText) = MethodButton(menu, "FacebookButton", FacebookBlue, Color.White, AccountArt.FacebookMark);
        // No mark is passed, so the label is centred over the full button.
        var (apple, appleText) = MethodButton(menu, "AppleButton", Color.Black, Color.White, null);
        var loginCaption = Caption(menu, "LoginCaption", 38, Theme.Pink, 64, bold: true);
        var (mail, mailText) = MethodButton(menu, "MailButton", Color.White, Theme.Ink, AccountArt.MailMark, outline: true);
        var notLoginCaption = Caption(menu, "NotLoginCaption", 36, Theme.InkSoft, 56);
        var (guest, guestText) = MethodButton(menu, "GuestButton", Theme.NavyLight, Color.White, AccountArt.GuestMark);

        // The previous-login copies, one per method, in the panel's slot.
        var entries = new List<LoginButtonImage>();
        // Colours, marks and outlines repeat those of the menu buttons above, so a change to one
        // must be made in both places for the copy to look the same.
        foreach (var (type, linked, colour, textColour, mark, outline) in new (LoginTypes, Button, Color, Color, Sprite?, bool)[]
        {
            (LoginTypes.LINE, line, LineGreen, Color.White, AccountArt.LineMark, false),
            (LoginTypes.FACEBOOK, facebook, FacebookBlue, Color.White, AccountArt.FacebookMark, false),
            (LoginTypes.MAIL, mail, Color.White, Theme.Ink, AccountArt.MailMark, true),
            (LoginTypes.GUEST, guest, Theme.NavyLight, Color.White, AccountArt.GuestMark, false),
        })
        {
            var (copy, _) = MethodButton(slot, "Previous" + type, colour, textColour, mark, outline);
            // MethodButton makes the copy 840 wide and nothing in the slot resizes it, so it is
            // stretched to the slot's 780 by 150.
            copy.Node.Rect.Stretch();
            // Pairs the copy with the menu button of the same method, so the component can reach
            // both from the login type.
            entries.Add(new LoginButtonImage { m_LoginType = type, m_Button = copy, m_LinkedButton = linked });
        }
        var highlight = menu.AddComponent<HighlightCurrentLoginMethod>();
        highlight.m_Icon = icon;
        highlight.m_PreviousLoginPanel = previous;
        highlight.m_PreviousLoginMethodCaption = previousCaption;
        highlight.m_LoginButtonList = entries;

        // The e-mail form.
        var form = TopCard(body, "LoginUseMail");
        // The card's height follows from its content: padding 150, rows 60 + 130 + 60 + 130 + 30 +
        // 150 + 80 + 80 = 720, and seven gaps of 26 = 182, together 1052.
        Column(form, 26, new RectOffset(70, 70, 80, 70));
        var mailCaption = Caption(form, "MailCaption", 40, Theme.Ink, 60, bold: true);
        // Caption centres its text; field headings are moved to the left edge to stand above their
        // boxes.
        mailCaption.Alignment = TextAnchor.MiddleLeft;
        var mailField = Field(form, "MailField", ContentType.EmailAddress);
        var passwordCaption = Caption(form, "PasswordCaption", 40, Theme.Ink, 60, bold: true);
        passwordCaption.Alignment = TextAnchor.MiddleLeft;
        var passwordField = Field(form, "PasswordField", ContentType.Password);
        // With the column spacing on both sides, this sets the login button 26 + 30 + 26 = 82
        // below the password field.
        form.AddChild("Gap").AddComponent<LayoutElement>().PreferredHeight = 30;
        var (loginButton, loginText) = MethodButton(form, "LoginButton", Theme.Pink, Color.White, null);
        var (remind, remindText) = LinkButton(form, "RemindLink");
        var (signUp, signUpText) = LinkButton(form, "SignUpLink");
        var mailForm = form.AddComponent<LoginUseMail>();
        mailForm.m_LoginCaption = mailCaption;
        mailForm.m_PasswordCaption = passwordCaption;
        mailForm.m_LoginInputField = mailField;
        mailForm.m_PasswordInputField = passwordField;
        mailForm.m_Login = loginButton;
        mailForm.m_LoginTitle = loginText;
        mailForm.m_LinkRemind = remind;
        mailForm.m_LinkRemindText = remindText;
        mailForm.m_SignUp = signUp;
        mailForm.m_SignUpText = signUpText;
        // Hidden at the start, because it hangs from the same top edge as the menu and would be
        // drawn over it.
        form.SetActive(false);

        // A child of the root and not of Top or Body, so the animator's moves and scaling leave it
        // in the top left corner. Being added after Body, it is also drawn above the cards.
        var back = Ui.Placed(root, "BackButton", new Vector2(0, 1), new Vector2(130, 130), new Vector2(100, -110));
        var backImage = back.AddComponent<Image>();
        backImage.Sprite = AccountArt.BackArrow;
        backImage.RaycastTarget = true;
        var backButton = back.AddComponent<Button>();
        backButton.TargetGraphic = backImage;
        backButton.Colors = Ui.ButtonTints;

        var animator = root.AddComponent<AnimatorComponent>();
        // Both states animate the same four properties. A property set in only one of them would
        // keep its value after a switch to the other.
        animator.Animator.AddState("LoginPortrait", new AnimationClip("LoginPortrait")
            .Add(Anchor(top, new Vector2(0.5f, 0.85f)))
            .Add(Anchor(body, new Vector2(0.5f, 0.39f)))
            .Add(ScaleTo(body, 1f))
            .Add(ScaleTo(top, 1f)));
        // Puts the header left and the cards right of centre. At 0.7 the body area shrinks from
        // 960 by 1480 to 672 by 1036 to suit the lower screen.
        animator.Animator.AddState("LoginLandscape", new AnimationClip("LoginLandscape")
            .Add(Anchor(top, new Vector2(0.27f, 0.5f)))
            .Add(Anchor(body, new Vector2(0.7f, 0.5f)))
            .Add(ScaleTo(body, 0.7f))
            .Add(ScaleTo(top, 1.1f)));

        var scene = root.AddComponent<SceneLogin>();
        scene.m_PrevButton = backButton;
        scene.m_LoginUseMail = mailForm;
        scene.m_Title = title;
        scene.m_UseAppleIDButton = apple;
        scene.m_UseAppleIDButtonText = appleText;
        scene.m_UseLineButton = line;
        scene.m_UseLineButtonText = lineText;
        scene.m_UseFacebookButton = facebook;
        scene.m_UseFacebookButtonText = facebookText;
        scene.m_SnsLoginCaptionText = snsCaption;
        scene.m_LoginCaptionText = loginCaption;
        scene.m_NotLoginCaptionText = notLoginCaption;
        scene.m_UseMailAddressButton = mail;
        scene.m_UseMailAddressButtonText = mailText;
        scene.m_NotLoginButton = guest;
        scene.m_NotLoginButtonText = guestText;
        scene.m_LoginMenu = menu;
        // The back button starts with the arrow; handing over both sprites gives the scene the
        // arrow and the cross without a lookup in AccountArt.
        scene.m_BackSprite = AccountArt.BackArrow;
        scene.m_CloseSprite = AccountArt.CloseCross;
        scene.m_Animator = animator;
        scene.m_HighlightCurrentLoginMethod = highlight;
    });

    // A white card hung from the top of its area that grows with its content.
    static Node TopCard(Node area, string name)
    {
        var card = area.AddChild(name);
        card.Rect.AnchorMin = new Vector2(0, 1);
        card.Rect.AnchorMax = new Vector2(1, 1);
        // The pivot on the top edge makes the card grow downwards, so its top stays in place when
        // the content changes.
        card.Rect.Pivot = new Vector2(0.5f, 1);
        // Zero width difference means exactly as wide as the area. The height of 1200 is only a
        // starting value, which the fitter replaces.
        card.Rect.SizeDelta = new Vector2(0, 1200);
        Ui.Rounded(card, Theme.Panel, 56).RaycastTarget = true;
        // The fitter reads the preferred height from a layout group on the same node, so the
        // caller must add one with Column.
        card.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return card;
    }

    static (Button Button, Text Label) LinkButton(Node parent, string name)
    {
        var node = parent.AddChild(name);
        node.AddComponent<LayoutElement>().PreferredHeight = 80;
        // The fill is invisible but takes raycasts, so the whole 80-high row can be pressed and
        // not just the letters.
        var hit = Ui.Fill(node, Color.White.WithAlpha(0), raycast: true);
        var label = Ui.Label(Ui.Stretched(node, "Label"), "", 40, Color.Hex("#2F80ED"), TextAnchor.MiddleCenter, bold: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.Colors = Ui.ButtonTints;
        return (button, label);
    }
}
