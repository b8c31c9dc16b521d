using System.Security.Cryptography;
using Kranova.Engine.Logging;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Newtonsoft.Json.Linq;

namespace Kranova.Account;

/// <summary>
/// The IV and key strings of the stored e-mail password: 16 random characters each, made once per installation and
/// kept in a file only the user can read (0600) in the app's config folder.
/// </summary>
public static class AesKeyStore
{
    /// <summary>The file's name in the config folder.</summary>
    public const string FileName = "password-key.json";

    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    static string? _filePath;

    /// <summary>The file in use; the config folder's unless set (tests point it elsewhere).</summary>
    public static string FilePath
    {
        get => _filePath ?? Path.Combine(PlatformServices.GetFolders(Prefs.AppName).Config, FileName);
        set => _filePath = value;
    }

    /// <summary>The installation's IV and key strings, made and stored on first use.</summary>
    public static (string Iv, string Key) Get()
    {
        var path = FilePath;
        try
        {
            if (File.Exists(path) && JObject.Parse(File.ReadAllText(path)) is { } o
                && o.Value<string>("iv") is { Length: AesCrypto.DEFAULT_IV } iv && o.Value<string>("key") is { Length: AesCrypto.DEFAULT_KEY } key)
                return (iv, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            Log.Warning($"The password key file could not be read ({e.GetType().Name}); a new key is made.");
        }
        var made = (RandomNumberGenerator.GetString(Alphabet, AesCrypto.DEFAULT_IV), RandomNumberGenerator.GetString(Alphabet, AesCrypto.DEFAULT_KEY));
        try
        {
            PrivateFile.WriteAllText(path, new JObject { ["iv"] = made.Item1, ["key"] = made.Item2 }.ToString(Newtonsoft.Json.Formatting.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The password key file could not be written ({e.GetType().Name}).");
        }
        return made;
    }
}
