namespace Kranova.Net.Records;

/// <summary>The reply of "/points/index".</summary>
public sealed class PointIndexResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public int data;

    /// <summary>The user's points.</summary>
    public int UserPoint { get => data; set => data = value; }
}

/// <summary>The reply of "/points/login".</summary>
public sealed class PointLoginResult : ApiResult
{
    /// <summary>The "point" value.</summary>
    public int point;

    /// <summary>The login bonus points granted.</summary>
    public int Point { get => point; set => point = value; }
}

/// <summary>The reply of "/tickets/index".</summary>
public sealed class TicketIndexResult : ApiResult
{
    /// <summary>The "total" value.</summary>
    public int total;

    /// <summary>The user's ticket count.</summary>
    public int UserTicket { get => total; set => total = value; }
}

/// <summary>The reply of "/users/loginTickets".</summary>
public sealed class TicketsLoginResult : ApiResult
{
    /// <summary>The "loginTickets" value.</summary>
    public List<TicketsLoginResultData> loginTickets = new();
    /// <summary>The "eventTickets" value.</summary>
    public List<TicketsLoginResultData> eventTickets = new();

    /// <summary>The login tickets granted.</summary>
    public List<TicketsLoginResultData> LoginTicketData { get => loginTickets; set => loginTickets = value; }

    /// <summary>The event tickets granted.</summary>
    public List<TicketsLoginResultData> EventTicketData { get => eventTickets; set => eventTickets = value; }
}

/// <summary>One grant of tickets.</summary>
public sealed class TicketsLoginResultData
{
    /// <summary>The "num" value.</summary>
    public int num;
    /// <summary>The "limitDate" value.</summary>
    public string limitDate = "";

    /// <summary>Tickets granted.</summary>
    public int Num { get => num; set => num = value; }

    /// <summary>Their expiry as text.</summary>
    public string LimitDate { get => limitDate; set => limitDate = value; }
}

/// <summary>The reply of "/users/bonusTicketsEvent".</summary>
public sealed class BonusTicketsResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<BonusTicketsResultData> data = new();

    /// <summary>The bonus tickets granted.</summary>
    public List<BonusTicketsResultData> Data { get => data; set => data = value; }
}

/// <summary>One grant of bonus tickets.</summary>
public sealed class BonusTicketsResultData
{
    /// <summary>The "num" value.</summary>
    public int num;
    /// <summary>The "limitDate" value.</summary>
    public string limitDate = "";

    /// <summary>Tickets granted.</summary>
    public int Num { get => num; set => num = value; }

    /// <summary>Their expiry as text.</summary>
    public string LimitDate { get => limitDate; set => limitDate = value; }
}

/// <summary>The reply of "/points/tapjoyHistory".</summary>
public sealed class TapjoyHistoryResult : ApiResult
{
    /// <summary>The "pointHistory" value.</summary>
    public string pointHistory = "";

    /// <summary>Comma-separated point amounts earned on the offer wall.</summary>
    public string PointHistory { get => pointHistory; set => pointHistory = value; }
}

/// <summary>The reply of "/payments/services".</summary>
public sealed class PaymentServicesResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<string>? data;

    /// <summary>Names of the point services available.</summary>
    public List<string>? Items { get => data; set => data = value; }
}
