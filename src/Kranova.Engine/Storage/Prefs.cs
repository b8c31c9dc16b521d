using Kranova.Engine.Platform;

namespace Kranova.Engine.Storage;

/// <summary>
/// The application's preference store, reachable from anywhere. It opens, on first use, the store in the config
/// folder of <see cref="AppName"/> (the host's <see cref="EngineOptions.AppName"/>) unless <see cref="Store"/> was
/// set first.
/// </summary>
public static class Prefs
{
    static readonly object _gate = new();
    static PreferenceStore? _store;
    static bool _storeIsDefault;
    static string _appName = EngineOptions.DefaultAppName;

    /// <summary>The application name that picks the default folder ($XDG_CONFIG_HOME/name); the host sets it from its options.</summary>
    public static string AppName
    {
        get
        {
            lock (_gate)
                return _appName;
        }
    }

    /// <summary>The store in use; setting it replaces the default (tests use a temporary folder).</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (_gate)
            {
                if (_store == null)
                {
                    _store = new PreferenceStore(PlatformServices.GetFolders(_appName).Config);
                    _storeIsDefault = true;
                }
                return _store;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
            {
                _store = value;
                _storeIsDefault = false;
            }
        }
    }

    /// <summary>
    /// Takes the application's name (at host start). A default store opened under another name is let go, so the
    /// next use opens the one in this name's folder; a store set by hand stays.
    /// </summary>
    internal static void UseAppName(string appName)
    {
        lock (_gate)
        {
            if (appName == _appName)
                return;
            _appName = appName;
            if (_storeIsDefault)
            {
                _store?.Save();
                _store = null;
                _storeIsDefault = false;
            }
        }
    }

    /// <summary>Forgets the store in use, so the next use opens the default one (tests).</summary>
    internal static void ResetStore()
    {
        lock (_gate)
        {
            _store = null;
            _storeIsDefault = false;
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
