using System.Runtime.InteropServices;
using Raylib_cs;

namespace Greywall.Desktop.Window;

/// <summary>
/// Opens raylib's window only where one can open. raylib's InitWindow goes on into its GL set-up after GLFW
/// fails to reach the X display, and calls through the GL entry points of a window closed before (unloaded
/// with the GL driver) or null ones: a segfault instead of a message. An X server also resets when its last
/// client leaves, which a window that has just closed may be, and refuses connections for a few milliseconds
/// while it does; a window opened again at once then meets a display that is not there. So the display is
/// reached first, waited for while it resets, and held until the window has its own connection.
/// </summary>
public static partial class WindowOpener
{
    /// <summary>How long a display that refuses a connection is given to come back (a reset takes milliseconds).</summary>
    static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(2);

    /// <summary>Opens the window with these flags; null when it is open, else why not.</summary>
    public static string? Open(int width, int height, string title, ConfigFlags flags = 0)
    {
        nint display = 0;
        if (OperatingSystem.IsLinux() && !Reach(out display, out string? why)) return why;
        try
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (display != 0) X11.XCloseDisplay(display);
        }
        return Raylib.IsWindowReady() ? null : "the window could not be created on the display";
    }

    /// <summary>A connection to the X display named by DISPLAY, the one GLFW connects to.</summary>
    static bool Reach(out nint display, out string? why)
    {
        display = 0;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "DISPLAY is not set";
            return false;
        }
        var deadline = DateTime.UtcNow + ResetWait;
        try
        {
            // GLFW makes Xlib thread-safe before its first call; this call comes first now.
            X11.XInitThreads();
            while ((display = X11.XOpenDisplay(0)) == 0)
            {
                if (DateTime.UtcNow >= deadline)
                {
                    why = $"the X display {name} does not answer";
                    return false;
                }
                Thread.Sleep(10);
            }
        }
        catch (DllNotFoundException)
        {
            why = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
        why = null;
        return true;
    }

    static partial class X11
    {
        const string Lib = "libX11.so.6";

        /// <summary>Opens the display DISPLAY names when <paramref name="name"/> is null.</summary>
        [LibraryImport(Lib)]
        internal static partial nint XOpenDisplay(nint name);

        [LibraryImport(Lib)]
        internal static partial int XCloseDisplay(nint display);

        [LibraryImport(Lib)]
        internal static partial int XInitThreads();
    }
}
