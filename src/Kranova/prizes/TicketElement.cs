using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>One row of a ticket list: the picture of its kind and its expiry date.</summary>
public sealed class TicketElement : Component
{
    /// <summary>The template's name among the element templates.</summary>
    public const string TemplateName = "TicketElement";

    /// <summary>The kind's picture.</summary>
    public TicketsImage? m_TicketImage;

    /// <summary>The expiry date as the server sent it.</summary>
    public Text? m_ExpirationDateText;

    /// <summary>The kind of a kind text; any other text, or none, is an event ticket.</summary>
    public static TicketTypes GetTicketTypes(string? kind) => kind switch
    {
        "login" => TicketTypes.LOGIN,
        "new" => TicketTypes.NEW,
        "event" => TicketTypes.EVENT,
        "subscription" => TicketTypes.SUBSCRIPTION,
        "hoten" => TicketTypes.HOTEN,
        _ => TicketTypes.EVENT,
    };

    /// <summary>Shows the kind's picture and the expiry date.</summary>
    public void initialize(TicketTypes type, string limitDate)
    {
        m_TicketImage?.UpdateTicket(type);
        if (m_ExpirationDateText != null) m_ExpirationDateText.Value = limitDate ?? "";
    }
}
