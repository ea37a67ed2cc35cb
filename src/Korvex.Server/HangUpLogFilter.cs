using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvex.Server;

/// <summary>
/// Drops the one warning Kestrel writes after a client hangs up in the middle of a body the server was
/// reading ("Connection processing ended abnormally. Reading is already in progress."): the request's
/// handler has already written one debug line for it, and clients on bad networks do this all the time.
/// Every other line passes unchanged.
/// </summary>
internal sealed class HangUpLogFilter(ILoggerProvider inner) : ILoggerProvider
{
    private const string KestrelCategory = "Microsoft.AspNetCore.Server.Kestrel";

    /// <summary>Wraps every logger provider registered so far.</summary>
    public static void Install(IServiceCollection services)
    {
        foreach (var d in services.Where(d => d.ServiceType == typeof(ILoggerProvider)).ToList())
        {
            services.Remove(d);
            services.AddSingleton<ILoggerProvider>(sp => new HangUpLogFilter(d.ImplementationInstance as ILoggerProvider
                ?? d.ImplementationFactory?.Invoke(sp) as ILoggerProvider
                ?? (ILoggerProvider)ActivatorUtilities.CreateInstance(sp, d.ImplementationType!)));
        }
    }

    public ILogger CreateLogger(string categoryName) =>
        categoryName == KestrelCategory ? new Filtered(inner.CreateLogger(categoryName)) : inner.CreateLogger(categoryName);

    public void Dispose() => inner.Dispose();

    private sealed class Filtered(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (exception is InvalidOperationException { Message: "Reading is already in progress." })
            {
                return;
            }
            inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
