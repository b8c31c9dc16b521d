using System.Collections.Concurrent;
using Kranova.Hall.Accounts;

namespace Kranova.Hall.Plays;

/// <summary>
/// Short-lived tokens that the booth record hands to the app for its game socket ("user_token"): the game server
/// resolves one to the player and booth without ever seeing the API token.
/// </summary>
public sealed class PlayTokens
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(2);
    private readonly ConcurrentDictionary<string, Entry> _tokens = new();
    private readonly TimeProvider _clock;

    public PlayTokens(HallOptions options) => _clock = options.Clock;

    /// <summary>Issues a token for <paramref name="userId"/> at <paramref name="boothId"/>.</summary>
    public string Issue(long userId, int boothId)
    {
        var now = _clock.GetUtcNow();
        foreach (var stale in _tokens.Where(p => p.Value.Expires <= now).Select(p => p.Key).ToList())
            _tokens.TryRemove(stale, out _);
        var token = Secrets.NewToken(24);
        _tokens[Secrets.HashToken(token)] = new Entry(userId, boothId, now + Lifetime);
        return token;
    }

    /// <summary>The player and booth of a token, or null when it is unknown or expired.</summary>
    public (long UserId, int BoothId)? Resolve(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        if (!_tokens.TryGetValue(Secrets.HashToken(token), out var entry) || entry.Expires <= _clock.GetUtcNow())
            return null;
        return (entry.UserId, entry.BoothId);
    }

    private sealed record Entry(long UserId, int BoothId, DateTimeOffset Expires);
}
