/*
 * Captures one titled window by reading the pixels at its place on the root window. CaptureWindow
 * opens its own connection, lets Find walk the window tree, turns the window's position into root
 * coordinates, clips it to the screen and hands the rectangle to Read, which copies it into an
 * opaque RGBA PngImage. Nothing is kept between calls. The connection, names, child lists and
 * image are native resources, so each is released explicitly, mostly in finally blocks.
 */
using System.Runtime.InteropServices;

namespace Tumblewar.App.Tests.Window;

/// <summary>
/// Reads what an X server shows, through Xlib (the library the game's window uses too): the screen's own pixels,
/// not what the game says it drew.
/// </summary>
public static class XScreen
{
    const string Xlib = "libX11.so.6";
    /// <summary>
    /// Asks XGetImage for whole pixel values rather than separate bit planes, which is what
    /// XGetPixel's result is decoded as in Read.
    /// </summary>
    const int ZPixmap = 2;

    [DllImport(Xlib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern IntPtr XOpenDisplay(string name);
    [DllImport(Xlib)]
    static extern int XCloseDisplay(IntPtr display);
    [DllImport(Xlib)]
    static extern int XDefaultScreen(IntPtr display);
    /// <summary>
    /// Window ids are C unsigned longs, 64 bits wide on 64-bit Linux, hence nuint and not uint.
    /// </summary>
    [DllImport(Xlib)]
    static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Xlib)]
    static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(Xlib)]
    static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(Xlib)]
    static extern int XDefaultDepth(IntPtr display, int screen);
    [DllImport(Xlib)]
    static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(Xlib)]
    static extern nuint XGetPixel(IntPtr image, int x, int y);
    [DllImport(Xlib)]
    static extern int XDestroyImage(IntPtr image);

    /// <summary>
    /// Returns 0 on failure. The child list is allocated by Xlib and must go back through XFree; it
    /// is null when there are no children.
    /// </summary>
    [DllImport(Xlib)]
    static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Xlib)]
    static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport(Xlib)]
    static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Xlib)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport(Xlib)]
    static extern int XFree(IntPtr data);

    /// <summary>
    /// What the window titled <paramref name="title"/> shows on the screen of <paramref name="display"/>, read from the
    /// screen (so another window over it would show); null when no window has that title.
    /// </summary>
    public static PngImage? CaptureWindow(string display, string title)
    {
        // Opened outside the try, so the finally block only ever closes a connection that exists.
        var d = Open(display);
        try
        {
            int screen = XDefaultScreen(d);
            var root = XDefaultRootWindow(d);
            var window = Find(d, root, title);
            if (window is null) return null;
            // The position is discarded because it is relative to the parent window, which need
            // not be the root.
            XGetGeometry(d, window.Value, out _, out _, out _, out var w, out var h, out _, out _);
            // Translating the window's own corner (0, 0) gives its place on the screen however
            // deeply it is nested.
            XTranslateCoordinates(d, window.Value, root, 0, 0, out var x, out var y, out _);
            // Only the part inside the screen can be read.
            int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
            // A 1280-wide window at x = -100 on a 1280-wide screen gives x0 = 0 and x1 = 1180, so
            // the picture can be smaller than the window.
            int x1 = Math.Min(XDisplayWidth(d, screen), x + (int)w), y1 = Math.Min(XDisplayHeight(d, screen), y + (int)h);
            if (x1 <= x0 || y1 <= y0) throw new InvalidOperationException($"the window '{title}' lies outside the screen of {display}");
            return Read(d, root, x0, y0, x1 - x0, y1 - y0);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    // The first window under `parent`, depth first, whose name is `title`.
    static nuint? Find(IntPtr d, nuint parent, string title)
    {
        if (XFetchName(d, parent, out var name) != 0 && name != IntPtr.Zero)
        {
            // The name is copied into a managed string before Xlib's buffer is freed.
            bool match = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (match) return parent;
        }
        if (XQueryTree(d, parent, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            // The list holds 8-byte ids, hence the stride of 8. A match returns through the
            // finally block, so each level of the recursion frees its own list.
            for (int i = 0; i < count; i++)
                if (Find(d, (nuint)(ulong)Marshal.ReadInt64(children, i * 8), title) is { } found) return found;
            return null;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    static IntPtr Open(string display)
    {
        var d = XOpenDisplay(display);
        return d != IntPtr.Zero ? d : throw new InvalidOperationException($"cannot open the X display {display}");
    }

    /// <summary>
    /// The rectangle must be non-empty and inside the root window, which the clipping in
    /// CaptureWindow ensures.
    /// </summary>
    static PngImage Read(IntPtr d, nuint root, int x0, int y0, int w, int h)
    {
        int depth = XDefaultDepth(d, XDefaultScreen(d));
        if (depth != 24) throw new InvalidOperationException($"the X display is {depth}-bit; the capture reads 24-bit true colour only");
        // The all-ones plane mask asks for every bit of each pixel.
        var image = XGetImage(d, root, x0, y0, (uint)w, (uint)h, nuint.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the X display gave no image of its screen");
        try
        {
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // A 24-bit true-colour pixel is 0xRRGGBB.
                    ulong p = XGetPixel(image, x, y);
                    // Rows are packed from the top without padding: with w = 800, pixel (10, 2)
                    // starts at (1600 + 10) * 4 = 6440.
                    int i = (y * w + x) * 4;
                    rgba[i] = (byte)(p >> 16);
                    rgba[i + 1] = (byte)(p >> 8);
                    rgba[i + 2] = (byte)p;
                    rgba[i + 3] = 255;
                }
            return new PngImage(w, h, rgba);
        }
        finally
        {
            // Frees the pixel data along with the image structure, so no separate XFree is needed.
            XDestroyImage(image);
        }
    }
}
