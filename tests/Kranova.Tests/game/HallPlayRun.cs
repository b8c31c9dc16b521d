using Kranova.App;
using Kranova.Dialogs;
using Kranova.Game;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Games;
using Kranova.Net.Records;
using Kranova.Tracking;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>
/// The game scene opened on a booth of the real hall (headless on the real clock, or in a window), with every "play"
/// message the scene sends recorded by its event (and body), and the start offers it hears marked "&lt;start_ready".
/// </summary>
public sealed class HallPlayRun : IDisposable
{
    public readonly GameSceneRig Rig;
    public readonly List<string> Sent = [];
    public readonly List<JObject> Bodies = [];
    public SceneGame Scene = null!;
    public Booth Booth = null!;

    /// <param name="more">Which booth: a two-button point booth without tickets unless told.</param>
    /// <param name="before">Runs once the booth is chosen, before the scene opens (memberships, balances).</param>
    public HallPlayRun(Func<Booth, bool>? more = null, bool window = false, int width = 720, int height = 1280, Action<HallPlayRun>? before = null,
        ControllerKind kind = ControllerKind.Normal, Func<Booth, bool>? exactly = null, Action<GameOptions>? hall = null)
    {
        Rig = new GameSceneRig(width, height, window, hall);
        try
        {
            AppEventUtil.Sent.Clear();
            Booth = exactly != null
                ? Rig.Hall.Host.Catalogue.Booths.First(b => exactly(b) && Rig.Hall.Games.Find(b.Id) != null)
                : Rig.BoothOf(kind, more ?? (b => b.PlayTicket == 0));
            before?.Invoke(this);
            Scene = Rig.Enter(Booth, waitForVideo: false);
            Scene.m_Socket!.PlaySent += body =>
            {
                var parsed = JObject.Parse(body);
                Bodies.Add(parsed);
                Sent.Add(parsed.Value<string>("event") ?? "");
            };
            var starting = Scene.m_Socket.OnPlayStartingEvent;
            Scene.m_Socket.OnPlayStartingEvent = ok =>
            {
                if (ok) Starts++;
                starting?.Invoke(ok);
            };
            var ready = Scene.m_Socket.OnPlayStartReadyEvent;
            Scene.m_Socket.OnPlayStartReadyEvent = ok =>
            {
                Sent.Add(ok ? "<start_ready" : "<start_ready false");
                ready?.Invoke(ok);
            };
            Assert.True(Rig.PumpUntil(() => Scene.m_Socket.IsConnected && Scene.m_CurrentPlayButtonState == PlayButtonState.Play || Scene.m_VipOnly?.ActiveSelf == true),
                $"the booth is not open: {Scene.m_CurrentPlayButtonState}, connected {Scene.m_Socket.IsConnected}");
            // The socket's joining messages settle before the first press.
            Rig.Pump(1);
        }
        catch
        {
            Rig.Dispose();
            throw;
        }
    }

    public long UserId => Rig.UserId;

    /// <summary>Plays that really started ("starting" granted).</summary>
    public int Starts { get; private set; }

    public T Dialog<T>() where T : DialogBase => DialogManager.Instance.GetOrCreateDialog<T>("")!;

    /// <summary>Runs until the dialog is open and its opening has ended.</summary>
    public bool Open<T>(double seconds = 15) where T : DialogBase => Rig.PumpUntil(() => Dialog<T>().IsOpen && Dialog<T>().IsEndAnimation, seconds);

    public string State => $"sent [{string.Join(", ", Sent)}], play {Scene.m_CurrentPlayButtonState}, reserve {Scene.m_IsReserve}, ready {Scene.m_IsStartReady}, "
        + $"keep {Scene.m_IsKeep}, confirm {Scene.m_IsKeepConfirm}, playing {Scene.m_IsPlay}, cover {Scene.m_CoverImage?.CurrentCover}, "
        + $"dialogs [{string.Join(", ", DialogManager.Instance.VisibleDialogs.Select(d => d.GetType().Name))}]";

    public void Press(Kranova.Engine.UI.Button? button)
    {
        Assert.NotNull(button);
        button.OnClick.Invoke();
        Rig.Pump(0.05);
    }

    /// <summary>Presses play (or reserve) and takes the start offer.</summary>
    public void PlayUntilStart()
    {
        Press(Scene.m_PlayButton);
        TakeStart();
    }

    /// <summary>Takes the next start offer and waits until the crane controls show.</summary>
    public void TakeStart()
    {
        Assert.True(Open<GameStartReadyDialog>(), "no start offer: " + State);
        Press(Dialog<GameStartReadyDialog>().m_OkButton);
        Assert.True(Rig.PumpUntil(() => Scene.m_IsPlay && Scene.m_CurrentPlayButtonState == PlayButtonState.NowPlay, 10), "the play did not start: " + State);
    }

