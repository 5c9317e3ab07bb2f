using Microsoft.Extensions.Logging;

namespace Vorn.Desktop;

/// <summary>
/// The game's log on standard error: one line per entry, "category: message" (errors lead with
/// "error: "), written at once so that nothing is lost when the process ends. The levels are
/// filtered by Microsoft.Extensions.Logging's own filter, set from <c>--log-level</c>.
/// </summary>
internal static class ConsoleLog
{
    /// <summary>A factory whose loggers print entries at <paramref name="level"/> and above.</summary>
    public static ILoggerFactory Create(string level, TextWriter? output = null)
    {
        var filter = new LoggerFilterOptions { MinLevel = Parse(level) };
        return new LoggerFactory([new Provider(output ?? Console.Error)], filter);
    }

    /// <summary>The words of <c>--log-level</c> as levels.</summary>
    public static LogLevel Parse(string level) => level switch
    {
        "error" => LogLevel.Error,
        "info" => LogLevel.Information,
        "debug" => LogLevel.Debug,
        _ => LogLevel.Warning,
    };

    private sealed class Provider(TextWriter output) : ILoggerProvider
    {
        private readonly Lock gate = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose() => output.Flush();

        public void Write(string line)
        {
            lock (gate)
            {
                output.WriteLine(line);
                output.Flush();
            }
        }
    }

    private sealed class Logger(Provider provider, string category) : ILogger
    {
        private readonly string prefix = category + ": ";

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // The factory's filter decides; everything that reaches here is printed.
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string message = Cli.OneLine(formatter(state, exception));
            // Lines written for a plain sink often name their subsystem already ("audio: ...").
            if (message.StartsWith(prefix, StringComparison.Ordinal)) message = message[prefix.Length..];
            string lead = logLevel >= LogLevel.Error && !message.StartsWith("error", StringComparison.Ordinal) ? "error: " : "";
            provider.Write(lead + prefix + message);
            // The stack of a failure is for the developer: shown only when asked for with debug.
            if (exception != null && logLevel >= LogLevel.Error && DebugStacks)
                provider.Write(exception.ToString());
        }
    }

    /// <summary>Print the stack of a logged failure too (set with <c>--log-level debug</c>).</summary>
    public static bool DebugStacks { get; set; }
}
