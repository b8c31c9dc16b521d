using System.Globalization;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Environment = Kranova.App.Environment;

namespace Kranova.Net;

/// <summary>
/// The app's only client of the game server's API and of downloaded images. Builds request addresses with the
/// stored API token, sends one API request at a time with silent retries, shows the busy overlay for slow requests,
/// shows the network and server error dialogs itself, captures the login cookie, and decodes replies into records:
/// callers get a record (or none) on success, or the final HTTP status on failure, always on the main thread.
/// </summary>
public sealed partial class NetworkManager : SingletonComponent<NetworkManager>
{
    /// <summary>The only HTTP status treated as success.</summary>
    public const long RESPONSE_SUCCESS = 200;

    /// <summary>Retries of every request of the endpoint table.</summary>
    public const int DEFAULT_RETRY_COUNT = 3;

    /// <summary>Time-out in seconds of every request of the endpoint table.</summary>
    public const int DEFAULT_TIMEOUT = 10;

    /// <summary>Time-out in seconds of an image download.</summary>
    public const int IMAGE_TIMEOUT = 3;

    /// <summary>Time-out in seconds of the configuration fetch.</summary>
    public const int CONFIGURATION_TIMEOUT = 100;

    /// <summary>Seconds a request runs before the busy overlay shows.</summary>
    public const float INDICATOR_DELAY = 1f;

    /// <summary>The largest image download read.</summary>
    public const int MAX_IMAGE_BYTES = 16 * 1024 * 1024;

    int _limitImageDownloadCount = 3;
    Dictionary<ApiTypes, string>? m_Paths;
    bool m_isSendRequest;
    int m_DownloadCount;
    ApiTransport? _transport;
    INetworkUi? _ui;

    /// <summary>The most image downloads in flight at once; a value below 2 stores 1.</summary>
    public int LimitImageDownloadCount
    {
        get => _limitImageDownloadCount;
        set => _limitImageDownloadCount = value < 2 ? 1 : value;
    }

    /// <summary>True while an API request (or the configuration fetch) is in flight.</summary>
    public bool IsSendRequest => m_isSendRequest;

    /// <summary>Image downloads in flight.</summary>
    public int DownloadCount => m_DownloadCount;

    /// <summary>The overlay and dialogs the requests show.</summary>
    internal INetworkUi Ui
    {
        get => _ui ??= new DialogNetworkUi();
        set => _ui = value;
    }

    /// <summary>The reply being decoded: the record (absent until decoded) and the body text.</summary>
    public sealed class CreateData<T> where T : class
    {
        /// <summary>The decoded record, or null.</summary>
        public T? data;

        /// <summary>The reply body as text.</summary>
        public string json = "";
    }

    static ProductFlavors Settings => Environment.Instance.GetProductFlavors();

    /// <summary>"/" + the API version of the settings.</summary>
    public static string BASE_PATH => "/" + Settings.BaseApiVersion;

    /// <summary>The API server's base address with the version.</summary>
    public static string ApiHost => Settings.UrlApi + BASE_PATH;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        _transport?.Dispose();
        _transport = null;
    }

    // The table is made once the servers are known: number 5 depends on their API version.
    Dictionary<ApiTypes, string> Paths
    {
        get
        {
            if (m_Paths != null) return m_Paths;
            var paths = CreatePaths(BASE_PATH);
            if (Environment.Instance.IsServerReady) m_Paths = paths;
            return paths;
        }
    }

    /// <summary>The path of an endpoint, or null when it has none.</summary>
    public string? GetPath(ApiTypes type) => Paths.GetValueOrDefault(type);

    /// <summary>
    /// The address of an endpoint: empty when it has no path; otherwise the API host and path, followed by
    /// "/?token=" and the stored API token when <paramref name="addToken"/> is set.
    /// </summary>
    public string GetUrl(ApiTypes type, bool addToken) => GetUrlFrom(ApiHost, type, addToken);

    /// <summary>As <see cref="GetUrl(ApiTypes, bool)"/> under another API version (such as "1.0").</summary>
    public string GetUrl(ApiTypes type, string version, bool addToken) => GetUrlFrom(Settings.UrlApi + "/" + version, type, addToken);

    string GetUrlFrom(string host, ApiTypes type, bool addToken)
    {
        var path = GetPath(type);
        if (path == null) return "";
        return addToken ? host + path + TokenQuery() : host + path;
    }

    /// <summary>
    /// The address of an endpoint whose path has fields ("{0}", "{1}", "{2}"): numbers in decimal, text
    /// percent-escaped, then "/?token=" and the stored token. Empty when it has no path.
    /// </summary>
    public string GetUrlWithFields(ApiTypes type, params object[] fields)
    {
        var path = GetPath(type);
        if (path == null) return "";
        var escaped = fields.Select(f => (object)(f switch
        {
            string s => Uri.EscapeDataString(s),
            IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
            _ => Uri.EscapeDataString(f?.ToString() ?? ""),
        })).ToArray();
        return ApiHost + string.Format(CultureInfo.InvariantCulture, path, escaped) + TokenQuery();
    }

    /// <summary>
    /// The token check's address: the token query, then "&amp;User-Agent: " and the stored user agent, escaped so that
    /// the agent text cannot add a query field.
    /// </summary>
    public string GetCheckTokenUrl() =>
        GetUrl(ApiTypes.AUTH_CHECK_TOKEN, true) + "&User-Agent: " + Uri.EscapeDataString(Prefs.GetString(DF.PREFS_KEY_USER_AGENT));

    /// <summary>"/?token=" and the stored API token (empty when none is stored).</summary>
    public static string TokenQuery() => "/?token=" + Uri.EscapeDataString(Prefs.GetString(DF.PREFS_KEY_API_TOKEN));

    /// <summary>("User-Agent", stored user agent) when one is stored; otherwise two empty strings (no header).</summary>
    public (string Name, string Value) GetUserAuthHeader()
    {
        var agent = Prefs.GetString(DF.PREFS_KEY_USER_AGENT);
        return agent == "" ? ("", "") : ("User-Agent", agent);
    }

    /// <summary>True unless the platform reports the internet as not reachable.</summary>
    public bool IsConnectionNetwork() => PlatformServices.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The error code text of a failed request: "[NE404:37]" for a POST, "[NE035]" for a GET.</summary>
    public static string ErrorCode(bool isPost, long status, ApiTypes type) =>
        isPost
            ? $"[NE{status.ToString(CultureInfo.InvariantCulture)}:{((int)type).ToString(CultureInfo.InvariantCulture)}]"
            : $"[NE{status.ToString(CultureInfo.InvariantCulture)}{((int)type).ToString(CultureInfo.InvariantCulture)}]";

    /// <summary>True for the statuses that end the app through the server error dialog (3xx and 5xx).</summary>
    public static bool IsServerError(long status) => status is >= 300 and <= 399 or >= 500 and <= 599;

    void OpenInquiryAndQuit()
    {
        PlatformServices.OpenUrl(Environment.Instance.GetWWWPath() + "/inquiry");
        Application.Quit();
    }

    /// <summary>The client for the current settings; remade when the pinned certificate changes.</summary>
    internal ApiTransport Transport()
    {
        var pin = Settings.TrustedCertificatePath;
        if (_transport != null && _transport.PinnedCertificatePath == pin) return _transport;
        _transport?.Dispose();
        _transport = new ApiTransport(pin);
        return _transport;
    }
}
