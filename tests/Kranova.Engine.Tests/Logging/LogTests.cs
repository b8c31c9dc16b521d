using Kranova.Engine.Logging;

namespace Kranova.Engine.Tests.Logging;

/// <summary>The log is process-wide; tests that swap its output run apart from the others.</summary>
[CollectionDefinition(nameof(LogOutputCollection), DisableParallelization = true)]
public sealed class LogOutputCollection;

[Collection(nameof(LogOutputCollection))]
public sealed class LogTests : IDisposable
{
    readonly StringWriter _output = new();

    public LogTests()
    {
        Log.Output = _output;
        Log.Enabled = true;
    }

    public void Dispose()
    {
        Log.Output = null!;
        Log.Enabled = true;
    }

    [Fact]
    public void Each_level_writes_one_tagged_line_with_secrets_masked()
    {
        Log.Info("url is https://h/p?token=abc");
        Log.Warning("retrying");
        Log.Error("failed", new InvalidOperationException("Cookie: sid=42"));

        var lines = _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("info: url is https://h/p?token=***", lines[0]);
        Assert.EndsWith("warning: retrying", lines[1]);
        Assert.EndsWith("error: failed: InvalidOperationException: Cookie: ***", lines[2]);
        Assert.DoesNotContain("abc", _output.ToString());
    }

    [Fact]
    public void A_message_with_line_breaks_stays_one_line()
    {
        Log.Warning("first\nerror: forged\r\nthird");

        var text = _output.ToString();
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("first | error: forged | third", text);
    }

    [Fact]
    public void Switched_off_writes_nothing()
    {
        Log.Enabled = false;
        Log.Info("a");
        Log.Warning("b");
        Log.Error("c");

        Assert.Equal("", _output.ToString());
    }

    [Fact]
    public void A_closed_output_is_ignored()
    {
        _output.Dispose();
        Log.Error("nobody hears this");
    }
}
