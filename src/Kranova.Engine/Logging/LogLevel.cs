namespace Kranova.Engine.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress worth seeing while developing.</summary>
    Info,

    /// <summary>Something went wrong but the program carries on.</summary>
    Warning,

    /// <summary>An operation failed.</summary>
    Error,
}
