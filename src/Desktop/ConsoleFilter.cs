using Platform.Services;

namespace Desktop;

/// <summary>Passes warnings and errors to the console, and info lines only when asked (--verbose), so a normal
/// run's console stays quiet while the log file keeps everything.</summary>
public sealed class ConsoleFilter(ILogSink console, bool verbose) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (verbose || level != LogLevel.Info) console.Write(level, message);
    }
}
