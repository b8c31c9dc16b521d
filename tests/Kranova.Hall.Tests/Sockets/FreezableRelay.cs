using System.Net;
using System.Net.Sockets;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>
/// A TCP relay on loopback between a client and a server. Once frozen it forwards nothing in either direction
/// and keeps the client's hang-up from the server, so the server sees a peer that has gone silent; the server's
/// own hang-up still reaches the client.
/// </summary>
internal sealed class FreezableRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _frozen;

    public FreezableRelay(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Freeze() => _frozen = true;

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var upstream = new TcpClient();
                await upstream.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                _ = PumpAsync(client, upstream, closeTargetOnEnd: () => !_frozen);
                _ = PumpAsync(upstream, client, closeTargetOnEnd: () => true);
            }
        }
        catch (Exception)
        {
            // Stopped.
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to, Func<bool> closeTargetOnEnd)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var source = from.GetStream();
            var target = to.GetStream();
            while (true)
            {
                var n = await source.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                if (!_frozen) await target.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception)
        {
            // A side went away.
        }
        if (closeTargetOnEnd()) to.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
