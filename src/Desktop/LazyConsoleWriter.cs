using System.Text;

namespace Desktop;

/// <summary>Standard output or standard error, opened by the first write. Setting up the console's streams and
/// encoding costs a start some ten milliseconds, and a normal run writes nothing there: only errors, warnings and
/// <c>--verbose</c> lines do.</summary>
public sealed class LazyConsoleWriter : TextWriter
{
    /// <summary>Standard output, opened when first written to.</summary>
    public static LazyConsoleWriter Out { get; } = new(static () => Console.Out);
    /// <summary>Standard error, opened when first written to.</summary>
    public static LazyConsoleWriter Error { get; } = new(static () => Console.Error);

    readonly Func<TextWriter> _open;
    TextWriter? _target;

    LazyConsoleWriter(Func<TextWriter> open) { _open = open; }

    /// <summary>True once something has been written (or the encoding asked for) and the stream opened.</summary>
    public bool Opened => _target is not null;

    // The console's writers are synchronised; opening twice from two threads gives the same one.
    TextWriter Target => _target ??= _open();

    public override Encoding Encoding => Target.Encoding;
    public override void Write(char value) => Target.Write(value);
    public override void Write(string? value) => Target.Write(value);
    public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);
    public override void Write(ReadOnlySpan<char> buffer) => Target.Write(buffer);
    // Whole lines are passed on whole, so that a line is never split by another thread's write.
    public override void WriteLine() => Target.WriteLine();
    public override void WriteLine(string? value) => Target.WriteLine(value);
    public override void WriteLine(ReadOnlySpan<char> buffer) => Target.WriteLine(buffer);
    public override void Flush() => _target?.Flush();
}
