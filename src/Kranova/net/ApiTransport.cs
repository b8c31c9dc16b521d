using System.Net.Http.Headers;
using System.Net.Security;

namespace Kranova.Net;

/// <summary>One HTTP request as the transport sends it.</summary>
/// <param name="Method">GET or POST.</param>
/// <param name="Url">The full address; only http and https are sent.</param>
/// <param name="Body">The body bytes (POST), or null.</param>
/// <param name="Headers">Header names and values; "Content-Type" goes on the body.</param>
/// <param name="Timeout">The time the whole request may take.</param>
/// <param name="MaxBytes">The largest reply body read; a larger one counts as no reply.</param>
public sealed record ApiRequest(HttpMethod Method, string Url, byte[]? Body, IReadOnlyList<KeyValuePair<string, string>> Headers, TimeSpan Timeout, int MaxBytes = ApiTransport.DefaultMaxBytes);

/// <summary>What came back: the status (0 when no reply arrived), the body and the Set-Cookie headers.</summary>
public sealed class ApiReply
{
    /// <summary>The HTTP status; 0 when no reply arrived.</summary>
    public long Status { get; init; }

    /// <summary>The reply body (empty without a reply).</summary>
    public byte[] Body { get; init; } = [];

    /// <summary>Every "Set-Cookie" header of the reply.</summary>
    public IReadOnlyList<string> SetCookies { get; init; } = [];

    /// <summary>Why no reply arrived (time-out, refused, certificate), for the log; null when one did.</summary>
    public string? Failure { get; init; }

    /// <summary>True when no reply arrived at all.</summary>
    public bool IsConnectionError => Failure != null;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    internal static ApiReply Failed(string why) => new() { Failure = why };
}

/// <summary>
/// The HTTP client of the API and image requests. Certificates are always checked: against the system's trusted
/// roots, or, when a pinned certificate is given, the server must present exactly that certificate. Redirects are
/// not followed (a 3xx reaches the caller) and no cookie jar is kept. Never throws: a failure is a reply with status 0.
/// </summary>
public sealed class ApiTransport : IDisposable
{
    /// <summary>The largest API reply read by default.</summary>
    public const int DefaultMaxBytes = 16 * 1024 * 1024;

    readonly HttpClient _client;
    readonly CertificatePin? _pin;

    /// <summary>Makes a client; <paramref name="pinnedCertificatePath"/> names a PEM certificate to pin, or is empty.</summary>
    public ApiTransport(string? pinnedCertificatePath)
    {
        PinnedCertificatePath = pinnedCertificatePath ?? "";
        if (PinnedCertificatePath != "") _pin = CertificatePin.Load(PinnedCertificatePath);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        if (_pin != null)
            handler.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, certificate, _, _) => _pin.Matches(certificate) };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The pinned certificate file, or empty.</summary>
    public string PinnedCertificatePath { get; }

    /// <summary>
    /// For tests: sees every request before it is sent and may answer it, delay it or change its reply (the second
    /// argument sends the request as usual). Null in the app.
    /// </summary>
    internal static Func<ApiRequest, Func<Task<ApiReply>>, Task<ApiReply>>? TestHandler { get; set; }

    /// <summary>Sends a request; completes with the reply, or status 0 when none arrived in time.</summary>
    public Task<ApiReply> SendAsync(ApiRequest request)
    {
        var handler = TestHandler;
        return handler == null ? SendCoreAsync(request) : handler(request, () => SendCoreAsync(request));
    }

    async Task<ApiReply> SendCoreAsync(ApiRequest request)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
            return ApiReply.Failed("not an http or https address");
        using var timeout = new CancellationTokenSource(request.Timeout);
        try
        {
            using var message = new HttpRequestMessage(request.Method, uri);
            if (request.Body != null) message.Content = new ByteArrayContent(request.Body);
            foreach (var (name, value) in request.Headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                else if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    return ApiReply.Failed($"the header {name} cannot be sent");
                }
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var cookies = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.ToArray() : [];
            var body = await ReadLimitedAsync(response.Content, request.MaxBytes, timeout.Token).ConfigureAwait(false);
            if (body == null) return ApiReply.Failed("the reply is too large");
            return new ApiReply { Status = (long)response.StatusCode, Body = body, SetCookies = cookies };
        }
        catch (OperationCanceledException) { return ApiReply.Failed("timed out"); }
        catch (HttpRequestException e) { return ApiReply.Failed(e.HttpRequestError.ToString()); }
        catch (Exception e)
        {
            // The transport's promise is a reply, never an exception: a waiting routine must always be released.
            return ApiReply.Failed(e.GetType().Name);
        }
    }

    /// <inheritdoc />
    public void Dispose() => _client.Dispose();

    static async Task<byte[]?> ReadLimitedAsync(HttpContent content, int maxBytes, CancellationToken ct)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
