using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crashdoll.Desktop;

/// <summary>
/// Stops the ALSA library from printing its own errors ("ALSA lib confmisc.c:855:(parse_card)
/// cannot find card '0'", some thirty lines) when the sound library probes for a device on a
/// machine without one: the window says "Sound is off" itself. Does nothing where there is no ALSA.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA calls it as (file, line, function, err, fmt, ...): the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>True once ALSA's error handler is a silent one.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return SetErrorHandler(&Ignore) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
    }
}
