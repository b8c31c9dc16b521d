using System.Collections.Concurrent;
using Kranova.Hall.Accounts;

namespace Kranova.Hall.Plays;

/// <summary>
/// Short-lived tokens that the booth record hands to the app for its game socket ("user_token"): the game server
/// resolves one to the player and booth without ever seeing the API token. A play token lasts no longer than the
/// sign-in it was fetched with: a logout, a closed account, a hand-over or the API token's expiry ends it too.
/// </summary>
public sealed class PlayTokens
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(2);
    private readonly ConcurrentDictionary<string, Entry> _tokens = new();
    // Tokens by expiry, soonest first: each issue drops only the ones due, so it costs the same however many are live.
    private readonly PriorityQueue<string, DateTimeOffset> _expiries = new();
    private readonly object _expiryGate = new();
    private readonly TimeProvider _clock;
    private readonly AccountService _accounts;

    public PlayTokens(HallOptions options, AccountService accounts)
    {
        _clock = options.Clock;
        _accounts = accounts;
    }

    /// <summary>Tokens held now (expired ones go as later tokens are issued).</summary>
    public int Count => _tokens.Count;

    /// <summary>Issues a token for <paramref name="userId"/> at <paramref name="boothId"/>, bound to the API token of the request.</summary>
    public string Issue(long userId, int boothId, string apiToken)
    {
        var now = _clock.GetUtcNow();
        var token = Secrets.NewToken(24);
        var hash = Secrets.HashToken(token);
        var entry = new Entry(userId, boothId, Secrets.HashToken(apiToken), now + Lifetime);
        _tokens[hash] = entry;
        lock (_expiryGate)
        {
            _expiries.Enqueue(hash, entry.Expires);
            while (_expiries.TryPeek(out var due, out var expires) && expires <= now)
            {
                _expiries.Dequeue();
                _tokens.TryRemove(due, out _);
            }
        }
        return token;
    }

    /// <summary>The player and booth of a token, or null when it is unknown or expired, or its sign-in has ended.</summary>
    public (long UserId, int BoothId)? Resolve(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        var hash = Secrets.HashToken(token);
        if (!_tokens.TryGetValue(hash, out var entry) || entry.Expires <= _clock.GetUtcNow())
            return null;
        var signIn = _accounts.CheckTokenHash(entry.ApiTokenHash);
        if (signIn.State != TokenState.Valid || signIn.User?.Id != entry.UserId)
        {
            _tokens.TryRemove(hash, out _);
            return null;
        }
        return (entry.UserId, entry.BoothId);
    }

    private sealed record Entry(long UserId, int BoothId, string ApiTokenHash, DateTimeOffset Expires);
}
