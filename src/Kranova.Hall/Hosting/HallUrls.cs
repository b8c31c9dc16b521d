namespace Kranova.Hall.Hosting;

/// <summary>The hall's own addresses, fixed once the port is bound (never taken from a request's Host header).</summary>
public sealed class HallUrls
{
    private string _origin = "https://127.0.0.1";

    public HallUrls(HallOptions options) => ApiVersion = options.ApiVersion;

    /// <summary>The API version segment.</summary>
    public string ApiVersion { get; }

    /// <summary>"https://127.0.0.1:PORT".</summary>
    public string Origin => _origin;

    /// <summary>"127.0.0.1:PORT": the web host and the booth servers' host.</summary>
    public string Host { get; private set; } = "127.0.0.1";

    /// <summary>The API base with its version.</summary>
    public string ApiBase => $"{_origin}/{ApiVersion}";

    /// <summary>An absolute address on the hall for a path starting with "/".</summary>
    public string Absolute(string path) => path.StartsWith("https://", StringComparison.Ordinal) ? path : _origin + path;

    internal void Bind(int port)
    {
        Host = $"127.0.0.1:{port}";
        _origin = $"https://{Host}";
    }
}
