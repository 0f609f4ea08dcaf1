using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The Linux sound library's own error lines: where there is no sound card, opening the audio
/// device makes it print some sixty of them to the terminal, whatever the caller does with the
/// failure. They are held back while the device opens; the host says once what it means.
/// </summary>
static unsafe class AlsaErrors
{
    const string Library = "libasound.so.2";

    [DllImport(Library)]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library calls it with a format and its values after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Runs <paramref name="open"/> with the library's error lines held back, then gives them their usual way back.</summary>
    public static void HeldBackDuring(Action open)
    {
        var held = Hold(&Ignore);
        try { open(); }
        finally
        {
            if (held) Hold(null);
        }
    }

    // Null puts back the library's own handler, which prints to the terminal. False where there is no such library.
    static bool Hold(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
    }
}
