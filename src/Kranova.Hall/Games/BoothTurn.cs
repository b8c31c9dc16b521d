namespace Kranova.Hall.Games;

/// <summary>Where the user who holds the booth stands.</summary>
public enum TurnPhase
{
    /// <summary>The start has been offered ("start_ready"); waiting for "start".</summary>
    Offered,

    /// <summary>"start" was answered; waiting for the app's "starting".</summary>
    Starting,

    /// <summary>The controls are live.</summary>
    Playing,

    /// <summary>The claw drops and comes back; the outcome follows.</summary>
    Resolving,

    /// <summary>A lost play ended; waiting for continue, keep or give-up.</summary>
    Deciding,

    /// <summary>A keep holds the booth while the user charges points.</summary>
    Keeping,
}

/// <summary>The user who holds the booth now, from the start offer to the end of the row of plays.</summary>
internal sealed class BoothTurn(long userId, GamePayment payment)
{
    public long UserId { get; } = userId;

    public TurnPhase Phase { get; set; } = TurnPhase.Offered;

    /// <summary>The payment of the play about to start; given back when it never starts.</summary>
    public GamePayment? Payment { get; set; } = payment;

    /// <summary>The payment of the play running now; its reservation ends with the play.</summary>
    public GamePayment? Running { get; set; }

    public DateTimeOffset Deadline { get; set; }

    public long PlayId { get; set; }

    public long FirstPlayId { get; set; }

    public int PlaysInRow { get; set; }

    public string Mode { get; set; } = "";

    /// <summary>The outcome the test controls fixed for the play in progress, or null for the crane model's.</summary>
    public bool? Rigged { get; set; }

    // The play in progress.
    public DateTimeOffset PlayEnds { get; set; }
    public int LastTimeSent { get; set; } = -1;
    public int Stage { get; set; }
    public string? MovingButton { get; set; }
    public DateTimeOffset MoveStarted { get; set; }
    public bool CatchStarted { get; set; }
    public DateTimeOffset BusyUntil { get; set; }
    public bool TimedOut { get; set; }
    public int Wins { get; set; }

    // The drop and carry.
    public DateTimeOffset ResolveStarted { get; set; }
    public bool Grabbed { get; set; }
    public CraneShot Shot { get; set; }
    public bool Carrying { get; set; }
    public double CarryFromX { get; set; }
    public double CarryFromY { get; set; }
}
