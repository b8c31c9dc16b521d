/*
 * Builds the game screen's dialogs in code and registers each builder under the resource path of
 * its dialog. A builder makes the common frame, adds rows to its panel, then adds the dialog
 * component and assigns the finished parts to its fields. The panel stacks its rows vertically, so
 * the order of the creating calls is the order on screen. Dialogs with a countdown share TimerRow
 * and FillTimed. Many labels start empty and are filled by the dialog, as GameStartReadyDialog
 * does in UpdateText. BuildPlayExtras stands apart: it adds the assist button and the ticket
 * pop-up to the screen itself and hands them to the scene.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Game;

public static partial class GameTemplates
{
    /// <summary>
    /// The path is derived from the type's name, so renaming a dialog class moves its path as well.
    /// What is registered is the builder method, not a finished tree.
    /// </summary>
    static void RegisterDialogs()
    {
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(GameStartReadyDialog)), BuildStartReadyDialog);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(GameStartReadyCancelDialog)), BuildStartReadyCancelDialog);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(ContinueWithPointDialog)), BuildContinueDialog);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(BoothKeepDialog)), BuildBoothKeepDialog);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(NotEnoughPointDialog)), BuildNotEnoughPointDialog);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(PlayPaymentDialog)), BuildPlayPaymentDialog);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(AssistDialog)), BuildAssistDialog);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(Kranova.Prizes.PrizeDialog)), BuildPrizeDialog);
    }

    /// <summary>
    /// Turns on rich text for a body label, so tags in a string set later style the words instead
    /// of appearing as characters. A null color is passed on to DialogFrame.Body as it is.
    /// </summary>
    static Text RichBody(Node panel, string name, float size = Theme.BodySize, Color? color = null)
    {
        var t = DialogFrame.Body(panel, name, size, color);
        t.SupportRichText = true;
        return t;
    }

    // "あと [29] 秒", the seconds large and pink.
    static (Text Left, Text Timer, Text Seconds) TimerRow(Node panel)
    {
        var row = panel.AddChild("Timer");
        // The row has no layout group of its own to work out a height from the labels, so the
        // height is stated here.
        row.AddComponent<LayoutElement>().PreferredHeight = 130;
        // The number in the middle is 300 wide and covers -150 to 150. The side labels are 200
        // wide and centred at -250 and 250, so they end just where it begins (250 - 100 = 150),
        // and their alignment pulls the words against it. Widening the number means moving both.
        var left = Ui.Label(Ui.Placed(row, "Left", new Vector2(0.5f, 0.5f), new Vector2(200, 110), new Vector2(-250, -6)), "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleRight);
        var timer = Ui.Label(Ui.Placed(row, "Seconds", new Vector2(0.5f, 0.5f), new Vector2(300, 130)), "", 110, Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        var unit = Ui.Label(Ui.Placed(row, "Unit", new Vector2(0.5f, 0.5f), new Vector2(200, 110), new Vector2(250, -6)), "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft);
        return (left, timer, unit);
    }

    /// <summary>
    /// Assigns the fields the countdown dialogs have in common; the builders then set only what is
    /// particular to their dialog. Without a cancel button both the button field and its text field
    /// become null.
    /// </summary>
    static void FillTimed(TimedDialog d, DialogFrame.Parts f, Text caption, Text description, (Text Left, Text Timer, Text Seconds) timer, Text message,
        SingleTocuhButton ok, SingleTocuhButton? cancel)
    {
        d.m_Caption = caption;
        d.m_Description = description;
        d.m_DescriptionLeft = timer.Left;
        d.m_DescriptionTimer = timer.Timer;
        d.m_DescriptionSeconds = timer.Seconds;
        d.m_DescriptionMessage = message;
        d.m_OkButton = ok;
        d.m_OkButtonText = ok.m_Text;
        d.m_CancelButton = cancel;
        d.m_CancelButtonText = cancel?.m_Text;
        // The frame's scaled node serves both as the animation's target and as the view object, so
        // the two have to be changed together.
        d.m_AnimationTarget = f.Scaled;
        d.m_ViewObject = f.Scaled;
    }

    /// <summary>
    /// The texts and both button labels stay empty here. The dialog's UpdateText fills them and
    /// formats the booth number into m_BoothNo; it does not write the timer's number.
    /// </summary>
    static Node BuildStartReadyDialog() => Ui.Template(nameof(GameStartReadyDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var booth = Ui.Label(f.Panel.AddChild("BoothNo"), "", 56, Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        var description = RichBody(f.Panel, "Description");
        var timer = TimerRow(f.Panel);
        var message = RichBody(f.Panel, "Message", 36);
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, "", Theme.Green, Color.White, "OkButton");
        var cancel = DialogFrame.Button(buttons, "", Color.White, Color.Black, "CancelButton");
        var d = root.AddComponent<GameStartReadyDialog>();
        FillTimed(d, f, caption, description, timer, message, ok, cancel);
        d.m_BoothNo = booth;
    });

    /// <summary>
    /// Has no countdown and a single button, so it does without FillTimed and assigns its fields
    /// directly, including m_ViewObject, which FillTimed would otherwise set.
    /// </summary>
    static Node BuildStartReadyCancelDialog() => Ui.Template(nameof(GameStartReadyCancelDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var booth = Ui.Label(f.Panel.AddChild("BoothNo"), "", 56, Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        var description = RichBody(f.Panel, "Description");
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, "", Theme.Green, Color.White, "OkButton");
        var d = root.AddComponent<GameStartReadyCancelDialog>();
        d.m_Caption = caption;
        d.m_BoothNo = booth;
        d.m_Description = description;
        d.m_OkButton = ok;
        d.m_OkButtonText = ok.m_Text;
        d.m_AnimationTarget = f.Scaled;
        d.m_ViewObject = f.Scaled;
    });

    /// <summary>
    /// A countdown dialog with a price row between the question and the timer. The question goes to
    /// m_confirm, a field of its own, and not to the shared description.
    /// </summary>
    static Node BuildContinueDialog() => Ui.Template(nameof(ContinueWithPointDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var confirm = RichBody(f.Panel, "Confirm");
        var price = f.Panel.AddChild("Price");
        price.AddComponent<LayoutElement>().PreferredHeight = 100;
        Ui.Rounded(price, Theme.PanelHeader, 50);
        // The three labels lie edge to edge: 240 wide at -200 covers -320 to -80, 200 wide at 20
        // covers -80 to 120, and 160 wide at 200 covers 120 to 280. A change to one width or
        // offset opens a gap or an overlap unless its neighbours move too.
        var left = Ui.Label(Ui.Placed(price, "Left", new Vector2(0.5f, 0.5f), new Vector2(240, 90), new Vector2(-200, 0)), "", 44, Theme.Ink, TextAnchor.MiddleRight, bold: true);
        var point = Ui.Label(Ui.Placed(price, "Point", new Vector2(0.5f, 0.5f), new Vector2(200, 90), new Vector2(20, 0)), "", 64, Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        var unit = Ui.Label(Ui.Placed(price, "Unit", new Vector2(0.5f, 0.5f), new Vector2(160, 90), new Vector2(200, 0)), "", 44, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        var description = RichBody(f.Panel, "Description");
        // Built in its place among the rows but inactive at first. FillTimed still assigns it, so
        // the dialog has a node to write to and to switch on.
        description.Node.SetActive(false);
        var timer = TimerRow(f.Panel);
        var message = RichBody(f.Panel, "Message", 36);
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, "", Theme.Green, Color.White, "OkButton");
        var cancel = DialogFrame.Button(buttons, "", Color.White, Color.Black, "CancelButton");
        var d = root.AddComponent<ContinueWithPointDialog>();
        FillTimed(d, f, caption, description, timer, message, ok, cancel);
        d.m_confirm = confirm;
        d.m_PlayPointLeft = left;
        d.m_PlayPoint = point;
        d.m_Unit = unit;
    });

    /// <summary>
    /// Offers three controls: OK, cancel and the close button. FillTimed knows only the first two,
    /// so the close button is assigned separately below, as is the title.
    /// </summary>
    static Node BuildBoothKeepDialog() => Ui.Template(nameof(BoothKeepDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var title = Ui.Label(f.Panel.AddChild("Title"), "", 52, Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        var description = RichBody(f.Panel, "Description");
        var timer = TimerRow(f.Panel);
        var message = RichBody(f.Panel, "Message", 36);
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, "", Theme.Pink, Color.White, "OkButton");
        var cancel = DialogFrame.Button(buttons, "", Color.White, Color.Black, "CancelButton");
        var close = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<BoothKeepDialog>();
        FillTimed(d, f, caption, description, timer, message, ok, cancel);
        d.m_DescriptionTitle = title;
        d.m_HeaderCancelButton = close;
    });

    /// <summary>
    /// Looks like the booth keep dialog without its timer and message rows. With no timer to pass
    /// to FillTimed, the shared fields are assigned one by one.
    /// </summary>
    static Node BuildNotEnoughPointDialog() => Ui.Template(nameof(NotEnoughPointDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var title = Ui.Label(f.Panel.AddChild("Title"), "", 52, Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        var description = RichBody(f.Panel, "Description");
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, "", Theme.Pink, Color.White, "OkButton");
        var cancel = DialogFrame.Button(buttons, "", Color.White, Color.Black, "CancelButton");
        var close = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<NotEnoughPointDialog>();
        d.m_Caption = caption;
        d.m_DescriptionTitle = title;
        d.m_Description = description;
        d.m_OkButton = ok;
        d.m_OkButtonText = ok.m_Text;
        d.m_CancelButton = cancel;
        d.m_CancelButtonText = cancel.m_Text;
        d.m_HeaderCancelButton = close;
        d.m_AnimationTarget = f.Scaled;
    });

    static Node BuildPlayPaymentDialog() => Ui.Template(nameof(PlayPaymentDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var fitter = f.Panel.GetComponent<ContentSizeFitter>();
        // This panel has a fixed height. Left on, the fitter would set the height from the content
        // and override the 1820 below, and the ticket list would have no spare height to take up.
        if (fitter != null) fitter.VerticalFit = FitMode.Unconstrained;
        f.Panel.Rect.SizeDelta = new Vector2(1000, 1820);
        // The dialog receives this group as m_DialogLayoout. The ! relies on DialogFrame.Build
        // having put one on the panel; if it did not, the field would silently be null.
        var layout = f.Panel.GetComponent<VerticalLayoutGroup>()!;
        var caption = DialogFrame.Caption(f.Panel);
        // The row and its text are handed to the dialog separately, so the whole row can be
        // switched off and not just emptied.
        var countdown = f.Panel.AddChild("CountDown");
        countdown.AddComponent<LayoutElement>().PreferredHeight = 70;
        var remaining = Ui.Label(Ui.Stretched(countdown, "Text"), "", 48, Theme.Pink, TextAnchor.MiddleCenter, bold: true);

        var buttons = f.Panel.AddChild("Buttons");
        buttons.AddComponent<LayoutElement>().PreferredHeight = 420;
        // Neither the column count nor the cell size is set here, and the same goes for the ticket
        // grid below. The dialog gets the grids as m_ButtonLayoout and m_TicketListLayout.
        var grid = buttons.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Spacing = new Vector2(40, 28);
        var point = DialogFrame.Button(buttons, "", Theme.Pink, Color.White, "PointPlayButton");
        var ticket = DialogFrame.Button(buttons, "", Theme.Green, Color.White, "TicketPlayButton");

        var check = f.Panel.AddChild("CheckBox");
        check.AddComponent<LayoutElement>().PreferredHeight = 130;
        var box = Ui.Placed(check, "Box", new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(60, 0));
        var boxImage = Ui.Rounded(box, Color.White, 16, 4, Theme.Pink);
        // The box is what the user presses, so it has to take raycasts; the toggle sits on the
        // same node and would otherwise get no clicks there.
        boxImage.RaycastTarget = true;
        var mark = Ui.Label(Ui.Stretched(box, "Mark"), "✓", 66, Theme.Pink, TextAnchor.MiddleCenter, bold: true);
        var toggle = box.AddComponent<Toggle>();
        // The toggle tints the box on hover and press, and shows or hides the check mark with its
        // state. Swapping the two would make the box itself vanish when unchecked.
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = mark;
        toggle.Colors = Ui.ButtonTints;
        var labelNode = Ui.Stretched(check, "Label");
        // The box is 84 wide and centred at 60, so it ends at 102; starting the label at 130
        // leaves a gap of 28. Moving or resizing the box calls for a new value here.
        labelNode.Rect.OffsetMin = new Vector2(130, 0);
        var label = Ui.Label(labelNode, "", 38, Theme.Ink, TextAnchor.MiddleLeft);
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var notice = DialogFrame.Body(f.Panel, "Notice", 34, Theme.InkSoft);
        var listCaption = Ui.Label(f.Panel.AddChild("TicketListCaption"), "", 44, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        listCaption.Node.AddComponent<LayoutElement>().PreferredHeight = 70;

        var list = f.Panel.AddChild("TicketList");
        var listElement = list.AddComponent<LayoutElement>();
        // The list takes height that the rows with a preferred height leave over in the fixed
        // panel, and asks for at least 150. The mask cuts off tickets that reach beyond it.
        listElement.FlexibleHeight = 1;
        listElement.MinHeight = 150;
        list.AddComponent<RectMask>();
        var content = Ui.Stretched(list, "Content");
        var ticketGrid = content.AddComponent<GridLayoutGroup>();
        ticketGrid.Constraint = GridConstraint.FixedColumnCount;
        ticketGrid.ChildAlignment = TextAnchor.UpperCenter;
        ticketGrid.Spacing = new Vector2(40, 20);

        var cancelRow = f.Panel.AddChild("CancelRow");
        // The button is placed in a plain row and not in a button column, so the row needs a
        // stated height and the button its own anchors and size.
        cancelRow.AddComponent<LayoutElement>().PreferredHeight = DialogFrame.ButtonHeight;
        // The label is written here, in the language current at building, because the dialog is
        // given the button but no text field for it.
        var cancel = DialogFrame.Button(cancelRow, LocalizedText.Current.dialog_cancel, Color.White, Color.Black, "CancelButton");
        // With both anchors on the same point SizeDelta is the button's actual size. With
        // stretched anchors it would be added to the row's size instead.
        cancel.Node.Rect.AnchorMin = cancel.Node.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        cancel.Node.Rect.SizeDelta = new Vector2(600, DialogFrame.ButtonHeight);

        var d = root.AddComponent<PlayPaymentDialog>();
        d.m_Caption = caption;
        d.m_CountDown = countdown;
        d.m_RemingingTimeText = remaining;
        d.m_PointPlayButton = point;
        d.m_PointPlayText = point.m_Text;
        d.m_TicketPlayButton = ticket;
        d.m_TicketPlayText = ticket.m_Text;
        d.m_CheckBoxToggleButton = toggle;
        d.m_CheckBoxText = label;
        d.m_NoticeText = notice;
        d.m_TicketListCaption = listCaption;
        d.m_TicketListContent = content;
        d.m_CancelButton = cancel;
        d.m_DialogLayoout = layout;
        d.m_ButtonLayoout = grid;
        d.m_TicketListLayout = ticketGrid;
        d.m_dialogRect = f.Panel.Rect;
        d.m_AnimationTarget = f.Scaled;
    });

    // The assist button (top left over the video) and the ticket pop-up (centred over it).
    static void BuildPlayExtras(Node screen, SceneGame scene)
    {
        // Centred 170 from the left and 65 below the top, the 300 by 110 button keeps margins of
        // 20 (170 - 150) and 10 (65 - 55). Its four looks, Wait, NowAssist, Gauge and Send, are
        // stretched over this same area, so showing one means hiding the others.
        var assist = Ui.Placed(screen, "AssistButton", new Vector2(0, 1), new Vector2(300, 110), new Vector2(170, -65));
        var button = assist.AddComponent<AssistButton>();
        var wait = Ui.Stretched(assist, "Wait").AddComponent<Image>();
        wait.Sprite = GameArt.AssistBadge("wait", "おたすけ", false);
        // Wait and NowAssist are pictures without an action, so they let presses through.
        wait.RaycastTarget = false;
        var now = Ui.Stretched(assist, "NowAssist").AddComponent<Image>();
        now.Sprite = GameArt.AssistBadge("now", "おたすけ中", true);
        now.RaycastTarget = false;
        var gaugeNode = Ui.Stretched(assist, "Gauge");
        var gaugeBack = Ui.Rounded(gaugeNode, new Color(0, 0, 0, 0.6f), 55, 3, Theme.Yellow);
        var fillArea = Ui.Stretched(gaugeNode, "FillArea");
        // Insets the fill by 10 on each side, so the gauge's background and border stay visible
        // around it.
        fillArea.Rect.OffsetMin = new Vector2(10, 10);
        fillArea.Rect.OffsetMax = new Vector2(-10, -10);
        var fill = Ui.Stretched(fillArea, "Fill");
        // The radius is the gauge's 55 less the inset of 10, which keeps the inner curve parallel
        // to the outer one.
        Ui.Rounded(fill, Theme.Yellow, 45);
        // Added after the fill, so it is drawn on top and stays readable as the bar grows.
        Ui.Label(Ui.Stretched(gaugeNode, "Label"), "おたすけ", 40, Color.White, TextAnchor.MiddleCenter, bold: true);
        var slider = gaugeNode.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        // The slider only displays progress. Switching off interaction and navigation keeps the
        // pointer and the keyboard from moving it or stopping at it.
        slider.Interactable = false;
        slider.Navigation = Navigation.Off;
        var gauge = gaugeNode.AddComponent<AssistGauge>();
        gauge.m_BackgroundImage = gaugeBack;
        gauge.m_Slider = slider;
        var sendNode = Ui.Stretched(assist, "Send");
        var sendImage = sendNode.AddComponent<Image>();
        // Raycasts are not switched off on this image as on the two badges, because it is the
        // button's target and has to receive the press.
        sendImage.Sprite = GameArt.AssistBadge("send", "おたすけ依頼", true);
        var send = sendNode.AddComponent<Button>();
        send.TargetGraphic = sendImage;
        send.Colors = Ui.ButtonTints;
        // Half of the 110 height, which gives the ring fully round ends.
        send.FocusRingRadius = 55;
        button.m_WaitImage = wait;
        button.m_NowAssistImage = now;
        button.m_AssistGauge = gauge;
        button.m_SendAssistButton = send;
        // Wait is the one look left active, but the button as a whole is hidden too. Activating
        // the assist node alone therefore shows the wait badge.
        now.Node.SetActive(false);
        gaugeNode.SetActive(false);
        sendNode.SetActive(false);
        assist.SetActive(false);
        scene.m_AssistButton = button;

        // Wide enough for the message on one line beside the ticket.
        var popup = Ui.Placed(screen, "UseTicketPopUp", new Vector2(0.5f, 0.5f), new Vector2(780, 150));
        // The radius of 75 is half the pop-up's height of 150, so its ends are half circles.
        var popupImage = Ui.Rounded(popup, new Color(1, 1, 1, 0.95f), 75, 5, Theme.Green);
        var icon = Ui.Placed(popup, "Icon", new Vector2(0, 0.5f), new Vector2(150, 90), new Vector2(110, 0)).AddComponent<Image>();
        icon.Sprite = GameArt.Ticket;
        icon.PreserveAspect = true;
        var popupTextNode = Ui.Stretched(popup, "Text");
        // The icon is 150 wide and centred at 110, so it ends at 185 and the text begins just
        // after it. With 36 kept free on the right, the message has 780 - 190 - 36 = 554 for its
        // line.
        popupTextNode.Rect.OffsetMin = new Vector2(190, 0);
        popupTextNode.Rect.OffsetMax = new Vector2(-36, 0);
        var popupText = Ui.Label(popupTextNode, "", 46, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        var pop = popup.AddComponent<UseTicketPopUp>();
        pop.m_ContextImage = popupImage;
        pop.m_Text = popupText;
        popup.SetActive(false);
        scene.m_UseTicketPopUp = pop;
    }

    /// <summary>
    /// Has no countdown, so its fields are assigned one by one. The description comes straight from
    /// DialogFrame.Body at size 42, not from RichBody, so rich text is not switched on for it here.
    /// </summary>
    static Node BuildAssistDialog() => Ui.Template(nameof(AssistDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var description = DialogFrame.Body(f.Panel, "Description", 42);
        description.Alignment = TextAnchor.MiddleLeft;
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, "", Theme.Pink, Color.White, "OkButton");
        var cancel = DialogFrame.Button(buttons, "", Color.White, Color.Black, "CancelButton");
        var close = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<AssistDialog>();
        d.m_Caption = caption;
        d.m_Description = description;
        d.m_OkButton = ok;
        d.m_OkButtonText = ok.m_Text;
        d.m_CancelButton = cancel;
        d.m_CancelButtonText = cancel.m_Text;
        d.m_HeaderCancelButton = close;
        d.m_AnimationTarget = f.Scaled;
    });

    /// <summary>
    /// Shows a picture, a name and an optional info box, with the close button as its one control.
    /// It has no caption, and the dialog also receives the fitter, the row layout and the panel's
    /// rectangle.
    /// </summary>
    static Node BuildPrizeDialog() => Ui.Template(nameof(Kranova.Prizes.PrizeDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var pictureRow = f.Panel.AddChild("PictureRow");
        var rowLayout = pictureRow.AddComponent<HorizontalLayoutGroup>();
        rowLayout.ChildAlignment = TextAnchor.MiddleCenter;
        // With both expand flags off the row does not force the picture over its full width or
        // height; it stays centred at its own size.
        rowLayout.ChildForceExpandWidth = false;
        rowLayout.ChildForceExpandHeight = false;
        var rowElement = pictureRow.AddComponent<LayoutElement>();
        // Lets the picture's row take up spare height, while asking for at least 300 so that a
        // long name or info text does not squeeze it away.
        rowElement.FlexibleHeight = 1;
        rowElement.MinHeight = 300;
        var pictureNode = pictureRow.AddChild("Picture");
        var picture = Ui.Rounded(pictureNode, Color.White, 24);
        picture.PreserveAspect = true;
        var aspect = pictureNode.AddComponent<AspectRatioFitter>();
        // The picture starts out square. The dialog holds the fitter as m_AspectRatioFitter,
        // through which the ratio can be matched to the picture shown.
        aspect.AspectRatio = 1;
        var name = DialogFrame.Body(f.Panel, "Name", 50);
        name.FontStyle = FontStyle.Bold;
        // Keeps the name's row at 880 or wider, however short the name is.
        name.Node.AddComponent<LayoutElement>().MinWidth = 880;
        var info = f.Panel.AddChild("Info");
        var infoLayout = info.AddComponent<VerticalLayoutGroup>();
        // The group sizes the text and adds its padding, so the box's height follows the text: the
        // text's height plus 24 above and 24 below.
        infoLayout.ChildControlWidth = infoLayout.ChildControlHeight = true;
        infoLayout.ChildForceExpandHeight = false;
        infoLayout.Padding = new RectOffset(30, 30, 24, 24);
        Ui.Rounded(info, Theme.PanelHeader, 30);
        var infoText = DialogFrame.Body(info, "Text", 38);
        infoText.Alignment = TextAnchor.UpperLeft;
        // Hidden at first, so a prize without info shows no empty box. The dialog gets the box as
        // m_PrizeInfo and the text apart from it.
        info.SetActive(false);
        var close = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<Kranova.Prizes.PrizeDialog>();
        d.m_PrizeImage = picture;
        d.m_PrizeNameText = name;
        d.m_PrizeInfoText = infoText;
        d.m_PrizeInfo = info;
        d.m_CloseButton = close;
        d.m_AspectRatioFitter = aspect;
        // The fitter is handed to the dialog with its setting untouched, whereas the payment
        // dialog switches it off while building. The value is null if the frame has none.
        d.m_DialogFitter = f.Panel.GetComponent<ContentSizeFitter>();
        d.m_PrizeImageLayout = rowLayout;
        d.m_DialogRect = f.Panel.Rect;
        d.m_AnimationTarget = f.Scaled;
    });
}
