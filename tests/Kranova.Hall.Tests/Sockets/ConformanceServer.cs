/*
 * Wires the handlers that a scenario client talks to onto a connected socket through Attach, and
 * exposes the disconnect reason and the client's ack as tasks, which a test awaits after driving
 * the client.
 */
using Kranova.Hall.Sockets;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>The server half of the conformance scenarios: echoes, acks, asks the client, kicks on request.</summary>
internal sealed class ConformanceServer
{
    public TaskCompletionSource<string> Gone { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource<JArray> ClientAnswer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Attach(SocketIoSocket s)
    {
        s.Disconnected += (_, reason) => Gone.TrySetResult(reason);
        s.On("echo", e => s.Emit("echo", [.. e.Args]));
        s.On("echo-ack", e => e.Ack([.. e.Args]));
        s.On("kick-me", _ => s.Disconnect());
        // Started without being awaited, so the handler returns while the client's ack is still on
        // its way.
        s.On("ask", e => _ = Task.Run(async () =>
        {
            var answer = await s.EmitWithAckAsync("question", ["why?"]);
            ClientAnswer.TrySetResult(answer);
            s.Emit("answer", answer[0]);
        }));
    }

    public static SocketIoOptions FastOptions() => new()
    {
        PingInterval = TimeSpan.FromMilliseconds(500),
        PingTimeout = TimeSpan.FromMilliseconds(2500),
    };
}
