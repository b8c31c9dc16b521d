using Kranova.Engine.Platform;

namespace Kranova.Engine.Storage;

/// <summary>
/// The application's preference store, reachable from anywhere. It opens, on first use, the store
/// in the config folder of <see cref="AppName"/> unless <see cref="Store"/> was set first.
/// </summary>
public static class Prefs
{
    static readonly object _gate = new();
    static PreferenceStore? _store;

    /// <summary>The application name that picks the default folder ($XDG_CONFIG_HOME/kranova).</summary>
    public const string AppName = "kranova";

    /// <summary>The store in use; setting it replaces the default (tests use a temporary folder).</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (_gate)
                return _store ??= new PreferenceStore(PlatformServices.GetFolders(AppName).Config);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
                _store = value;
        }
    }

    /// <inheritdoc cref="PreferenceStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.SetString"/>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <inheritdoc cref="PreferenceStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.SetInt"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc cref="PreferenceStore.HasKey"/>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <inheritdoc cref="PreferenceStore.DeleteKey"/>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <inheritdoc cref="PreferenceStore.DeleteAll"/>
    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="PreferenceStore.Save"/>
    public static bool Save() => Store.Save();
}
