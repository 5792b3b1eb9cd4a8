/*
 * Binds native OpenGL functions and the constants passed to them, with no wrapping or error
 * checking of its own. Each call acts on the context current on the calling thread, so a thread
 * needs a current context first, and what it binds or enables belongs to that context. The
 * renderer's Flush uses glFlush to start rasterising early. Pointers go to the driver unchecked,
 * so callers must keep buffers pinned and large enough for the call.
 */
using System.Runtime.InteropServices;

namespace Tumblewar.Engine.Raylib;

/// <summary>The GL entry points the renderer and its shadow threads call directly (raylib does not wrap them).</summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Resolved at the first call, not at start-up: a missing library then throws
    /// DllNotFoundException and a missing function EntryPointNotFoundException, the two that the
    /// renderer's Flush catches to turn EarlyGround off.
    /// </summary>
    const string Lib = "libGL.so.1";
    public const uint VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, LinkStatus = 0x8B82;
    public const uint Framebuffer = 0x8D40, DepthAttachment = 0x8D00, Texture2D = 0x0DE1, FramebufferComplete = 0x8CD5, None = 0;
    public const uint DepthTest = 0x0B71, Lequal = 0x0203, CullFace = 0x0B44, Back = 0x0405, Ccw = 0x0901, DepthBufferBit = 0x100;
    public const uint DepthComponent = 0x1902, UnsignedInt = 0x1405, TextureInternalFormat = 0x1003, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Nearest = 0x2600;
    public const uint ScissorTest = 0x0C11;
    /// <summary>
    /// UnsignedShortType equals UnsignedShort below: GL uses one value both for texel data and for
    /// 16-bit indices.
    /// </summary>
    public const uint DepthComponent16 = 0x81A5, UnsignedShortType = 0x1403, TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0, Float = 0x1406, Triangles = 4, UnsignedShort = 0x1403;
    [DllImport(Lib)] public static extern uint glCreateShader(uint kind);
    /// <summary>
    /// A null len means that each string in src ends with a zero byte; otherwise it holds the
    /// lengths. GL copies the text before returning.
    /// </summary>
    [DllImport(Lib)] public static extern void glShaderSource(uint s, int count, byte** src, int* len);
    [DllImport(Lib)] public static extern void glCompileShader(uint s);
    [DllImport(Lib)] public static extern void glGetShaderiv(uint s, uint name, int* v);
    [DllImport(Lib)] public static extern void glGetShaderInfoLog(uint s, int max, int* len, byte* log);
    [DllImport(Lib)] public static extern void glDeleteShader(uint s);
    [DllImport(Lib)] public static extern uint glCreateProgram();
    [DllImport(Lib)] public static extern void glAttachShader(uint p, uint s);
    [DllImport(Lib)] public static extern void glLinkProgram(uint p);
    [DllImport(Lib)] public static extern void glGetProgramiv(uint p, uint name, int* v);
    [DllImport(Lib)] public static extern void glDeleteProgram(uint p);
    [DllImport(Lib)] public static extern void glUseProgram(uint p);
    /// <summary>
    /// The name must be zero-terminated. The result is -1 when the linked program has no such
    /// active uniform, and setting location -1 is silently ignored.
    /// </summary>
    [DllImport(Lib)] public static extern int glGetUniformLocation(uint p, byte* name);
    /// <summary>
    /// GL booleans are one byte, hence byte rather than bool. GL reads columns first: a matrix in
    /// raylib's layout, with its translation in M14, M24 and M34 (floats 3, 7 and 11 in memory),
    /// needs transpose 1 to land at 12, 13 and 14.
    /// </summary>
    [DllImport(Lib)] public static extern void glUniformMatrix4fv(int loc, int count, byte transpose, float* m);
    [DllImport(Lib)] public static extern void glGenFramebuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern void glDeleteFramebuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern void glBindFramebuffer(uint target, uint id);
    [DllImport(Lib)] public static extern void glFramebufferTexture2D(uint target, uint attachment, uint texTarget, uint tex, int level);
    [DllImport(Lib)] public static extern uint glCheckFramebufferStatus(uint target);
    [DllImport(Lib)] public static extern void glDrawBuffer(uint b);
    [DllImport(Lib)] public static extern void glReadBuffer(uint b);
    [DllImport(Lib)] public static extern void glViewport(int x, int y, int w, int h);
    [DllImport(Lib)] public static extern void glEnable(uint cap);
    [DllImport(Lib)] public static extern void glDepthFunc(uint f);
    [DllImport(Lib)] public static extern void glDepthMask(byte on);
    [DllImport(Lib)] public static extern void glCullFace(uint f);
    [DllImport(Lib)] public static extern void glFrontFace(uint f);
    [DllImport(Lib)] public static extern void glClearDepth(double d);
    [DllImport(Lib)] public static extern void glClear(uint mask);
    [DllImport(Lib)] public static extern void glGenBuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern void glDeleteBuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern void glBindBuffer(uint target, uint id);
    /// <summary>
    /// The size is in bytes and pointer-wide. Null data reserves storage without filling it.
    /// </summary>
    [DllImport(Lib)] public static extern void glBufferData(uint target, nint size, void* data, uint usage);
    [DllImport(Lib)] public static extern void glGenVertexArrays(int n, uint* ids);
    [DllImport(Lib)] public static extern void glDeleteVertexArrays(int n, uint* ids);
    [DllImport(Lib)] public static extern void glBindVertexArray(uint id);
    /// <summary>
    /// With an array buffer bound, offset is a byte offset into it, not an address. A 4x4 matrix
    /// takes four consecutive indices, for example stride 64 with offsets 0, 16, 32 and 48.
    /// </summary>
    [DllImport(Lib)] public static extern void glVertexAttribPointer(uint index, int size, uint type, byte normalised, int stride, void* offset);
    [DllImport(Lib)] public static extern void glEnableVertexAttribArray(uint index);
    /// <summary>
    /// Divisor 0 advances the attribute per vertex, 1 once per instance.
    /// </summary>
    [DllImport(Lib)] public static extern void glVertexAttribDivisor(uint index, uint divisor);
    [DllImport(Lib)] public static extern void glDrawElementsInstanced(uint mode, int count, uint type, void* indices, int instances);
    [DllImport(Lib)] public static extern void glFinish();
    /// <summary>
    /// Returns without waiting for the work to complete, whereas glFinish blocks until it has.
    /// </summary>
    [DllImport(Lib)] public static extern void glFlush();
    /// <summary>
    /// Takes effect only while ScissorTest is enabled. It also limits glClear, which the viewport
    /// does not, so clearing one half of a target needs it.
    /// </summary>
    [DllImport(Lib)] public static extern void glScissor(int x, int y, int w, int h);
    [DllImport(Lib)] public static extern void glGenTextures(int n, uint* ids);
    [DllImport(Lib)] public static extern void glDeleteTextures(int n, uint* ids);
    [DllImport(Lib)] public static extern void glBindTexture(uint target, uint id);
    [DllImport(Lib)] public static extern void glTexParameteri(uint target, uint name, int value);
    [DllImport(Lib)] public static extern void glGetTexLevelParameteriv(uint target, int level, uint name, int* value);
    [DllImport(Lib)] public static extern void glTexImage2D(uint target, int level, int internalFormat, int w, int h, int border, uint format, uint type, void* data);
    [DllImport(Lib)] public static extern void glCopyImageSubData(uint src, uint srcTarget, int srcLevel, int srcX, int srcY, int srcZ,
        uint dst, uint dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int w, int h, int d);
    /// <summary>
    /// Returns one recorded error and resets it; 0 means none is left.
    /// </summary>
    [DllImport(Lib)] public static extern uint glGetError();
}
