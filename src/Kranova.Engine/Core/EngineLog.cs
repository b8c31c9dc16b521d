using Kranova.Engine.Logging;

namespace Kranova.Engine;

/// <summary>The engine's own log lines: a short name for <see cref="Log"/>, whose redaction and switch apply.</summary>
public static class EngineLog
{
    /// <summary>False switches every line off.</summary>
    public static bool Enabled
    {
        get => Log.Enabled;
        set => Log.Enabled = value;
    }

    /// <summary>An informational line.</summary>
    public static void Info(string text) => Log.Info(text);

    /// <summary>A warning.</summary>
    public static void Warning(string text) => Log.Warning(text);

    /// <summary>An error.</summary>
    public static void Error(string text) => Log.Error(text);
}
