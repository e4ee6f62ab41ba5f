using System.Runtime.InteropServices;

namespace Blockvolley.Desktop;

/// <summary>
/// Whether a window can be opened here. The window library (GLFW inside raylib) speaks X11 only and, when
/// it cannot reach a display, fails in a way that ends the process outright; so the desktop asks the X11
/// client library itself first, and says plainly what is missing.
/// </summary>
internal static unsafe class DisplayCheck
{
    public const string X11Library = "libX11.so.6";

    // GLFW's GLX context comes from either of these (the vendor-neutral one first).
    private static readonly string[] GlLibraries = { "libGLX.so.0", "libGL.so.1" };

    /// <summary>
    /// Why no window can be opened, or null when it can (or when this system is not one that uses X11). The
    /// connection the check made is handed back in <paramref name="held"/> to be let go once the window is open:
    /// closing it first costs the window's own opening about 15 ms more (tools/startup-bench), as the display
    /// still tidies up after it when the window library connects.
    /// </summary>
    public static string? Problem(out HeldConnection? held)
    {
        held = null;
        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable, X11Library, out held) : null;
    }

    internal static string? Problem(Func<string, string?> environment, string x11Library, out HeldConnection? held)
    {
        held = null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "could not open a window: there is no display (DISPLAY and WAYLAND_DISPLAY are unset); start it from a desktop session, or under xvfb-run"
                : "could not open a window: the game needs an X11 display and DISPLAY is unset; under Wayland, turn on XWayland (it sets DISPLAY), or run it under xvfb-run";
        if (!NativeLibrary.TryLoad(x11Library, out var x11))
            return $"could not open a window: the X11 client library ({x11Library}) is not installed";
        // The library stays loaded: the window library loads it again in a moment.
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var connection = open(null); // null: the display DISPLAY names, as GLFW will use
        if (connection == 0)
            return $"could not open a window: the display '{display}' cannot be reached (is its X server running, and may this user use it?)";
        held = new HeldConnection(connection, close);
        foreach (var gl in GlLibraries)
            if (NativeLibrary.TryLoad(gl, out _)) return null;
        held.Dispose();
        held = null;
        return "could not open a window: the system OpenGL library (libGL.so.1) is not installed (on Debian or Ubuntu: apt install libgl1 libglx-mesa0 libgl1-mesa-dri)";
    }

    /// <summary>The check's connection to the display, closed by <see cref="Dispose"/> (once).</summary>
    public sealed class HeldConnection : IDisposable
    {
        private nint _connection;
        private readonly delegate* unmanaged<nint, int> _close;

        internal HeldConnection(nint connection, delegate* unmanaged<nint, int> close)
        {
            _connection = connection;
            _close = close;
        }

        public void Dispose()
        {
            if (_connection == 0) return;
            _close(_connection);
            _connection = 0;
        }
    }
}
