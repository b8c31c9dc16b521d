namespace Kranova.Tests.Game;

/// <summary>One scripted Socket.IO v2 server shared by a test class; each test opens its own app and socket.</summary>
public sealed class ScriptedServerFixture : IDisposable
{
    public ScriptedSocketServer Server { get; } = ScriptedSocketServer.Start();

    public void Dispose() => Server.Dispose();
}
