using Kranova.Net.Records;

namespace Kranova.App;

/// <summary>
/// The server settings of one deployment: the addresses of the API, web and socket servers, the API version and the
/// login cookie. Loaded from the settings folder under the flavour's name ("Local", "Staging", "Production"), as a
/// registered asset or a JSON file whose keys are the field names. Every string is empty unless the asset sets it.
/// </summary>
public sealed class ProductFlavors
{
    /// <summary>Deployment marker; the app does not read it.</summary>
    public bool m_EnvDevelopment;

    /// <summary>Deployment marker; the app does not read it.</summary>
    public bool m_EnvProduction;

    /// <summary>Deployment marker; the app does not read it.</summary>
    public bool m_EnvStaging;

    /// <summary>The web base address used when the configuration fetch gets no usable reply.</summary>
    public string m_UrlWWW = "";

    /// <summary>The API server's base address (with scheme, no trailing slash).</summary>
    public string m_UrlApi = "";

    /// <summary>The API version segment of every API address.</summary>
    public string m_BaseApiVersion = "";

    /// <summary>The Socket.IO server used when a booth record names none.</summary>
    public string m_UrlWs = "";

    /// <summary>The domain under which the login cookie is presented to the web view.</summary>
    public string m_SessionDomain = "";

    /// <summary>The name of the server's login cookie.</summary>
    public string m_SessionKey = "";

    /// <summary>
    /// A PEM certificate file; when set, the servers must present exactly this certificate (the local hall's own
    /// self-signed one). When empty, certificates are checked against the system's trusted roots.
    /// </summary>
    public string m_TrustedCertificatePath = "";

    /// <summary>The LINE sign-in page (authorisation code flow).</summary>
    public string m_LineAuthorizeUrl = "";

    /// <summary>The LINE token endpoint.</summary>
    public string m_LineTokenUrl = "";

    /// <summary>The LINE access-token verification endpoint.</summary>
    public string m_LineVerifyUrl = "";

    /// <summary>The LINE channel id (the OAuth client id).</summary>
    public string m_LineChannelId = "";

    /// <summary>The Facebook sign-in page (authorisation code flow).</summary>
    public string m_FacebookAuthorizeUrl = "";

    /// <summary>The Facebook token endpoint.</summary>
    public string m_FacebookTokenUrl = "";

    /// <summary>The Facebook app id (the OAuth client id).</summary>
    public string m_FacebookAppId = "";

    /// <summary>The store address the app's store name is appended to when a version reply names no store page.</summary>
    public string m_StoreUrlPrefix = "";

    /// <summary>Where usage reports are posted in batches; empty: they are only written to the local logs.</summary>
    public string m_CollectorUrl = "";

    /// <summary>The offer service's address; empty: there is no offer wall.</summary>
    public string m_OfferServiceUrl = "";

    /// <summary>The push service's address; empty: there are no push messages.</summary>
    public string m_PushServiceUrl = "";

    /// <inheritdoc cref="m_UrlWWW"/>
    public string UrlWWW => m_UrlWWW;

    /// <inheritdoc cref="m_UrlApi"/>
    public string UrlApi => m_UrlApi;

    /// <inheritdoc cref="m_BaseApiVersion"/>
    public string BaseApiVersion => m_BaseApiVersion;

    /// <inheritdoc cref="m_UrlWs"/>
    public string UrlWs => m_UrlWs;

    /// <inheritdoc cref="m_SessionDomain"/>
    public string SessionDomain => m_SessionDomain;

    /// <inheritdoc cref="m_SessionKey"/>
    public string SessionKey => m_SessionKey;

    /// <inheritdoc cref="m_TrustedCertificatePath"/>
    public string TrustedCertificatePath => m_TrustedCertificatePath;

    /// <summary>The resource path of a flavour's settings asset.</summary>
    public static string AssetPath(ServerFlavour flavour) => $"{AppPaths.Settings}/{flavour}";

    /// <summary>The settings of a flavour: a registered asset, else the JSON file, else all strings empty.</summary>
    public static ProductFlavors Load(ServerFlavour flavour)
    {
        var path = AssetPath(flavour);
        return Kranova.Engine.Resources.LoadAsset<ProductFlavors>(path)
               ?? JsonRecord.Decode<ProductFlavors>(Kranova.Engine.Resources.LoadText(path))
               ?? new ProductFlavors();
    }
}

/// <summary>Which servers the app talks to.</summary>
public enum ServerFlavour
{
    /// <summary>The local game hall on 127.0.0.1, started inside the app.</summary>
    Local,

    /// <summary>The staging servers.</summary>
    Staging,

    /// <summary>The production servers.</summary>
    Production,
}
