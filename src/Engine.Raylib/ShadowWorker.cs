using System.Numerics;
using System.Runtime.InteropServices;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Draws the shadow casters into the shadow map on a thread of its own, through a second GL context that shares
/// the window context's meshes and textures. A software rasteriser shades vertices and sorts triangles on the
/// thread that submits them, so the shadow pass (thousands of caster instances) otherwise runs strictly before
/// the camera pass; here it runs while the main thread submits the camera pass. The main thread must call
/// <see cref="Wait"/> before anything that rasterises the camera pass (showing the frame, reading pixels).
/// </summary>
internal sealed unsafe class ShadowWorker : IDisposable
{
    /// <summary>One instanced caster draw: a mesh's buffers and the poses of its instances (raylib's matrix layout).</summary>
    public struct Draw
    {
        public uint PositionBuffer;
        public uint IndexBuffer;
        public int IndexCount;
        public Matrix4x4[] Matrices;
        public int Count;
    }

    const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        // The poses arrive in their row-major memory order, so the attribute holds the transposed matrix.
        void main() { gl_Position = mvp * (vec4(vertexPosition, 1.0) * instanceTransform); }
        """;

    const string FragmentSource = """
        #version 330
        void main() { }
        """;

    readonly IntPtr display;
    readonly IntPtr context;
    readonly IntPtr pbuffer;
    readonly Thread thread;
    readonly JobHandoff handoff = new();
    readonly Action render;

    // The job, written by the main thread before it signals the worker and read by the worker only.
    Draw[] draws = new Draw[16];
    int drawCount;
    int size, column, columns;
    uint depthTexture;
    readonly float[] mvp = new float[16];

    // Objects of the worker's own context (frame buffers and vertex arrays are not shared between contexts).
    uint program, framebuffer, framebufferTexture, privateTexture, instanceBuffer;
    int mvpLocation;
    readonly Dictionary<(uint, uint), uint> vertexArrays = new();

    /// <summary>Milliseconds the worker spent on its last shadow pass (its vertex work and the map's rasterising).</summary>
    public double LastMs => handoff.LastMs;

    ShadowWorker(IntPtr display, IntPtr context, IntPtr pbuffer)
    {
        this.display = display;
        this.context = context;
        this.pbuffer = pbuffer;
        render = Render;
        thread = new Thread(Run) { IsBackground = true, Name = "shadows" };
        thread.Start();
    }

    /// <summary>
    /// Makes the worker for the window context current on this thread, or returns null with the reason when the
    /// platform offers no shared second context (the renderer then draws the shadow pass itself).
    /// </summary>
    public static ShadowWorker? TryCreate(out string? reason)
    {
        reason = null;
        try
        {
            var dpy = Glx.glXGetCurrentDisplay();
            var main = Glx.glXGetCurrentContext();
            if (dpy == IntPtr.Zero || main == IntPtr.Zero) { reason = "no current GLX context"; return null; }
            int id = 0, screen = 0;
            if (Glx.glXQueryContext(dpy, main, Glx.FbConfigId, &id) != 0 || Glx.glXQueryContext(dpy, main, Glx.Screen, &screen) != 0)
            {
                reason = "the window context's frame buffer configuration is unknown";
                return null;
            }
            int* want = stackalloc int[] { Glx.FbConfigId, id, 0 };
            int n = 0;
            var configs = Glx.glXChooseFBConfig(dpy, screen, want, &n);
            if (configs == IntPtr.Zero || n < 1) { reason = "no frame buffer configuration for a second context"; return null; }
            var config = *(IntPtr*)configs;
            Glx.XFree(configs);
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)Glx.glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create == null) { reason = "glXCreateContextAttribsARB is missing"; return null; }
            int* attribs = stackalloc int[] { Glx.ContextMajor, 4, Glx.ContextMinor, 3, Glx.ContextProfile, Glx.CoreProfileBit, 0 };
            var ctx = create(dpy, config, main, 1, attribs);
            if (ctx == IntPtr.Zero) { reason = "the shared context could not be created"; return null; }
            int* pb = stackalloc int[] { Glx.PbufferWidth, 1, Glx.PbufferHeight, 1, 0 };
            var surface = Glx.glXCreatePbuffer(dpy, config, pb);
            if (surface == IntPtr.Zero)
            {
                Glx.glXDestroyContext(dpy, ctx);
                reason = "no off-screen surface for the shared context";
                return null;
            }
            return new ShadowWorker(dpy, ctx, surface);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Starts drawing the caster draws into the columns <paramref name="x0"/> to <paramref name="x0"/> +
    /// <paramref name="width"/> of <paramref name="texture"/> (a depth texture of side <paramref name="side"/>)
    /// seen through <paramref name="viewProjection"/> (raylib's layout); the other columns are left as they are.
    /// The arrays the draws point at must stay unchanged until <see cref="Wait"/> returns.
    /// </summary>
    public void Begin(uint texture, int side, int x0, int width, Matrix4x4 viewProjection, ReadOnlySpan<Draw> list)
    {
        if (x0 < 0 || width <= 0 || x0 + width > side) throw new ArgumentOutOfRangeException(nameof(width), $"columns {x0} to {x0 + width} are outside a map of {side}");
        handoff.CheckIdle("a shadow pass");
        if (draws.Length < list.Length) draws = new Draw[Math.Max(list.Length, draws.Length * 2)];
        list.CopyTo(draws);
        drawCount = list.Length;
        depthTexture = texture;
        size = side;
        column = x0;
        columns = width;
        // raylib uploads matrices column by column: m0..m3 is the first column (M11, M21, M31, M41).
        var m = viewProjection;
        mvp[0] = m.M11; mvp[1] = m.M21; mvp[2] = m.M31; mvp[3] = m.M41;
        mvp[4] = m.M12; mvp[5] = m.M22; mvp[6] = m.M32; mvp[7] = m.M42;
        mvp[8] = m.M13; mvp[9] = m.M23; mvp[10] = m.M33; mvp[11] = m.M43;
        mvp[12] = m.M14; mvp[13] = m.M24; mvp[14] = m.M34; mvp[15] = m.M44;
        handoff.Begin("a shadow pass");
    }

    /// <summary>Waits for the running shadow pass to finish (the map fully rasterised); rethrows its failure.</summary>
    public void Wait()
    {
        if (handoff.Wait() is { } f) throw new InvalidOperationException("the shadow pass failed: " + f.Message, f);
    }

    void Run()
    {
        bool current = false;
        try
        {
            if (Glx.glXMakeContextCurrent(display, pbuffer, pbuffer, context) == 0) throw new InvalidOperationException("the shadow context could not be made current");
            current = true;
            Setup();
            while (handoff.NextStart()) handoff.Run(render);
        }
        catch (Exception e)
        {
            // A worker that could not start fails every pass: the main thread sees the failure at its next wait.
            do handoff.Fail(e);
            while (handoff.NextStart());
        }
        finally
        {
            if (current)
            {
                Cleanup();
                Glx.glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            }
            handoff.Ended();
        }
    }

    void Setup()
    {
        uint vs = Compile(Gl.VertexShader, VertexSource), fs = Compile(Gl.FragmentShader, FragmentSource);
        program = Gl.glCreateProgram();
        Gl.glAttachShader(program, vs);
        Gl.glAttachShader(program, fs);
        Gl.glLinkProgram(program);
        int ok;
        Gl.glGetProgramiv(program, Gl.LinkStatus, &ok);
        Gl.glDeleteShader(vs);
        Gl.glDeleteShader(fs);
        if (ok == 0) throw new InvalidOperationException("the shadow depth program did not link");
        fixed (byte* name = "mvp\0"u8) mvpLocation = Gl.glGetUniformLocation(program, name);
        uint b;
        Gl.glGenBuffers(1, &b);
        instanceBuffer = b;
    }

    static uint Compile(uint kind, string source)
    {
        uint s = Gl.glCreateShader(kind);
        var bytes = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes)
        {
            byte* ptr = p;
            Gl.glShaderSource(s, 1, &ptr, null);
        }
        Gl.glCompileShader(s);
        int ok;
        Gl.glGetShaderiv(s, Gl.CompileStatus, &ok);
        if (ok == 0)
        {
            var log = new byte[1024];
            int len;
            fixed (byte* l = log) Gl.glGetShaderInfoLog(s, log.Length, &len, l);
            throw new InvalidOperationException("the shadow depth shader did not compile: " + System.Text.Encoding.UTF8.GetString(log, 0, Math.Max(len, 0)));
        }
        return s;
    }

    void Render()
    {
        if (framebufferTexture != depthTexture)
        {
            if (framebuffer != 0) { uint old = framebuffer; Gl.glDeleteFramebuffers(1, &old); }
            if (privateTexture != 0) { uint old = privateTexture; Gl.glDeleteTextures(1, &old); }
            // The map is drawn into a texture of this context's own and copied into the shared one at the end.
            uint t;
            // A copy needs both textures of one format: take the shared map's.
            int format;
            Gl.glBindTexture(Gl.Texture2D, depthTexture);
            Gl.glGetTexLevelParameteriv(Gl.Texture2D, 0, Gl.TextureInternalFormat, &format);
            Gl.glGenTextures(1, &t);
            privateTexture = t;
            Gl.glBindTexture(Gl.Texture2D, t);
            Gl.glTexImage2D(Gl.Texture2D, 0, format, size, size, 0, Gl.DepthComponent, Gl.UnsignedInt, null);
            // Without mipmaps the texture is complete only with a plain filter, and a copy needs complete textures.
            Gl.glTexParameteri(Gl.Texture2D, Gl.TextureMinFilter, (int)Gl.Nearest);
            Gl.glTexParameteri(Gl.Texture2D, Gl.TextureMagFilter, (int)Gl.Nearest);
            Gl.glBindTexture(Gl.Texture2D, 0);
            uint f;
            Gl.glGenFramebuffers(1, &f);
            framebuffer = f;
            Gl.glBindFramebuffer(Gl.Framebuffer, f);
            Gl.glFramebufferTexture2D(Gl.Framebuffer, Gl.DepthAttachment, Gl.Texture2D, privateTexture, 0);
            Gl.glDrawBuffer(Gl.None);
            Gl.glReadBuffer(Gl.None);
            if (Gl.glCheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete) throw new InvalidOperationException($"the {size}x{size} shadow map is not a complete frame buffer");
            framebufferTexture = depthTexture;
        }
        Gl.glBindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.glViewport(0, 0, size, size);
        // Each thread owns a band of columns: the clear and the draws stay inside it.
        Gl.glEnable(Gl.ScissorTest);
        Gl.glScissor(column, 0, columns, size);
        Gl.glEnable(Gl.DepthTest);
        Gl.glDepthFunc(Gl.Lequal);
        Gl.glDepthMask(1);
        // The same winding and culling as the window context: back faces are not drawn.
        Gl.glEnable(Gl.CullFace);
        Gl.glCullFace(Gl.Back);
        Gl.glFrontFace(Gl.Ccw);
        Gl.glClearDepth(1.0);
        Gl.glClear(Gl.DepthBufferBit);
        Gl.glUseProgram(program);
        fixed (float* m = mvp) Gl.glUniformMatrix4fv(mvpLocation, 1, 0, m);
        Gl.glBindBuffer(Gl.ArrayBuffer, instanceBuffer);
        for (int i = 0; i < drawCount; i++)
        {
                ref var d = ref draws[i];
            if (d.Count == 0) continue;
            Gl.glBindVertexArray(VertexArray(d.PositionBuffer, d.IndexBuffer));
            fixed (Matrix4x4* p = d.Matrices) Gl.glBufferData(Gl.ArrayBuffer, (nint)d.Count * sizeof(Matrix4x4), p, Gl.StreamDraw);
            Gl.glDrawElementsInstanced(Gl.Triangles, d.IndexCount, Gl.UnsignedShort, null, d.Count);
        }
        Gl.glBindVertexArray(0);
        Gl.glFinish();
        // Drawing straight into the shared map would make the rasteriser treat every draw of the window context
        // that samples it as a hazard, and rasterise that context's half-submitted frame there and then. A copy
        // is a plain memory copy on this thread, done before the window context rasterises anything.
        Gl.glCopyImageSubData(privateTexture, Gl.Texture2D, 0, column, 0, 0, depthTexture, Gl.Texture2D, 0, column, 0, 0, columns, size, 1);
        Gl.glFinish();
        uint err = Gl.glGetError();
        if (err != 0) throw new InvalidOperationException($"GL error 0x{err:X} in the shadow pass");
        // Drop the job's arrays so they are not kept alive after the pass.
        Array.Clear(draws, 0, drawCount);
    }

    /// <summary>
    /// This context's vertex array for a mesh's shared buffers, made on first use. The renderer keeps every
    /// uploaded mesh until it is disposed (with its shadow threads), so a buffer name is never reused meanwhile.
    /// </summary>
    uint VertexArray(uint positions, uint indices)
    {
        if (vertexArrays.TryGetValue((positions, indices), out var vao)) return vao;
        uint v;
        Gl.glGenVertexArrays(1, &v);
        Gl.glBindVertexArray(v);
        Gl.glBindBuffer(Gl.ArrayBuffer, positions);
        Gl.glVertexAttribPointer(0, 3, Gl.Float, 0, 12, null);
        Gl.glEnableVertexAttribArray(0);
        Gl.glBindBuffer(Gl.ArrayBuffer, instanceBuffer);
        for (uint k = 0; k < 4; k++)
        {
            Gl.glVertexAttribPointer(10 + k, 4, Gl.Float, 0, 64, (void*)(k * 16));
            Gl.glEnableVertexAttribArray(10 + k);
            Gl.glVertexAttribDivisor(10 + k, 1);
        }
        Gl.glBindBuffer(Gl.ElementArrayBuffer, indices);
        vertexArrays[(positions, indices)] = v;
        return v;
    }

    void Cleanup()
    {
        foreach (var v in vertexArrays.Values) { uint x = v; Gl.glDeleteVertexArrays(1, &x); }
        vertexArrays.Clear();
        if (framebuffer != 0) { uint f = framebuffer; Gl.glDeleteFramebuffers(1, &f); }
        if (privateTexture != 0) { uint t = privateTexture; Gl.glDeleteTextures(1, &t); }
        if (instanceBuffer != 0) { uint b = instanceBuffer; Gl.glDeleteBuffers(1, &b); }
        if (program != 0) Gl.glDeleteProgram(program);
        Gl.glFinish();
    }

    /// <summary>
    /// A 16-bit depth texture of side <paramref name="size"/> in the current context, sampled without filtering.
    /// The light's projection is orthographic, so depth is linear and 16 bits resolve far finer than the shadow
    /// bias; half the bytes of the default format halve the map's clearing and copying.
    /// </summary>
    public static uint LoadDepthTexture16(int size)
    {
        uint t;
        Gl.glGenTextures(1, &t);
        Gl.glBindTexture(Gl.Texture2D, t);
        Gl.glTexImage2D(Gl.Texture2D, 0, (int)Gl.DepthComponent16, size, size, 0, Gl.DepthComponent, Gl.UnsignedShortType, null);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureMinFilter, (int)Gl.Nearest);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureMagFilter, (int)Gl.Nearest);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureWrapS, (int)Gl.ClampToEdge);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureWrapT, (int)Gl.ClampToEdge);
        Gl.glBindTexture(Gl.Texture2D, 0);
        return t;
    }

    /// <summary>Stops the thread and releases its context; call on the window's thread before the window closes.</summary>
    public void Dispose()
    {
        if (handoff.Stopping) return;
        handoff.Stop();
        thread.Join();
        Glx.glXDestroyPbuffer(display, pbuffer);
        Glx.glXDestroyContext(display, context);
        handoff.Dispose();
    }

    static class Glx
    {
        const string Lib = "libGL.so.1";
        public const int FbConfigId = 0x8013, Screen = 0x800C, PbufferWidth = 0x8041, PbufferHeight = 0x8040;
        public const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfile = 0x9126, CoreProfileBit = 1;
        [DllImport(Lib)] public static extern IntPtr glXGetCurrentDisplay();
        [DllImport(Lib)] public static extern IntPtr glXGetCurrentContext();
        [DllImport(Lib)] public static extern int glXQueryContext(IntPtr dpy, IntPtr ctx, int attribute, int* value);
        [DllImport(Lib)] public static extern IntPtr glXChooseFBConfig(IntPtr dpy, int screen, int* attribs, int* count);
        [DllImport(Lib)] public static extern IntPtr glXCreatePbuffer(IntPtr dpy, IntPtr config, int* attribs);
        [DllImport(Lib)] public static extern void glXDestroyPbuffer(IntPtr dpy, IntPtr pbuffer);
        [DllImport(Lib)] public static extern void glXDestroyContext(IntPtr dpy, IntPtr ctx);
        [DllImport(Lib)] public static extern int glXMakeContextCurrent(IntPtr dpy, IntPtr draw, IntPtr read, IntPtr ctx);
        [DllImport(Lib, CharSet = CharSet.Ansi)] public static extern IntPtr glXGetProcAddressARB(string name);
        [DllImport("libX11.so.6")] public static extern int XFree(IntPtr data);
    }
}
