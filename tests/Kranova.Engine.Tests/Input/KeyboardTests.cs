using Kranova.Engine.Input;
using InputState = Kranova.Engine.Input.Input;

namespace Kranova.Engine.Tests.Input;

public sealed class KeyboardTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tap_shorter_than_a_frame_still_counts_as_a_press_for_one_frame()
    {
        var input = _host.ScriptedInput!;
        input.TapKey(Key.Backspace);
        _host.Step();
        Assert.True(InputState.GetKeyDown(Key.Backspace));
        Assert.True(InputState.GetKeyUp(Key.Backspace));
        Assert.False(InputState.GetKey(Key.Backspace));
        Assert.Contains(Key.Backspace, InputState.KeysPressedThisFrame);
        _host.Step();
        Assert.False(InputState.GetKeyDown(Key.Backspace));
        Assert.False(InputState.GetKeyUp(Key.Backspace));

        // A held key goes down once, then is held, then comes up.
        input.SetKey(Key.A, true);
        _host.Step();
        Assert.True(InputState.GetKeyDown(Key.A));
        _host.Step();
        Assert.False(InputState.GetKeyDown(Key.A));
        Assert.True(InputState.GetKey(Key.A));
        input.SetKey(Key.A, false);
        _host.Step();
        Assert.True(InputState.GetKeyUp(Key.A));
    }
}
