using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kranova.Account;

/// <summary>
/// The loopback redirect of a browser sign-in: listens on 127.0.0.1 at a free port for the one request to
/// "/callback", answers it with a short page and hands its query over. Other paths get 404 and the listener goes on.
/// </summary>
public sealed class OAuthLoopback : IDisposable
{
    const int MaxRequestBytes = 16 * 1024;
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();

    /// <summary>Starts listening.</summary>
    public OAuthLoopback()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _stop.Token.Register(() => _callback.TrySetResult(new Dictionary<string, string>()));
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>The redirect address to give the provider.</summary>
    public string RedirectUri => $"http://127.0.0.1:{Port}/callback";

    /// <summary>The callback's query fields; empty when the listener was stopped first.</summary>
    public Task<IReadOnlyDictionary<string, string>> Received => _callback.Task;

    readonly TaskCompletionSource<IReadOnlyDictionary<string, string>> _callback = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Each connection is served on its own, so one that sends nothing (a browser's speculative connection) cannot
    // hold up the one that carries the callback. The listener stops once the callback has come.
    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested && !_callback.Task.IsCompleted)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { break; }
            _ = ServeAsync(client);
        }
        _callback.TrySetResult(new Dictionary<string, string>());
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var target = await ReadTargetAsync(client).ConfigureAwait(false);
            if (target == null) return;
            var queryAt = target.IndexOf('?');
            var path = queryAt < 0 ? target : target[..queryAt];
            if (path != "/callback" || _callback.Task.IsCompleted)
            {
                await AnswerAsync(client, 404, "Not found").ConfigureAwait(false);
                return;
            }
            await AnswerAsync(client, 200, "Kranova: サインインの処理を続けています。アプリに戻ってください。 / You can return to Kranova now.").ConfigureAwait(false);
            _callback.TrySetResult(ParseQuery(queryAt < 0 ? "" : target[(queryAt + 1)..]));
        }
        if (_callback.Task.IsCompleted) _listener.Stop();
    }

    async Task<string?> ReadTargetAsync(TcpClient client)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var stream = client.GetStream();
            var buffer = new byte[MaxRequestBytes];
            var length = 0;
            while (length < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (read == 0) break;
                length += read;
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            var line = text.Split("\r\n", 2)[0].Split(' ');
            return line.Length == 3 && line[0] == "GET" && line[1].StartsWith('/') ? line[1] : null;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            return null;
        }
    }

    static async Task AnswerAsync(TcpClient client, int status, string message)
    {
        var body = Encoding.UTF8.GetBytes($"<!DOCTYPE html><html lang=\"ja\"><head><meta charset=\"utf-8\"><title>Kranova</title></head><body><p>{WebUtility.HtmlEncode(message)}</p></body></html>");
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        try
        {
            var stream = client.GetStream();
            await stream.WriteAsync(head).ConfigureAwait(false);
            await stream.WriteAsync(body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    /// <summary>The fields of a query text; the first of a repeated name counts.</summary>
    public static IReadOnlyDictionary<string, string> ParseQuery(string query)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            fields.TryAdd(name, value);
        }
        return fields;
    }

    static string Decode(string text)
    {
        try { return Uri.UnescapeDataString(text.Replace('+', ' ')); }
        catch (UriFormatException) { return ""; }
    }

    /// <summary>Stops listening; a callback not yet received never arrives.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
