using System.Net.WebSockets;
using System.Reflection;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>
/// SocketIOClient 3.0.6 set up as the app sets it up for an Engine.IO 3 server, trusting the test certificate.
/// Tests disconnect these clients but never dispose them: disposing one while its disconnect handling runs throws
/// ObjectDisposedException from a thread-pool callback (SocketIO.DisposeForReconnect), which ends the test process.
/// </summary>
internal static class DotNetClient
{
    private static readonly FieldInfo s_innerSocket =
        typeof(SystemNetWebSocketsClientWebSocket).GetField("_ws", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("SocketIOClient's WebSocket wrapper changed");

    public static SocketIO Create(string url, string path, bool reconnection = true)
    {
        var client = new SocketIO(url, new SocketIOOptions
        {
            EIO = 3,
            Transport = TransportProtocol.WebSocket,
            AutoUpgrade = false,
            Path = path,
            Reconnection = reconnection,
            ReconnectionDelay = 200,
            ConnectionTimeout = TimeSpan.FromSeconds(20),
        });
        client.ClientWebSocketProvider = () =>
        {
            var wrapper = new SystemNetWebSocketsClientWebSocket(3);
            // The test hall uses a self-signed certificate.
            ((ClientWebSocket)s_innerSocket.GetValue(wrapper)!).Options.RemoteCertificateValidationCallback = (_, _, _, _) => true;
            return wrapper;
        };
        return client;
    }

    /// <summary>Connects and waits for the connect event (ConnectAsync may return before it).</summary>
    public static async Task ConnectAndWaitAsync(this SocketIO client)
    {
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnConnected(object? sender, EventArgs e) => connected.TrySetResult();
        client.OnConnected += OnConnected;
        try
        {
            await client.ConnectAsync();
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            client.OnConnected -= OnConnected;
        }
    }
}
