namespace Kranova.Engine.Logging;

/// <summary>
/// The engine's log: one line per message on standard error, with a switch to silence it.
/// Every message passes through <see cref="LogRedactor.Redact"/> first, so a URL or a header
/// line can be logged as it is without its secrets.
/// </summary>
public static class Log
{
    static readonly object _gate = new();
    static TextWriter? _output;
    static volatile bool _enabled = true;

    /// <summary>Whether messages are written at all. Release builds switch it off at start.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Where the lines go; standard error unless replaced. Setting null restores it.</summary>
    public static TextWriter Output
    {
        get
        {
            lock (_gate)
                return _output ?? Console.Error;
        }
        set
        {
            lock (_gate)
                _output = value;
        }
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error line followed by the exception's type and message (not its stack).</summary>
    public static void Error(string message, Exception exception) =>
        Write(LogLevel.Error, $"{message}: {exception.GetType().Name}: {exception.Message}");

    /// <summary>Writes one line at the given level, unless the log is switched off.</summary>
    public static void Write(LogLevel level, string message)
    {
        if (!_enabled)
            return;
        var tag = level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        // One line per message keeps a forged "\n<level> ..." from passing for a line of its own.
        var text = LogRedactor.Redact(message ?? string.Empty).ReplaceLineEndings(" | ");
        var line = $"{TimeProvider.System.GetLocalNow():HH:mm:ss.fff} {tag}: {text}";
        lock (_gate)
        {
            try
            {
                var output = _output ?? Console.Error;
                output.WriteLine(line);
                output.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed standard error must not take the program down with it.
            }
        }
    }
}
