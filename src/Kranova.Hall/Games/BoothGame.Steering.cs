using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Games;

// Steering for tests and demos (the hall's test controls): cases a real booth produces only by chance.
public sealed partial class BoothGame
{
    /// <summary>The offers a booth makes, as the test controls name them.</summary>
    public static readonly IReadOnlyList<string> Offers = ["start", "continue", "keep"];

    private readonly Dictionary<string, TimeSpan> _lapses = [];
    private readonly Dictionary<long, bool> _memberships = [];
    private bool? _nextResult;

    /// <summary>The next play that starts ends in a win or a loss whatever the crane model says; later plays are the model's again.</summary>
    public void SetNextResult(bool win)
    {
        lock (_gate) _nextResult = win;
    }

    /// <summary>
    /// The open offer of <paramref name="offer"/> ("start", "continue" or "keep") lapses <paramref name="after"/> from now;
    /// with none open, the next one does.
    /// </summary>
    public void LapseNextOffer(string offer, TimeSpan after)
    {
        var phase = PhaseOf(offer);
        lock (_gate)
        {
            if (_turn is { } turn && turn.Phase == phase) turn.Deadline = Now + after;
            else _lapses[offer] = after;
        }
    }

    /// <summary>Sets the assist ratio (percent) of <paramref name="userId"/>, or of the player holding the booth; false when there is nobody.</summary>
    public bool SetAssistRatio(long? userId, double ratio)
    {
        lock (_gate)
        {
            if ((userId ?? _turn?.UserId) is not { } user) return false;
            _assistRatios[user] = ratio;
            EmitUser(user, "data_info", AssistRatioBody(user));
            return true;
        }
    }

    /// <summary>Grants the assist of this booth to <paramref name="userId"/>, or to the player holding it; false when there is nobody.</summary>
    public bool GrantAssist(long? userId)
    {
        lock (_gate)
        {
            if ((userId ?? _turn?.UserId) is not { } user) return false;
            GrantAssistTo(user);
            return true;
        }
    }

    /// <summary>Lets <paramref name="userId"/> play this limited booth, or not, whatever the member list says; the apps hear "changed_status".</summary>
    public void SetMembership(long userId, bool member)
    {
        lock (_gate)
        {
            _memberships[userId] = member;
            EmitAll("changed_status", ChangedStatusBody());
        }
    }

    /// <summary>What the booth record shows <paramref name="userId"/>: assisted now, and whether the user may play a limited booth.</summary>
    public (bool Assisted, bool Member) RecordFor(long userId)
    {
        lock (_gate) return (_assistUser == userId, Booth.IsLimited && Members().Contains(userId));
    }

    private static TurnPhase PhaseOf(string offer) => offer switch
    {
        "start" => TurnPhase.Offered,
        "continue" => TurnPhase.Deciding,
        "keep" => TurnPhase.Keeping,
        _ => throw new ArgumentOutOfRangeException(nameof(offer), offer, "start, continue or keep"),
    };

    // The deadline of an offer made now: a lapse asked for beforehand, or the usual one.
    private DateTimeOffset OfferDeadline(string offer, TimeSpan usual) =>
        _lapses.Remove(offer, out var after) ? Now + after : Now + usual;

    private bool? TakeNextResult()
    {
        var result = _nextResult;
        _nextResult = null;
        return result;
    }

    private IEnumerable<long> WithMemberships(IEnumerable<long> members) =>
        members.Where(m => _memberships.GetValueOrDefault(m, true)).Concat(_memberships.Where(m => m.Value).Select(m => m.Key));

    private JObject AssistRatioBody(long user) =>
        new() { ["assist_ratio"] = new JObject { ["ratio"] = _assistRatios.GetValueOrDefault(user) } };
}
