namespace Kranova.Game;

/// <summary>The names of the game socket's events, both directions.</summary>
public static class DFSocketEvent
{
    /// <summary>Sent on connecting, with the booth record's token.</summary>
    public const string EMIT_USER_TOKEN = "user_token";

    /// <summary>The connection is up.</summary>
    public const string EVENT_CONNECT = "connect";

    /// <summary>The connection is gone.</summary>
    public const string EVENT_DISCONNECT = "disconnect";

    /// <summary>The client library connected again by itself.</summary>
    public const string EVENT_RECONNECT = "reconnect";

    /// <summary>A connection attempt failed.</summary>
    public const string EVENT_CONNECT_ERROR = "connect_error";

    /// <summary>The connection reported an error.</summary>
    public const string EVENT_ERROR = "error";

    /// <summary>The server asks for, and the app sends, the booth's opening details.</summary>
    public const string WS_GAME_GET_INIT = "get_init";

    /// <summary>A request for, or the answer with, one piece of booth data.</summary>
    public const string WS_GAME_DATA_INFO = "data_info";

    /// <summary>Users queued for the booth.</summary>
    public const string WS_GAME_ENTRIES = "entries";

    /// <summary>Users watching the booth.</summary>
    public const string WS_GAME_AUDIENCE = "audience";

    /// <summary>The user's point balance.</summary>
    public const string WS_GAME_POINT = "point";

    /// <summary>The booth's maintenance state.</summary>
    public const string WS_GAME_BOOTH_STATUS = "booth_status";

    /// <summary>A booth state change or a camera failure.</summary>
    public const string WS_GAME_STATUS = "status";

    /// <summary>A message to show the user.</summary>
    public const string WS_GAME_ALERT = "alert";

    /// <summary>Play requests and their answers.</summary>
    public const string WS_GAME_PLAY = "play";

    /// <summary>The prize stock per branch.</summary>
    public const string WS_GAME_COUNT = "count";

    /// <summary>The limited-booth and assist state and the running play.</summary>
    public const string WS_GAME_CHANGED_STATUS = "changed_status";

    /// <summary>The user's place in the queue.</summary>
    public const string WS_GAME_RESERVE_ORDER = "reserve_order";
}
