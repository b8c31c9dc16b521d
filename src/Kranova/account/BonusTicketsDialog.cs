using System.Globalization;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.UI;
using Kranova.Net.Records;
using Kranova.Prizes;

namespace Kranova.Account;

/// <summary>Tells the user the play tickets received (new-registration, daily login or event) with their expiry.</summary>
public sealed class BonusTicketsDialog : DialogBase
{
    /// <summary>The close button.</summary>
    public Button? m_CloseButton;

    /// <summary>Its text.</summary>
    public Text? m_CloseButtonText;

    /// <summary>The header's close button.</summary>
    public Button? m_HeaderCloseButton;

    /// <summary>The caption.</summary>
    public Text? m_Caption;

    /// <summary>The line that says why the tickets were given.</summary>
    public Text? m_LoginBonusText;

    /// <summary>The ticket picture.</summary>
    public TicketsImage? m_TicketImage;

    /// <summary>The expiry as the server wrote it.</summary>
    public Text? m_LimitDateText;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_CloseButton?.OnClick.AddListener(() => CloseDialog(true));
        m_HeaderCloseButton?.OnClick.AddListener(() => CloseDialog(true));
    }

    /// <summary>Fills the dialog from a login-tickets entry.</summary>
    public void SetTicketInfo(TicketsLoginResultData ticketData, TicketTypes type) => Fill(ticketData?.num ?? 0, ticketData?.limitDate ?? "", type);

    /// <summary>Fills the dialog from a bonus-tickets entry.</summary>
    public void SetBonusTicketInfo(BonusTicketsResultData ticketData, TicketTypes type) => Fill(ticketData?.num ?? 0, ticketData?.limitDate ?? "", type);

    void Fill(int num, string limitDate, TicketTypes type)
    {
        var t = LocalizedText.Current;
        var count = num.ToString(CultureInfo.InvariantCulture);
        if (m_Caption != null) m_Caption.Value = Format(t.login_tickets_dialog_title, count);
        if (m_CloseButtonText != null) m_CloseButtonText.Value = t.dialog_close;
        switch (type)
        {
            case TicketTypes.NEW:
                if (m_LoginBonusText != null) m_LoginBonusText.Value = t.login_tickets_dialog_new_register;
                break;
            case TicketTypes.LOGIN:
                if (m_LoginBonusText != null) m_LoginBonusText.Value = t.login_tickets_dialog_login;
                break;
            case TicketTypes.EVENT:
                if (m_Caption != null) m_Caption.Value = Format(t.event_tickets_dialog_title, count);
                if (m_LoginBonusText != null) m_LoginBonusText.Value = t.login_tickets_dialog_event;
                break;
        }
        m_TicketImage?.UpdateTicket(type);
        if (m_LimitDateText != null) m_LimitDateText.Value = limitDate;
        DialogFrame.Refit(this);
    }

    static string Format(string pattern, string count)
    {
        try { return string.Format(CultureInfo.InvariantCulture, pattern, count); }
        catch (FormatException) { return pattern; }
    }

    /// <summary>Closes the dialog; every close reports a confirmation.</summary>
    public override void CloseDialog(bool isOkSelect) => base.CloseDialog(true);
}
