namespace Kranova.Engine;

/// <summary>
/// The engine's own log lines. The app may replace <see cref="Sink"/> (its logging service) or switch the
/// log off with <see cref="Enabled"/>.
/// </summary>
public static class EngineLog
{
    /// <summary>False switches every line off.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Where lines go: level and text. Defaults to standard error.</summary>
    public static Action<string, string> Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    /// <summary>An informational line.</summary>
    public static void Info(string text) { if (Enabled) Sink("info", text); }

    /// <summary>A warning.</summary>
    public static void Warning(string text) { if (Enabled) Sink("warn", text); }

    /// <summary>An error.</summary>
    public static void Error(string text) { if (Enabled) Sink("error", text); }
}