    /// <summary>Steers a two-button crane through both buttons at once, so the play ends without its time running out.</summary>
    public void Grab()
    {
        var socket = Scene.m_Socket!;
        foreach (var button in new[] { 1, 2 })
        {
            socket.EmitButtonEvent(CraneButtonEvent.move, new JValue(button));
            Rig.Pump(0.15);
            socket.EmitButtonEvent(CraneButtonEvent.stop, new JValue(button));
            Rig.Pump(0.1);
        }
    }

    /// <summary>Runs until the play now running has ended (the scene has left its play).</summary>
    public void UntilPlayEnds() => Assert.True(Rig.PumpUntil(() => !Scene.m_IsPlay, 15), "the play did not end: " + State);

    /// <summary>Waits for the start of a continue or keep (the hall starts them without an offer) and plays it through with a grab.</summary>
    public void PlayAgain(int startsBefore)
    {
        Assert.True(Rig.PumpUntil(() => Starts > startsBefore && Scene.m_CurrentPlayButtonState == PlayButtonState.NowPlay, 10), "the play did not start again: " + State);
        Rig.Pump(0.2);
        Grab();
        UntilPlayEnds();
    }

    /// <summary>Plays one play through with a grab, from the press of play.</summary>
    public void PlayOnce()
    {
        PlayUntilStart();
        Rig.Pump(0.2);
        Grab();
        UntilPlayEnds();
    }

    /// <summary>The events sent hold <paramref name="expected"/> in this order (others may come between).</summary>
    public void SentInOrder(params string[] expected)
    {
        var at = 0;
        foreach (var e in Sent)
            if (at < expected.Length && e == expected[at]) at++;
        Assert.True(at == expected.Length, $"expected [{string.Join(", ", expected)}] in order: " + State);
    }

    /// <summary>Calls an operator control of the booth, e.g. "next-result?win=0".</summary>
    public void BoothControl(string action) => Rig.Operator($"/operator/booths/{Booth.Id}/{action}");

    /// <summary>Sets the user's points (and tickets, "KIND:COUNT,...") through the hall's control.</summary>
    public void Balance(int points, string? tickets = null) =>
        Rig.Operator($"/operator/users/{UserId}/balance?points={points}" + (tickets == null ? "" : "&tickets=" + tickets));

    public List<AppEventUtil.App_Event> Events => AppEventUtil.Sent.Select(e => e.Event).ToList();

    public void Dispose() => Rig.Dispose();
}

/// <summary>A point-charge window for tests: opens and closes on command, and counts the requests it got.</summary>
public sealed class TestChargeWindow : IPointChargeWindow
{
    public int Requests { get; private set; }

    /// <summary>Opens at once when asked (else the request is taken and the window stays shut, as a slow page would).</summary>
    public bool OpenWhenAsked { get; set; } = true;

    public static TestChargeWindow Register()
    {
        var window = new TestChargeWindow();
        PointChargeHub.Instance.Window = window;
        return window;
    }

    public void Open()
    {
        Requests++;
        if (OpenWhenAsked) PointChargeHub.Instance.NotifyShown();
    }

    public void Close() => PointChargeHub.Instance.NotifyClosed(false);

    /// <summary>Shows the window as the footer's button would.</summary>
    public void Show() => PointChargeHub.Instance.NotifyShown();

    /// <summary>The user closes the window, having charged or not.</summary>
    public void CloseBy(bool charged) => PointChargeHub.Instance.NotifyClosed(charged);
}

/// <summary>A second app on the same booth: its own user, its own game socket, taking every start it is offered.</summary>
public sealed class OtherPlayer : IDisposable
{
    readonly Kranova.Engine.Node _node;

    public OtherPlayer(GameSceneRig rig, Booth booth)
    {
        Record = rig.Hall.RecordFor(booth);
        UserId = rig.Hall.LastUser;
        _node = new Kranova.Engine.Node("other player");
        Socket = _node.AddComponent<GameSocket>();
        Socket.OnPlayStartReadyEvent = ok =>
        {
            if (ok) Socket.GameStart();
        };
        Socket.OnPlayStartingEvent = ok => Playing = ok;
        Socket.OnEndEvent = () =>
        {
            Playing = false;
            Ended++;
            if (DeclineContinue) Socket.ContinueCancel();
        };
        Socket.Initialize(Record);
        Assert.True(rig.PumpUntil(() => Socket.IsConnected, 10), "the other player did not connect");
    }

    public BoothResultData Record { get; }
    public long UserId { get; }
    public GameSocket Socket { get; }
    public bool Playing { get; private set; }

    /// <summary>Gives the booth up after each play rather than being offered another.</summary>
    public bool DeclineContinue { get; set; } = true;
    public int Ended { get; private set; }

    public void Dispose()
    {
        Socket.Disconnect();
        _node.Destroy();
    }
}
