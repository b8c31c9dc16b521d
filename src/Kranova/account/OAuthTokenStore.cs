using Kranova.Engine.Logging;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Newtonsoft.Json.Linq;

namespace Kranova.Account;

/// <summary>
/// The sign-in providers' tokens (access token, ID token, expiry), kept in a file only the user can read (0600) in
/// the app's config folder. The tokens are secrets: nothing here writes them to a log.
/// </summary>
public static class OAuthTokenStore
{
    /// <summary>The file's name in the config folder.</summary>
    public const string FileName = "provider-tokens.json";

    static string? _filePath;

    /// <summary>The file in use; the config folder's unless set (tests point it elsewhere).</summary>
    public static string FilePath
    {
        get => _filePath ?? Path.Combine(PlatformServices.GetFolders(Prefs.AppName).Config, FileName);
        set => _filePath = value;
    }

    /// <summary>The current time in UTC (tests move it).</summary>
    public static Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>A provider's stored tokens.</summary>
    public sealed record Entry(string AccessToken, string IdToken, DateTimeOffset ExpiresAt)
    {
        /// <summary>True while the access token has not expired.</summary>
        public bool IsValid => AccessToken != "" && ExpiresAt > UtcNow();

        /// <inheritdoc />
        public override string ToString() => $"provider tokens until {ExpiresAt:u}";
    }

    /// <summary>The stored tokens of a provider, or null.</summary>
    public static Entry? Get(string provider)
    {
        var root = Read();
        if (root[provider] is not JObject o) return null;
        var access = o.Value<string>("access_token") ?? "";
        if (access == "") return null;
        var expires = o.Value<long?>("expires_at") ?? 0;
        return new Entry(access, o.Value<string>("id_token") ?? "", DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(expires, 0, 253402300799)));
    }

    /// <summary>Stores a provider's tokens.</summary>
    public static void Set(string provider, Entry entry)
    {
        var root = Read();
        root[provider] = new JObject
        {
            ["access_token"] = entry.AccessToken,
            ["id_token"] = entry.IdToken,
            ["expires_at"] = entry.ExpiresAt.ToUnixTimeSeconds(),
        };
        Write(root);
    }

    /// <summary>Forgets a provider's tokens.</summary>
    public static void Remove(string provider)
    {
        var root = Read();
        if (root.Remove(provider)) Write(root);
    }

    static JObject Read()
    {
        try
        {
            var path = FilePath;
            if (!File.Exists(path)) return new JObject();
            return JObject.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            // An unreadable file holds no usable sign-in; the user signs in again.
            Log.Warning($"The provider token file could not be read ({e.GetType().Name}); it counts as empty.");
            return new JObject();
        }
    }

    static void Write(JObject root)
    {
        var path = FilePath;
        try
        {
            PrivateFile.WriteAllText(path, root.ToString(Newtonsoft.Json.Formatting.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The provider token file could not be written ({e.GetType().Name}).");
        }
    }
}
