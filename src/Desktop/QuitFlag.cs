using System.Runtime.InteropServices;
using Platform.Services;

namespace Desktop;

/// <summary>A quit request that the frame loop reads at the end of each frame: from the game's exit action, or
/// from SIGINT (Ctrl+C) and SIGTERM, so a stopped run still saves its recording, summary and preferences.</summary>
public sealed class QuitFlag : IApplicationQuit, IDisposable
{
    // SIGINT's and SIGTERM's, once caught: two, held in a plain array, as a list of them is a type the start need not load.
    readonly PosixSignalRegistration?[] _signals = new PosixSignalRegistration?[2];
    volatile bool _requested;
    volatile bool _signalled;

    public bool Requested => _requested;
    /// <summary>The request came from a stop signal.</summary>
    public bool Signalled => _signalled;

    public void Quit() => _requested = true;

    /// <summary>From now on SIGINT and SIGTERM ask the loop to stop instead of ending the process; a second one,
    /// while the first is still being served, ends it the default way.</summary>
    public void CatchStopSignals()
    {
        // A process started from a background job inherits SIGINT ignored, and the runtime then never hears it;
        // the game is stopped by Ctrl+C wherever it was started from.
        UnignoreInterrupt();
        _signals[0] ??= PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        _signals[1] ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
    }

    static void UnignoreInterrupt()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try { Libc.Signal(SigInt, SigDfl); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    const int SigInt = 2;
    static readonly IntPtr SigDfl = IntPtr.Zero;

    void OnStopSignal(PosixSignalContext context)
    {
        if (_signalled) return;
        context.Cancel = true;
        _signalled = true;
        _requested = true;
    }

    public void Dispose()
    {
        for (int i = 0; i < _signals.Length; i++)
        {
            _signals[i]?.Dispose();
            _signals[i] = null;
        }
    }
}
