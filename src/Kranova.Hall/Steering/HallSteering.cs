namespace Kranova.Hall.Steering;

/// <summary>
/// What the test controls changed on the HTTP side: the "/version" reply, its failures, and faults injected into
/// any endpoint for a number of calls. Thread-safe; one per hall, made only when the controls are on.
/// </summary>
public sealed class HallSteering
{
    /// <summary>How "/version" can fail: a reply with <c>result</c> false, or one that is not JSON.</summary>
    public static readonly IReadOnlyList<string> VersionFaults = ["false", "notjson"];

    /// <summary>
    /// How an endpoint can fail: status 500, a reply held past the client's time-out, a redirect, or a 200 that is a
    /// refusal ({"result":false}) or not JSON at all.
    /// </summary>
    public static readonly IReadOnlyList<string> FaultModes = ["500", "timeout", "redirect", "false", "notjson"];

    private readonly object _gate = new();
    private readonly List<Fault> _faults = [];
    private VersionReply? _version;
    private string _versionFault = "";
    private int _versionFaultsLeft;

    /// <summary>The "/version" reply set by the controls; null for the hall's own.</summary>
    public VersionReply? Version
    {
        get { lock (_gate) return _version; }
        set { lock (_gate) _version = value; }
    }

    /// <summary>The next <paramref name="count"/> calls of "/version" fail as <paramref name="mode"/> says (0 ends it).</summary>
    public void FailVersion(string mode, int count)
    {
        if (!VersionFaults.Contains(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "false or notjson");
        lock (_gate)
        {
            _versionFault = mode;
            _versionFaultsLeft = Math.Max(0, count);
        }
    }

    /// <summary>Takes one call's "/version" failure, or null when the reply is to be served.</summary>
    public string? TakeVersionFault()
    {
        lock (_gate)
        {
            if (_versionFaultsLeft <= 0) return null;
            _versionFaultsLeft--;
            return _versionFault;
        }
    }

    /// <summary>
    /// The next <paramref name="count"/> requests under <paramref name="prefix"/> fail as <paramref name="mode"/> says;
    /// a timeout holds each for <paramref name="hold"/> (or until the client gives up). Replaces an earlier fault of the
    /// same prefix; a count of 0 removes it.
    /// </summary>
    public void AddFault(string prefix, string mode, int count, TimeSpan hold)
    {
        if (!FaultModes.Contains(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "500, timeout, redirect, false or notjson");
        lock (_gate)
        {
            _faults.RemoveAll(f => f.Prefix == prefix);
            if (count > 0) _faults.Add(new Fault(prefix, mode, hold) { Left = count });
        }
    }

    /// <summary>Takes one call's fault for <paramref name="path"/>, or null. Paths match a prefix whole segment by segment.</summary>
    public Fault? TakeFault(string path)
    {
        lock (_gate)
        {
            foreach (var fault in _faults)
            {
                if (!Covers(fault.Prefix, path)) continue;
                if (--fault.Left <= 0) _faults.Remove(fault);
                return fault;
            }
            return null;
        }
    }

    /// <summary>Faults still waiting, for the operator page.</summary>
    public IReadOnlyList<(string Prefix, string Mode, int Left)> Faults
    {
        get { lock (_gate) return _faults.Select(f => (f.Prefix, f.Mode, f.Left)).ToArray(); }
    }

    /// <summary>"/version" calls still to fail, and how.</summary>
    public (string Mode, int Left) VersionFault
    {
        get { lock (_gate) return (_versionFault, _versionFaultsLeft); }
    }

    internal static bool Covers(string prefix, string path)
    {
        var bare = prefix.TrimEnd('/');
        return bare.Length == 0 || path == bare || path.StartsWith(bare + "/", StringComparison.Ordinal);
    }

    /// <summary>One injected fault.</summary>
    public sealed class Fault(string prefix, string mode, TimeSpan hold)
    {
        public string Prefix { get; } = prefix;
        public string Mode { get; } = mode;
        public TimeSpan Hold { get; } = hold;
        internal int Left { get; set; }
    }
}

/// <summary>A "/version" reply set by the test controls; a null field keeps the hall's own value.</summary>
public sealed record VersionReply(bool? Show, bool? ForceUpdate, string? NotForceVersion, string? StoreUrl);
