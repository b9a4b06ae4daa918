using System.Runtime.InteropServices;
using Platform.Services;

namespace Platform.Content;

/// <summary>Starts a background thread without waiting for it to run. The runtime's own start waits until the new
/// thread is running, which on a busy machine keeps the caller for milliseconds; where the system's thread calls are
/// there, the thread is made with them and enters the runtime by itself. Elsewhere, or if that fails, it is a
/// background thread started the usual way.</summary>
internal static unsafe class AheadThread
{
    public static void Start(ThreadStart body)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            var handle = GCHandle.Alloc(body);
            try
            {
                nint thread;
                if (Libc.ThreadCreate(&thread, &Run, GCHandle.ToIntPtr(handle)) == 0)
                {
                    // Nobody joins it: its resources go back when it ends.
                    Libc.ThreadDetach(thread);
                    return;
                }
            }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
            handle.Free();
        }
        new Thread(body) { IsBackground = true, Name = "ahead" }.UnsafeStart();
    }

    [UnmanagedCallersOnly]
    static nint Run(nint state)
    {
        var handle = GCHandle.FromIntPtr(state);
        var body = (ThreadStart)handle.Target!;
        handle.Free();
        // An exception must not leave for the system's code; the body catches its own.
        try { body(); }
        catch (Exception) { }
        return 0;
    }
}
