using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Kranova.Hall.Games;

/// <summary>
/// Who may use the operator page: whoever knows the operator key (kept in the data folder, readable by its owner
/// only), by a header on each call or by signing in once for a session cookie.
/// </summary>
public sealed class OperatorAccess
{
    /// <summary>Name of the file holding the key in the data folder.</summary>
    public const string KeyFileName = "operator.key";

    /// <summary>Header carrying the key on scripted calls.</summary>
    public const string KeyHeader = "X-Operator-Key";

    /// <summary>Cookie of a signed-in page.</summary>
    public const string CookieName = "kranova_operator";

    private readonly byte[] _key;
    private readonly byte[] _formKey = RandomNumberGenerator.GetBytes(32);
    private readonly ConcurrentDictionary<string, DateTimeOffset> _sessions = new();

    /// <summary>Uses <paramref name="key"/>, or the key file of <paramref name="dataDirectory"/> (made on first use).</summary>
    public OperatorAccess(string dataDirectory, string? key = null)
    {
        Key = key ?? LoadOrCreate(dataDirectory);
        _key = Encoding.UTF8.GetBytes(Key);
    }

    /// <summary>The operator key.</summary>
    public string Key { get; }

    /// <summary>True when <paramref name="candidate"/> is the key (compared in constant time).</summary>
    public bool IsKey(string? candidate) =>
        candidate is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), _key);

    /// <summary>A new session for a signed-in page; valid for 12 hours.</summary>
    public string OpenSession()
    {
        var now = DateTimeOffset.UtcNow;
        foreach (var stale in _sessions.Where(s => s.Value < now).Select(s => s.Key).ToList()) _sessions.TryRemove(stale, out _);
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        _sessions[id] = now.AddHours(12);
        return id;
    }

    /// <summary>True for a live session.</summary>
    public bool IsSession(string? id) =>
        id is not null && _sessions.TryGetValue(id, out var until) && until > DateTimeOffset.UtcNow;

    /// <summary>The token the page's forms carry for session <paramref name="session"/>: another site's page cannot know it.</summary>
    public string FormToken(string session) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_formKey, Encoding.UTF8.GetBytes("operator-form:" + session)));

    /// <summary>True when <paramref name="candidate"/> is the form token of <paramref name="session"/> (compared in constant time).</summary>
    public bool IsFormToken(string session, string? candidate) =>
        candidate is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), Encoding.UTF8.GetBytes(FormToken(session)));

    private static string LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, KeyFileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length >= 16) return stored;
        }
        Storage.HallFiles.CreateFolder(dataDirectory);
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        Storage.HallFiles.WriteAllText(path, key);
        return key;
    }
}
