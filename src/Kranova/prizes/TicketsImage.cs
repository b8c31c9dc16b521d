using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>The kinds of play ticket.</summary>
public enum TicketTypes
{
    /// <summary>New-registration ticket ("new").</summary>
    NEW = 0,

    /// <summary>Daily login ticket ("login").</summary>
    LOGIN = 1,

    /// <summary>Event ticket ("event").</summary>
    EVENT = 2,

    /// <summary>Subscription ticket ("subscription").</summary>
    SUBSCRIPTION = 3,

    /// <summary>Shop ticket ("hoten").</summary>
    HOTEN = 4,
}

/// <summary>One entry of a ticket picture list: a kind and its picture.</summary>
public sealed class TicketsSprite
{
    /// <summary>The kind.</summary>
    public TicketTypes m_TicketType = TicketTypes.LOGIN;

    /// <summary>The picture.</summary>
    public Sprite? m_TicketSprite;

    /// <summary>The kind.</summary>
    public TicketTypes TicketType => m_TicketType;

    /// <summary>The picture.</summary>
    public Sprite? TicketSprite => m_TicketSprite;
}

/// <summary>Draws the picture of a ticket kind; a kind without a picture in the list hides the image.</summary>
public sealed class TicketsImage : Component
{
    /// <summary>The image the picture is set on.</summary>
    public Image? m_TicketImage;

    /// <summary>The pictures by kind.</summary>
    public List<TicketsSprite> m_TicketsList = [];

    /// <summary>Shows the first picture of the kind, or hides the image when the list has none.</summary>
    public void UpdateTicket(TicketTypes type)
    {
        var entry = m_TicketsList.FirstOrDefault(e => e.m_TicketType == type);
        if (entry != null && m_TicketImage != null) m_TicketImage.Sprite = entry.m_TicketSprite;
        Node.SetActive(entry != null);
    }
}
