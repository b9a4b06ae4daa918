/*
 * Decides whether window tests can run and gives them one X display to share. WindowFactAttribute
 * asks XDisplay.CanProvide and sets Skip when DISPLAY is empty and no Xvfb file is on the PATH.
 * For the test classes in the "window" collection xUnit builds one XDisplay before their tests and
 * disposes it after the last, so a server it started lives that long.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>A [Fact] for tests that open the window: skipped, with the reason, only when there is neither
/// an X server ($DISPLAY) nor Xvfb to start one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XDisplay.CanProvide) Skip = "no X server ($DISPLAY is empty) and no Xvfb on the PATH to start one";
    }
}

/// <summary>The X display the window tests use: $DISPLAY when set, else an Xvfb started for the tests.</summary>
public sealed class XDisplay : IDisposable
{
    Process? _xvfb;

    public static bool CanProvide => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() is not null;

    static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public string Name { get; }

    public XDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Name = existing; return; }
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 91; n < 160; n++)
        {
            // A lock file or socket means the number is taken, perhaps by another test process, so
            // the next one is tried.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Both redirected pipes are read and dropped, since Xvfb would block on a write once
            // an unread pipe was full.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The socket file shows that the server is up. The wait also ends when the process
            // exits, or after 10 seconds, and then the next number gets its turn.
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Name = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb on any display from :91 to :159");
    }

    public void Dispose()
    {
        // Null when DISPLAY named a running server: it was not started here, so it is left alone.
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<XDisplay> { }
