using System.Collections;

namespace Kranova.App;

/// <summary>
/// What differs between builds and deployments: the application name, the user agent's product token, the server
/// flavour (Local, Staging or Production), the debug flag and the web base address of the service's pages. Loads the
/// server settings and the text table on demand and keeps them for the run. With the Local flavour it starts the
/// local game hall when it is created.
/// </summary>
public sealed class Environment : SingletonComponent<Environment>
{
    /// <summary>The application folder of the app's resources.</summary>
    public string m_ApplicationName = AppPaths.AppName;

    /// <summary>The product token at the start of the user agent.</summary>
    public string m_AppUserAgent = "Kranova";

    /// <summary>True with the staging servers only; switches screen views and search reports off.</summary>
    public bool m_UseStaging;

    /// <summary>A debug build keeps the engine's log on.</summary>
    public bool m_isDebugBuild = true;

    /// <summary>The web base address of the service's pages (scheme and host, no trailing slash).</summary>
    public string m_WebPath = "";

    /// <summary>Which servers this run talks to.</summary>
    public ServerFlavour m_Flavour = ServerFlavour.Local;

    ProductFlavors? m_ProductFlavorsInstance;
    LocalizedText? m_LocalizedTextInstance;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!IsSingletonInstance) return;
        Apply(EnvironmentSettings.Current);
    }

    /// <summary>Takes a flavour and debug flag; with the Local flavour, starts the local hall.</summary>
    public void Apply(EnvironmentSettings settings)
    {
        m_Flavour = settings.Flavour;
        m_UseStaging = UsesStaging(settings.Flavour);
        m_isDebugBuild = settings.IsDebugBuild;
        m_ProductFlavorsInstance = null;
        if (m_Flavour == ServerFlavour.Local && LocalHall.Starting == null) LocalHall.Start(HallOptionsOf(settings));
    }

    static Kranova.Hall.HallOptions HallOptionsOf(EnvironmentSettings settings)
    {
        var options = new Kranova.Hall.HallOptions
        {
            Port = 0,
            TestControls = settings.HallTestControls,
            CatalogueSize = settings.HallCatalogueSize,
        };
        if (!string.IsNullOrEmpty(settings.HallDataDirectory)) options.DataDirectory = settings.HallDataDirectory;
        return options;
    }

    /// <summary>
    /// A routine step that waits until the servers of this flavour can be asked: with the Local flavour, until the
    /// local hall has started (or failed to); otherwise at once.
    /// </summary>
    public IEnumerator WaitForServers()
    {
        if (m_Flavour != ServerFlavour.Local) yield break;
        if (LocalHall.Starting == null) LocalHall.Start(HallOptionsOf(EnvironmentSettings.Current));
        else LocalHall.Retry(); // a start that failed (say, an unwritable data folder) is tried again by the next request
        while (LocalHall.Starting is { IsCompleted: false }) yield return null;
    }

    /// <summary>True once the servers of this flavour can be asked.</summary>
    public bool IsServerReady => m_Flavour != ServerFlavour.Local || LocalHall.IsSettled;

    /// <summary>The server settings: the cached ones unless none are cached or <paramref name="forceLoad"/> is set.</summary>
    public ProductFlavors GetProductFlavors(bool forceLoad = false)
    {
        if (m_ProductFlavorsInstance != null && !forceLoad) return m_ProductFlavorsInstance;
        var loaded = ProductFlavors.Load(m_Flavour);
        // Until the local hall is started its settings do not exist yet: answer empty ones without keeping them.
        if (m_Flavour == ServerFlavour.Local && LocalHall.Starting == null) return loaded;
        m_ProductFlavorsInstance = loaded;
        return loaded;
    }

    /// <summary>The text table of the app language: the cached one unless none is cached or <paramref name="forceLoad"/> is set.</summary>
    public LocalizedText GetLocalizedText(bool forceLoad = false)
    {
        if (m_LocalizedTextInstance != null && !forceLoad) return m_LocalizedTextInstance;
        LocalizedText.Reload();
        m_LocalizedTextInstance = LocalizedText.Current;
        return m_LocalizedTextInstance;
    }

    /// <summary>The code of the app language ("ja", "en", "zh" or "zh-TW"), also sent as "Accept-Language".</summary>
    public string GetLanguageCode() => ApplicationLanguageUtil.LanguageCode(ApplicationLanguageUtil.getApplicationLanguage());

    /// <summary>Whether a flavour is the staging environment: only the staging servers are (Local reports as Production does).</summary>
    public static bool UsesStaging(ServerFlavour flavour) => flavour == ServerFlavour.Staging;

    /// <summary>True with the staging servers.</summary>
    public bool GetIsStagingEnv() => m_UseStaging;

    /// <summary>True in a debug build.</summary>
    public bool GetIsDebugBuild() => m_isDebugBuild;

    /// <summary>The application folder name.</summary>
    public string GetAppName() => m_ApplicationName;

    /// <summary>The user agent's product token.</summary>
    public string GetAppUserAgent() => m_AppUserAgent;

    /// <summary>Sets the web base address.</summary>
    public void SetWWWPath(string url) => m_WebPath = url ?? "";

    /// <summary>The web base address; empty until the configuration fetch has run.</summary>
    public string GetWWWPath() => m_WebPath;

    /// <summary>The phone platform's SDK level; this desktop build has none and answers 0.</summary>
    public int GetAndroidApiLevel() => 0;
}
