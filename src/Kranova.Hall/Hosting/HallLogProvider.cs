using System.Text;
using Microsoft.Extensions.Logging;

namespace Kranova.Hall.Hosting;

/// <summary>
/// Writes the hall's own warnings and errors (booths, sockets, video) and the framework's errors into the hall's log,
/// one line each. What reaches it are the log templates' values, which never carry tokens or cookies.
/// </summary>
internal sealed class HallLogProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, log,
        categoryName.StartsWith("Kranova.", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Error);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, Action<string> log, LogLevel least) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= least && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var line = new StringBuilder();
            line.Append(logLevel == LogLevel.Warning ? "warning" : "error").Append(' ').Append(category).Append(": ").Append(formatter(state, exception));
            for (var e = exception; e is not null; e = e.InnerException)
                line.Append(" (").Append(e.GetType().Name).Append(": ").Append(e.Message).Append(')');
            try
            {
                log(OneLine(line.ToString()));
            }
            catch (Exception)
            {
                // A failing log sink must not take down what was being logged.
            }
        }

        private static string OneLine(string text)
        {
            var clean = new StringBuilder(text.Length);
            foreach (var c in text) clean.Append(char.IsControl(c) ? ' ' : c);
            return clean.Length > 2000 ? clean.ToString(0, 2000) + "…" : clean.ToString();
        }
    }
}
