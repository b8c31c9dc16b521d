namespace Kranova.Hall.Tests;

/// <summary>One hall shared by the tests of a class, with one signed-in guest.</summary>
public sealed class SharedHall : IAsyncLifetime
{
    public HallFixture Hall { get; private set; } = null!;
    public string Token { get; private set; } = "";
    public string Cookie { get; private set; } = "";
    public string Key { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Hall = await HallFixture.StartHttpAsync();
        (Key, Token, Cookie) = await Hall.NewGuestAsync();
    }

    public async Task DisposeAsync() => await Hall.DisposeAsync();
}
