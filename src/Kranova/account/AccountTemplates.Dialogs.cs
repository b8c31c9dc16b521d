/*
 * Builds the node trees of the login-point, bonus-ticket and language dialogs. Each builder gives
 * Ui.Template a callback that fills the root with DialogFrame parts from top to bottom, then adds
 * the dialog component and assigns those parts to its fields. Register passes the builders to
 * Resources under each dialog's path. A field left unassigned here keeps its default, so a new
 * part needs both a node and an assignment.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Prizes;
using Kranova.Widgets;

namespace Kranova.Account;

public static partial class AccountTemplates
{
    /// <summary>
    /// Adds a row of the given height and centres the image in it. A width of 0 means square, so
    /// the coin's height of 240 gives a 240 by 240 holder.
    /// </summary>
    static Image Picture(Node panel, string name, Sprite sprite, float height, float width = 0)
    {
        var node = panel.AddChild(name);
        node.AddComponent<LayoutElement>().PreferredHeight = height;
        var holder = Ui.Placed(node, "Picture", new Vector2(0.5f, 0.5f), new Vector2(width > 0 ? width : height, height));
        var img = holder.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        // The picture is decoration, so it must not take pointer hits.
        img.RaycastTarget = false;
        return img;
    }

    static Node BuildLoginPoint() => Ui.Template(nameof(LoginPointDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        Picture(f.Panel, "Coin", AccountArt.PointCoin, 240);
        var description = DialogFrame.Body(f.Panel, "Description", Theme.CaptionSize, Theme.Pink);
        description.FontStyle = FontStyle.Bold;
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var close = DialogFrame.Button(buttons, LocalizedText.Current.dialog_close, Theme.Green, Color.White, "CloseButton");
        var header = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<LoginPointDialog>();
        d.m_Caption = caption;
        d.m_Description = description;
        d.m_CloseButton = close;
        // This is the same Text object the button shows, so changing it through the dialog changes
        // the visible label.
        d.m_CloseButtonText = close.m_Text;
        d.m_HeaderCloseButton = header;
        d.m_AnimationTarget = f.Scaled;
    });

    static Node BuildBonusTickets() => Ui.Template(nameof(BonusTicketsDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        caption.FontSize = 52;
        // Wrapping lets a long caption continue on a second line instead of running past the
        // panel.
        caption.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var reason = DialogFrame.Body(f.Panel, "Reason", Theme.BodySize, Theme.Pink);
        reason.FontStyle = FontStyle.Bold;
        var ticketRow = f.Panel.AddChild("Ticket");
        ticketRow.AddComponent<LayoutElement>().PreferredHeight = 300;
        var ticketNode = Ui.Placed(ticketRow, "TicketImage", new Vector2(0.5f, 0.5f), new Vector2(560, 300));
        var ticketImage = ticketNode.AddComponent<Image>();
        ticketImage.PreserveAspect = true;
        ticketImage.RaycastTarget = false;
        var tickets = ticketNode.AddComponent<TicketsImage>();
        tickets.m_TicketImage = ticketImage;
        // Makes one entry per enum value, so a new ticket type is listed without a change here,
        // but AccountArt.Ticket must be able to supply its sprite. ToList fetches all the sprites
        // while the template is built.
        tickets.m_TicketsList = Enum.GetValues<TicketTypes>().Select(k => new TicketsSprite { m_TicketType = k, m_TicketSprite = AccountArt.Ticket(k) }).ToList();
        var limitRow = f.Panel.AddChild("Limit");
        limitRow.AddComponent<LayoutElement>().PreferredHeight = 70;
        // The date has its own label, so the placeholder is cut out of the localized format:
        // "Valid until {0}" becomes "Valid until". Words after the placeholder would end up before
        // the date.
        var limitLabel = LocalizedText.Current.login_tickets_dialog_limit_date.Replace("{0}", "", StringComparison.Ordinal).Trim();
        // Measured from their centres, this label ends at -220 + 210 = -10 and the date starts at
        // 210 - 220 = -10. Right and left alignment then make them read as one line.
        Ui.Label(Ui.Placed(limitRow, "Label", new Vector2(0.5f, 0.5f), new Vector2(420, 70), new Vector2(-220, 0)), limitLabel, Theme.BodySize, Theme.InkSoft, TextAnchor.MiddleRight);
        var limit = Ui.Label(Ui.Placed(limitRow, "Date", new Vector2(0.5f, 0.5f), new Vector2(440, 70), new Vector2(210, 0)), "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var close = DialogFrame.Button(buttons, LocalizedText.Current.dialog_close, Theme.Green, Color.White, "CloseButton");
        var header = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<BonusTicketsDialog>();
        d.m_Caption = caption;
        d.m_LoginBonusText = reason;
        d.m_TicketImage = tickets;
        d.m_LimitDateText = limit;
        d.m_CloseButton = close;
        d.m_CloseButtonText = close.m_Text;
        d.m_HeaderCloseButton = header;
        d.m_AnimationTarget = f.Scaled;
    });

    static Node BuildSelectLanguage() => Ui.Template(nameof(SelectLanguageDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var description = DialogFrame.Body(f.Panel);
        var dropdown = LanguageDropdown(f.Panel);
        f.Panel.AddChild("Gap").AddComponent<LayoutElement>().PreferredHeight = 10;
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, "OK", Theme.Green, Color.White, "OkButton");
        var header = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<SelectLanguageDialog>();
        d.m_Caption = caption;
        d.m_Description = description;
        // OK fills the close-button field, so this dialog has no separate confirm field to wire.
        d.m_CloseButton = ok;
        d.m_CloseButtonText = ok.m_Text;
        d.m_HeaderCloseButton = header;
        d.m_LanguageDropdown = dropdown;
        d.m_AnimationTarget = f.Scaled;
    });

    /// <summary>
    /// Builds the closed box and describes the look of its list. No options are added here and the
    /// caption starts empty.
    /// </summary>
    static Dropdown LanguageDropdown(Node panel)
    {
        var n = panel.AddChild("LanguageDropdown");
        n.AddComponent<LayoutElement>().PreferredHeight = 130;
        var bg = Ui.Rounded(n, Color.Hex("#F2F4F7"), 28, 3, Color.Hex("#D0D5DD"));
        bg.RaycastTarget = true;
        var captionNode = Ui.Stretched(n, "Caption");
        captionNode.Rect.OffsetMin = new Vector2(40, 0);
        // The right inset of 110 keeps a long language name clear of the arrow, which is centred
        // 70 from the right edge.
        captionNode.Rect.OffsetMax = new Vector2(-110, 0);
        var caption = Ui.Label(captionNode, "", 46, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        var arrow = Ui.Placed(n, "Arrow", new Vector2(1, 0.5f), new Vector2(90, 90), new Vector2(-70, 0));
        Ui.Label(arrow, "▼", 36, Theme.Pink, TextAnchor.MiddleCenter);

        // The list's look is given as callbacks: one draws the list panel, one the background of
        // an item, and the last creates and returns an item's label. Both backgrounds take
        // raycasts so that they receive pointer hits.
        return Ui.Dropdown(n, bg, caption, new DropdownListLook(480, 8, 120,
            list => Ui.Rounded(list, Color.White, 28, 3, Color.Hex("#D0D5DD")).RaycastTarget = true,
            item => Ui.Fill(item, Color.White, raycast: true),
            item =>
            {
                var labelNode = Ui.Stretched(item, "Label");
                // The same left inset as the closed caption, so the names line up when the list
                // opens.
                labelNode.Rect.OffsetMin = new Vector2(40, 0);
                return Ui.Label(labelNode, "", 44, Theme.Ink, TextAnchor.MiddleLeft);
            }));
    }
}
