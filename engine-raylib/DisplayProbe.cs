using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks, before the window library starts, that the display it would use can really be opened:
/// the library ends the process when it cannot, instead of reporting it. Its Linux build talks to
/// an X server only (under Wayland, through the X server the session provides).
/// </summary>
/// <remarks>
/// The connection the check opens is kept until the window library has its own.
/// An X server resets when its last client leaves, unless started with -noreset (a virtual screen's
/// default), and drops a client that connects during the reset: closing the check's connection
/// just before the window library connects made that library fail and crash now and then.
/// </remarks>
public static class DisplayProbe
{
    const string X11Library = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr OpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int CloseDisplay(IntPtr display);

    static readonly Lock Gate = new();
    static Connection? _held;

    /// <summary>
    /// Why no window can be shown on this machine's display, or null when it can (always null off
    /// Linux). When it can, the display stays open until <see cref="Release"/>.
    /// </summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        lock (Gate)
        {
            if (_held is not null) return null;
            return Open(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out _held);
        }
    }

    /// <summary>Closes the check's connection: call once the window library holds its own, or gave up.</summary>
    public static void Release()
    {
        Connection? held;
        lock (Gate)
        {
            held = _held;
            _held = null;
        }
        held?.Dispose();
    }

    /// <summary>Why the X display <paramref name="display"/> cannot be used, or null when it opens.</summary>
    public static string? WhyUnavailable(string? display, string? waylandDisplay)
    {
        var why = Open(display, waylandDisplay, out var connection);
        connection?.Dispose();
        return why;
    }

    static string? Open(string? display, string? waylandDisplay, out Connection? connection)
    {
        connection = null;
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
            connection = new Connection(opened, close);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    sealed class Connection(IntPtr display, CloseDisplay close) : IDisposable
    {
        IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            _ = close(_display);
            _display = IntPtr.Zero;
        }
    }
}
