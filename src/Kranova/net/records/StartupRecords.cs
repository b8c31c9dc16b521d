namespace Kranova.Net.Records;

/// <summary>The file "/configuration.json" on the API server.</summary>
public sealed class ConfigurationResult
{
    /// <summary>The "api" value.</summary>
    public string api = "";
    /// <summary>The "web" value.</summary>
    public string web = "";

    /// <summary>The API address (not read).</summary>
    public string ApiPath { get => api; set => api = value; }

    /// <summary>The host of the service's web pages.</summary>
    public string WwwPath { get => web; set => web = value; }
}

/// <summary>The reply of "/version".</summary>
public sealed class VersionResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public VersionResultData data = new();

    /// <summary>The version facts.</summary>
    public VersionResultData VersionData { get => data; set => data = value; }
}

/// <summary>The version facts of "/version".</summary>
public sealed class VersionResultData
{
    /// <summary>The "show" value.</summary>
    public bool show;
    /// <summary>The "forceUpdate" value.</summary>
    public bool forceUpdate;
    /// <summary>The "notForceVersion" value.</summary>
    public string? notForceVersion;
    /// <summary>The "storeUrl" value.</summary>
    public string? storeUrl;

    /// <summary>A newer version exists and the update prompt is to be shown.</summary>
    public bool Show { get => show; set => show = value; }

    /// <summary>The update is mandatory.</summary>
    public bool ForceUpdate { get => forceUpdate; set => forceUpdate = value; }

    /// <summary>The version of an optional update; null when absent.</summary>
    public string? NotForceVersion { get => notForceVersion; set => notForceVersion = value; }

    /// <summary>The store page to open for the update; null when absent.</summary>
    public string? StoreUrl { get => storeUrl; set => storeUrl = value; }
}

/// <summary>The reply of "/splashTutorials/index".</summary>
public sealed class SplashTutorialResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public SplashTutorialResultData data = new();

    /// <summary>The tutorial.</summary>
    public SplashTutorialResultData Data { get => data; set => data = value; }
}

/// <summary>The tutorial of "/splashTutorials/index".</summary>
public sealed class SplashTutorialResultData
{
    /// <summary>The "image" value.</summary>
    public string image = "";

    /// <summary>The address of the tutorial image.</summary>
    public string Image { get => image; set => image = value; }
}
