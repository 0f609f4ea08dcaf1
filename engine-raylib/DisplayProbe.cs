using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks, before the window library starts, that the display it would use can really be opened:
/// the library ends the process when it cannot, instead of reporting it. Its Linux build talks to
/// an X server only (under Wayland, through the X server the session provides).
/// </summary>
public static class DisplayProbe
{
    const string X11Library = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr OpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int CloseDisplay(IntPtr display);

    /// <summary>Why no window can be shown on this machine's display, or null when it can (always null off Linux).</summary>
    public static string? WhyUnavailable() =>
        OperatingSystem.IsLinux()
            ? WhyUnavailable(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : null;

    /// <summary>Why the X display <paramref name="display"/> cannot be used, or null when it opens.</summary>
    public static string? WhyUnavailable(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : $"DISPLAY is not set, and the window library cannot use the Wayland display '{waylandDisplay}' without an X server";
        if (!NativeLibrary.TryLoad(X11Library, out var library))
            return $"the X11 client library {X11Library} is not installed";
        // The library stays loaded: the window library loads it again right after.
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var openExport)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var closeExport))
            return $"{X11Library} lacks XOpenDisplay";
        var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(openExport);
        var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(closeExport);
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var opened = open(name);
            if (opened == IntPtr.Zero) return $"the display '{display}' (DISPLAY) cannot be opened";
            _ = close(opened);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
