namespace Kranova.Tracking;

/// <summary>One call made to a tracking service's layer: the operation and its arguments, in order.</summary>
public readonly record struct TrackingCall(string Method, IReadOnlyList<string> Args)
{
    /// <summary>A call with its arguments.</summary>
    public static TrackingCall Of(string method, params string[] args) => new(method, args);

    /// <inheritdoc />
    public override string ToString() => $"{Method}({string.Join(", ", Args)})";
}
