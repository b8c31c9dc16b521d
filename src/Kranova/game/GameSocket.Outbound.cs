using System.Text.Json.Nodes;
using Newtonsoft.Json.Linq;

namespace Kranova.Game;

public sealed partial class GameSocket
{
    /// <summary>Reserves the booth with points; nothing while a reservation is outstanding.</summary>
    public void GameReserve() => GameReserve(null);

    /// <summary>Reserves the booth, paying with <paramref name="tickets"/> when the list is not empty.</summary>
    public void GameReserve(List<int>? tickets)
    {
        if (m_IsReserve) return;
        m_IsReserve = true;
        var body = PlayBody("reserve");
        AddTickets(body, tickets);
        body["prizeId"] = DataPrize;
        body["branch"] = DataBranch;
        EmitPlay(body);
    }

    /// <summary>Forgets the reservation guard (the server is not told).</summary>
    public void SetReserveCancel() => m_IsReserve = false;

    /// <summary>Asks to play again; nothing while a continue is outstanding.</summary>
    public void GameContinue() => GameContinue(null);

    /// <summary>Asks to play again, paying with <paramref name="tickets"/> when the list is not empty.</summary>
    public void GameContinue(List<int>? tickets)
    {
        if (m_IsContinue) return;
        m_IsContinue = true;
        var body = PlayBody("continue");
        AddTickets(body, tickets);
        EmitPlay(body);
    }

    /// <summary>Declines to play again.</summary>
    public void ContinueCancel()
    {
        m_IsContinue = false;
        m_IsStartReady = false;
        EmitPlay(PlayBody("continue_cancel"));
    }

    /// <summary>Gives up the offered start.</summary>
    public void PlayCancel()
    {
        m_IsReserve = false;
        m_IsStartReady = false;
        EmitPlay(PlayBody("start_ready_cancel"));
    }

    /// <summary>Takes the offered start.</summary>
    public void GameStart() => EmitPlay(PlayBody("start"));

    /// <summary>Confirms that the play has started on this side.</summary>
    public void GameStarting() => EmitPlay(PlayBody("starting"));

    /// <summary>Asks the staff for help.</summary>
    public void GameAssist() => EmitPlay(PlayBody("game_assist"));

    /// <summary>Asks to keep the booth while points are charged.</summary>
    public void Keep() => EmitPlay(PlayBody("keep"));

    /// <summary>Gives up the kept booth.</summary>
    public void KeepCancel() => EmitPlay(PlayBody("keep_cancel"));

    /// <summary>Reserves the kept booth; nothing while a reservation is outstanding.</summary>
    public void GameKeepReserve() => GameKeepReserve(null);

    /// <summary>Reserves the kept booth, paying with <paramref name="tickets"/> when the list is not empty.</summary>
    public void GameKeepReserve(List<int>? tickets)
    {
        if (m_IsReserve) return;
        m_IsReserve = true;
        var body = PlayBody("keep_reserve");
        AddTickets(body, tickets);
        body["prizeId"] = DataPrize;
        body["branch"] = DataBranch;
        body["firstId"] = m_First_Play_Id;
        EmitPlay(body);
    }

    /// <summary>Sends a crane button press or release; <paramref name="token"/> (a number or a text) goes out as given.</summary>
    public void EmitButtonEvent(CraneButtonEvent eventType, JToken token)
    {
        var body = PlayBody(eventType.ToString());
        body["button"] = ToNode(token);
        EmitPlay(body);
    }

    /// <summary>Asks for the assist ratio.</summary>
    public void EmitAssistRatio() => EmitDataInfo("assist_ratio");

    /// <summary>Asks for the continue time.</summary>
    public void EmitContinueTime() => EmitDataInfo("continue_time");

    /// <summary>Asks for the keep time.</summary>
    public void EmitBoothKeepTime() => EmitDataInfo("keep_time");

    /// <summary>Asks for the start-ready time.</summary>
    public void EmitGameStartReadyTime() => EmitDataInfo("start_ready_time");

    JsonObject GetInitBody(string language) => new()
    {
        ["boothId"] = DataBooth,
        ["languages"] = language,
        ["stream"] = m_Stream,
        ["prizeId"] = DataPrize,
        ["branch"] = DataBranch,
        ["fromService"] = m_DataService,
        ["platform"] = 2,
    };

    static JsonObject PlayBody(string ev) => new() { ["event"] = ev };

    static void AddTickets(JsonObject body, List<int>? tickets)
    {
        if (tickets is not { Count: > 0 }) return;
        var array = new JsonArray();
        foreach (var id in tickets) array.Add(id);
        body["tickets"] = array;
    }

    static JsonNode? ToNode(JToken? token) =>
        token == null ? null : JsonNode.Parse(token.ToString(Newtonsoft.Json.Formatting.None));

    void EmitPlay(JsonObject body)
    {
        PlaySent?.Invoke(body.ToJsonString());
        m_SocketIo?.Emit(DFSocketEvent.WS_GAME_PLAY, body);
    }

    /// <summary>Raised with each "play" message's body as it is sent.</summary>
    public event Action<string>? PlaySent;

    void EmitDataInfo(string what) => m_SocketIo?.Emit(DFSocketEvent.WS_GAME_DATA_INFO, what);
}
