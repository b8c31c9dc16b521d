namespace Kranova.Net.Records;

/// <summary>The reply of "/booths/checkPlayPayment".</summary>
public sealed class CheckPlayPaymentResult : ApiResult
{
    /// <summary>The "ticketPrimary" value.</summary>
    public bool ticketPrimary;
    /// <summary>The "countdown" value.</summary>
    public int countdown = -1;
    /// <summary>The "listData" value.</summary>
    public List<TicketData> listData = new();

    /// <summary>Automatic ticket use is on.</summary>
    public bool TicketPrimary { get => ticketPrimary; set => ticketPrimary = value; }

    /// <summary>Not read by the app.</summary>
    public int CountDown { get => countdown; set => countdown = value; }

    /// <summary>The user's usable tickets.</summary>
    public List<TicketData> TicketList { get => listData; set => listData = value; }

    /// <summary>The ids of the usable tickets, in order.</summary>
    public List<int> getTicketIds() => listData.Select(t => t.id).ToList();
}

/// <summary>One usable ticket.</summary>
public sealed class TicketData
{
    /// <summary>The "id" value.</summary>
    public int id = -1;
    /// <summary>The "kind" value.</summary>
    public string kind = "";
    /// <summary>The "limitDate" value.</summary>
    public string limitDate = "";

    /// <summary>The ticket id.</summary>
    public int Id { get => id; set => id = value; }

    /// <summary>The ticket kind.</summary>
    public string Kind { get => kind; set => kind = value; }

    /// <summary>The expiry as text.</summary>
    public string LimitDate { get => limitDate; set => limitDate = value; }
}

/// <summary>The reply of "/plays/checkPlayPointTicket/{0}/{1}/{2}".</summary>
public sealed class CheckPlayPointTicketResult : ApiResult
{
    /// <summary>The "is_enough_point" value.</summary>
    public bool is_enough_point;
    /// <summary>The "is_enough_ticket" value.</summary>
    public bool is_enough_ticket;
    /// <summary>The "play_method" value.</summary>
    public int play_method = -1;
    /// <summary>The "error" value.</summary>
    public string error = "";

    /// <summary>The user has enough points.</summary>
    public bool IsEnoughPoint { get => is_enough_point; set => is_enough_point = value; }

    /// <summary>The user has a usable ticket.</summary>
    public bool isEnoughTicket { get => is_enough_ticket; set => is_enough_ticket = value; }

    /// <summary>How the play would be paid.</summary>
    public int PlayMethod { get => play_method; set => play_method = value; }

    /// <summary>The refusal text, if any.</summary>
    public string Error { get => error; set => error = value; }
}

/// <summary>The reply of "/booths/getPlayHistoryErrorMessage".</summary>
public sealed class GetPlayHistoryDialogResult : ApiResult
{
    /// <summary>The "title" value.</summary>
    public string title = "";
    /// <summary>The "listData" value.</summary>
    public List<DescriptionData> listData = new();

    /// <summary>The dialog title.</summary>
    public string Title { get => title; set => title = value; }

    /// <summary>The lines of the message.</summary>
    public List<DescriptionData> DescriptionList { get => listData; set => listData = value; }
}

/// <summary>One line of a message.</summary>
public sealed class DescriptionData
{
    /// <summary>The "msg" value.</summary>
    public string msg = "";

    /// <summary>The line.</summary>
    public string Msg { get => msg; set => msg = value; }
}
