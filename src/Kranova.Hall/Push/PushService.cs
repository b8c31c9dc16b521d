using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kranova.Hall.Accounts;
using Kranova.Hall.Storage;

namespace Kranova.Hall.Push;

/// <summary>A message as the operator sends it: its texts and its data (a map of strings).</summary>
public sealed record PushContent(string Title, string Body, IReadOnlyDictionary<string, string> Data);

/// <summary>A message waiting for (or taken by) one installation.</summary>
public sealed record HeldPush(long Id, long Installation, long User, PushContent Content, DateTimeOffset SentAt, DateTimeOffset ExpiresAt, DateTimeOffset? DeliveredAt);

/// <summary>An installation as the operator page lists it (never its secret or token).</summary>
public sealed record PushInstallation(long Id, long? User, bool Connected, DateTimeOffset CreatedAt, DateTimeOffset? SeenAt);

/// <summary>What a send reached: the installations of the user, and how many of them were connected.</summary>
public readonly record struct PushSendOutcome(int Installations, int Connected);

/// <summary>
/// The push service: each installation of the app is known by a secret of its own (only its hash is kept) and gets a
/// token derived from it; "/users/setRegistrationToken" binds the token to the account that registered it last. A
/// message for a user is held for each of the user's installations, handed to a connected one at once and to an
/// away one when it comes back, for up to <see cref="HoldTime"/>. Each installation has at most one connection.
/// </summary>
public sealed class PushService(HallDatabase database, HallOptions options)
{
    /// <summary>How long a message waits for an installation that is away.</summary>
    public static readonly TimeSpan HoldTime = TimeSpan.FromHours(24);

    /// <summary>Name of the file holding the key the tokens are derived with, in the data folder.</summary>
    public const string KeyFileName = "push.key";

    /// <summary>The longest title, in characters.</summary>
    public const int MaxTitle = 100;

    /// <summary>The longest body, in characters.</summary>
    public const int MaxBody = 1000;

    /// <summary>The largest data map, as JSON in UTF-8 bytes.</summary>
    public const int MaxDataBytes = 2048;

    private const string TokenPrefix = "kp1_";

    private readonly Lazy<byte[]> _key = new(() => LoadOrCreateKey(options.DataDirectory));
    private readonly ConcurrentDictionary<long, PushLink> _links = new();

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    /// <summary>True for a secret an installation may use: 32 to 128 URL-safe characters.</summary>
    public static bool IsSecret(string? secret) =>
        secret is { Length: >= 32 and <= 128 } && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// The installation of <paramref name="secret"/> and its token; the first call for a secret makes the installation.
    /// Null for a secret that is not one.
    /// </summary>
    public (long Installation, string Token)? Register(string? secret)
    {
        if (!IsSecret(secret)) return null;
        var secretHash = Secrets.HashToken(secret!);
        var id = database.Write((c, t) =>
        {
            if (HallDatabase.Scalar(c, "SELECT id FROM push_installations WHERE secret_hash = $s", t, ("$s", secretHash)) is long known)
                return known;
            // The token is made from the row's id, so the row is written first with a placeholder that is unique too.
            HallDatabase.Execute(c, "INSERT INTO push_installations (secret_hash, token_hash, created_at) VALUES ($s, $s, $at)", t,
                ("$s", secretHash), ("$at", HallTime.ToDb(Now)));
            var made = (long)HallDatabase.Scalar(c, "SELECT last_insert_rowid()", t)!;
            HallDatabase.Execute(c, "UPDATE push_installations SET token_hash = $h WHERE id = $i", t, ("$h", Secrets.HashToken(TokenOf(made))), ("$i", made));
            return made;
        });
        return (id, TokenOf(id));
    }

    /// <summary>The token of an installation: derived from its id with the hall's key, so it is the same on every request.</summary>
    public string TokenOf(long installation) =>
        TokenPrefix + Base64Url(HMACSHA256.HashData(_key.Value, Encoding.UTF8.GetBytes("push-token:" + installation)));

    /// <summary>Binds the installation of <paramref name="token"/> to <paramref name="userId"/>; false for a token this hall never issued.</summary>
    public bool Bind(string token, long userId)
    {
        var hash = Secrets.HashToken(token);
        return database.Write((c, t) => HallDatabase.Execute(c,
            "UPDATE push_installations SET user_id = $u, bound_at = $at WHERE token_hash = $h", t,
            ("$u", userId), ("$at", HallTime.ToDb(Now)), ("$h", hash))) > 0;
    }

    /// <summary>The account an installation's token is bound to, or null.</summary>
    public long? BoundUser(long installation) => database.Read(c =>
        HallDatabase.Scalar(c, "SELECT user_id FROM push_installations WHERE id = $i", null, ("$i", installation)) as long?);

