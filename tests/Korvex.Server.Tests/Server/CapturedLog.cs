/*
 * Collects log output from all categories in one string that tests can search. Each logger it
 * creates writes into the provider's single StringBuilder, and both writing and reading lock that
 * builder, because requests may log from several threads at once.
 */
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvex.Server.Tests;

/// <summary>Keeps every line the server logs, so tests can look for what must never be written.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly StringBuilder text = new();

    public string Text
    {
        get
        {
            lock (text)
            {
                return text.ToString();
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Every level is accepted here, so this class drops nothing for being too detailed.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.text)
            {
                owner.text.Append(logLevel).Append(' ').Append(category).Append(": ").AppendLine(formatter(state, exception));
                if (exception is not null)
                {
                    // The full exception goes in too, since its message or inner exceptions may
                    // carry text that the formatted line lacks.
                    owner.text.AppendLine(exception.ToString());
                }
            }
        }
    }
}