    /// <summary>
    /// Holds a message for every installation bound to <paramref name="userId"/> and wakes the connected ones. Messages
    /// past their time are dropped first.
    /// </summary>
    public PushSendOutcome Send(long userId, PushContent content)
    {
        var now = Now;
        var data = JsonSerializer.Serialize(content.Data);
        var installations = database.Write((c, t) =>
        {
            HallDatabase.Execute(c, "DELETE FROM push_messages WHERE expires_at <= $now", t, ("$now", HallTime.ToDb(now)));
            var ids = HallDatabase.Query(c, "SELECT id FROM push_installations WHERE user_id = $u ORDER BY id", r => r.GetInt64(0), t, ("$u", userId));
            foreach (var id in ids)
                HallDatabase.Execute(c,
                    "INSERT INTO push_messages (installation_id, user_id, title, body, data, sent_at, expires_at) VALUES ($i, $u, $t, $b, $d, $at, $until)", t,
                    ("$i", id), ("$u", userId), ("$t", content.Title), ("$b", content.Body), ("$d", data),
                    ("$at", HallTime.ToDb(now)), ("$until", HallTime.ToDb(now + HoldTime)));
            return ids;
        });
        var connected = 0;
        foreach (var id in installations)
            if (_links.TryGetValue(id, out var link))
            {
                link.Wake();
                connected++;
            }
        return new PushSendOutcome(installations.Count, connected);
    }

    /// <summary>
    /// The messages an installation has not taken, oldest first, after <paramref name="afterId"/>: unexpired, and only
    /// those sent to the account its token is bound to now (a message for the previous account stays with it).
    /// </summary>
    public List<HeldPush> Waiting(long installation, long afterId = 0) => database.Read(c => HallDatabase.Query(c,
        """
        SELECT m.id, m.installation_id, m.user_id, m.title, m.body, m.data, m.sent_at, m.expires_at, m.delivered_at
        FROM push_messages m JOIN push_installations i ON i.id = m.installation_id
        WHERE m.installation_id = $i AND m.delivered_at IS NULL AND m.id > $after AND m.expires_at > $now AND m.user_id = i.user_id
        ORDER BY m.id LIMIT 100
        """, Read, null, ("$i", installation), ("$after", afterId), ("$now", HallTime.ToDb(Now))));

    /// <summary>Marks a message as taken by its installation; false when it was not that installation's or was taken already.</summary>
    public bool Delivered(long installation, long messageId) => database.Write((c, t) => HallDatabase.Execute(c,
        "UPDATE push_messages SET delivered_at = $at WHERE id = $m AND installation_id = $i AND delivered_at IS NULL", t,
        ("$at", HallTime.ToDb(Now)), ("$m", messageId), ("$i", installation))) > 0;

    /// <summary>The newest messages, newest first, for the operator page.</summary>
    public List<HeldPush> Recent(int count = 50) => database.Read(c => HallDatabase.Query(c,
        "SELECT id, installation_id, user_id, title, body, data, sent_at, expires_at, delivered_at FROM push_messages ORDER BY id DESC LIMIT $n",
        Read, null, ("$n", count)));

    /// <summary>Every installation, for the operator page.</summary>
    public List<PushInstallation> Installations() => database.Read(c => HallDatabase.Query(c,
        "SELECT id, user_id, created_at, seen_at FROM push_installations ORDER BY id",
        r => new PushInstallation(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1), _links.ContainsKey(r.GetInt64(0)),
            HallTime.FromDb(r.GetString(2)), r.IsDBNull(3) ? null : HallTime.FromDb(r.GetString(3)))));

    /// <summary>True while an installation has a connection.</summary>
    public bool IsConnected(long installation) => _links.ContainsKey(installation);

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _links.Count;

    /// <summary>Takes a new connection of an installation; the one it had before is closed.</summary>
    internal void Attach(long installation, PushLink link)
    {
        _links.AddOrUpdate(installation, link, (_, old) =>
        {
            old.Replace();
            return link;
        });
        Seen(installation);
    }

    /// <summary>Lets go of a connection (when it is still the installation's one).</summary>
    internal void Detach(long installation, PushLink link)
    {
        if (_links.TryRemove(new KeyValuePair<long, PushLink>(installation, link)))
            Seen(installation);
    }

    /// <summary>Closes every connection (the service stopping).</summary>
    internal void DropAll()
    {
        foreach (var link in _links.Values) link.Replace();
    }

    private void Seen(long installation) => database.Write((c, t) => HallDatabase.Execute(c,
        "UPDATE push_installations SET seen_at = $at WHERE id = $i", t, ("$at", HallTime.ToDb(Now)), ("$i", installation)));

    private static HeldPush Read(Microsoft.Data.Sqlite.SqliteDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt64(2),
        new PushContent(r.GetString(3), r.GetString(4), JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(5)) ?? []),
        HallTime.FromDb(r.GetString(6)), HallTime.FromDb(r.GetString(7)), r.IsDBNull(8) ? null : HallTime.FromDb(r.GetString(8)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] LoadOrCreateKey(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, KeyFileName);
        if (File.Exists(path))
        {
            try
            {
                var stored = Convert.FromHexString(File.ReadAllText(path).Trim());
                if (stored.Length >= 32) return stored;
            }
            catch (FormatException)
            {
                // An unreadable key is made afresh: the tokens change, and each app registers its new one at its next login.
            }
        }
        HallFiles.CreateFolder(dataDirectory);
        var key = RandomNumberGenerator.GetBytes(32);
        HallFiles.WriteAllText(path, Convert.ToHexStringLower(key));
        return key;
    }
}
