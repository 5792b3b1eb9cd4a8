using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Draws an engine's render world with raylib: one instanced draw per mesh and material (or, optionally,
/// each material's parts merged into shared buffers), one directional
/// light with a shadow map set by the device quality, particles as camera-facing quads, and the camera's
/// colour grading (folded into every shader: a separate full-screen pass costs a software rasteriser a screen
/// of texture reads). Engine coordinates (+Z forward, +X right on screen) are mirrored in Z here, once.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    const int ShadowSlot = 13;

    sealed class Batch
    {
        public required Mesh Mesh;
        /// <summary>The mesh drawn into the shadow map: the first coarse level of the renderers' own mesh, whichever level is seen.</summary>
        public required Mesh ShadowMesh;
        public required Material Material;
        public required bool Casts;
        public RlMesh Gpu;
        /// <summary><see cref="ShadowMesh"/> as uploaded.</summary>
        public RlMesh ShadowGpu;
        public bool HasGpu;
        /// <summary>The instances in the camera's view (drawn by every pass).</summary>
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public int Count;
        /// <summary>Casting instances outside the camera's view: drawn into the shadow map only.</summary>
        public Matrix4x4[] Hidden = new Matrix4x4[16];
        public int HiddenCount;
        public bool Translucent;
        /// <summary>The material's colour, glow and look as this frame's poses were collected (the engine may change them while the frame is drawn).</summary>
        public Color Colour;
        public float Emission;
        public MaterialLook Look;
        /// <summary>
        /// Drawn with the per-vertex lit program: a large, nearly flat, plain surface (the ground), or a plain or
        /// team-coloured part far enough away to use its coarse mesh (a few pixels per triangle).
        /// </summary>
        public bool Ground;

        /// <summary>A large, nearly flat, plain surface (the ground): drawn first when the frame hands it to the rasteriser early.</summary>
        public bool Surface;

        /// <summary>The instances that can cast into each band of the shadow map's columns, left to right, when several threads draw it.</summary>
        public Matrix4x4[][] Bands = [];
        public int[] BandCounts = [];

        /// <summary>
        /// Sorts the instances into the map's bands of columns by their distance along the light's right-hand axis,
        /// allowing for the mesh's reach at the instance's scale plus <paramref name="margin"/>; band k ends at
        /// <paramref name="edges"/>[k] on that axis (the last one runs on to the map's edge).
        /// </summary>
        public void Split(Vector3 right, ReadOnlySpan<float> edges, float margin)
        {
            float reach = Reach(Mesh);
            int bands = edges.Length + 1;
            int all = Count + HiddenCount;
            if (Bands.Length != bands) { Bands = new Matrix4x4[bands][]; BandCounts = new int[bands]; }
            for (int k = 0; k < bands; k++)
            {
                BandCounts[k] = 0;
                if (Bands[k] is null || Bands[k].Length < all) Bands[k] = new Matrix4x4[all * 2];
            }
            for (int i = 0; i < all; i++)
            {
                ref readonly var m = ref i < Count ? ref Matrices[i] : ref Hidden[i - Count];
                // raylib's layout keeps the translation in the fourth column and the scaled axes in the first three.
                float sx = m.M11 * m.M11 + m.M21 * m.M21 + m.M31 * m.M31;
                float sy = m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32;
                float sz = m.M13 * m.M13 + m.M23 * m.M23 + m.M33 * m.M33;
                float r = reach * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))) + margin;
                float d = m.M14 * right.X + m.M24 * right.Y + m.M34 * right.Z;
                // Every band that the instance's reach overlaps, the outer ones open towards the map's edges.
                for (int k = 0; k < bands; k++)
                {
                    if (k > 0 && d + r <= edges[k - 1]) break;
                    if (k < bands - 1 && d - r >= edges[k]) continue;
                    Bands[k][BandCounts[k]++] = m;
                }
            }
        }
    }

    /// <summary>The program index of the per-vertex lit ground (plain look), after the material looks; plus one for the team look.</summary>
    const int GroundLook = 5;

    /// <summary>
    /// Whether a mesh is ground-like: at least 10 m across and far wider than it is tall. Its pixels are most of
    /// the screen, and lighting it per vertex looks the same as per pixel on a gentle terrain.
    /// </summary>
    internal static bool IsGroundLike(Mesh m)
    {
        var e = m.boundsMax - m.boundsMin;
        float across = MathF.Min(e.X, e.Z);
        return across >= 10f && e.Y <= across * 0.25f;
    }

    readonly record struct BatchKey(Mesh Mesh, Material Material, bool Casts);

    /// <summary>A mesh's vertices as uploaded: mirrored in Z, winding flipped.</summary>
    sealed class MeshData
    {
        public required Vector3[] V;
        public required Vector3[] N;
        public required ushort[] I;
    }

    /// <summary>One dynamic vertex buffer of a merged group (at most 65535 vertices, for 16-bit indices).</summary>
    sealed class Chunk
    {
        public RlMesh Gpu;
        public int Verts;
        public int Indices;
    }

    /// <summary>Everything drawn with one material, written into shared buffers each frame.</summary>
    sealed class Group
    {
        public required Material Material;
        public required bool Casts;
        public bool Translucent;
        /// <summary>The material's colour, glow and look as this frame's poses were collected.</summary>
        public Color Colour;
        public float Emission;
        public MaterialLook Look;
        public readonly List<Chunk> Chunks = new();
        public int Used;
    }

    const int ChunkVerts = 65535;
    const int ChunkTriangles = 65535;
    readonly Dictionary<Mesh, MeshData> meshData = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Material, bool), Group> groupMap = new();
    readonly List<Group> groups = new();

    readonly Dictionary<BatchKey, Batch> batchMap = new();
    readonly List<Batch> batches = new();
    /// <summary>One compiled lit program: a look and a shadow mode, with its uniform locations.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        public RlMaterial Material;
        public int LightDir, LightColor, Ambient, ViewPos, Emission, Time, ShadowMap, ShadowTexel, LightVP;
        public GradeLocs Grade;
        public int PreparedFrame = -1;
    }

    /// <summary>Uniform locations of the colour grading shared by every graded program.</summary>
    readonly record struct GradeLocs(int R0, int R1, int R2, int Offset, int Vignette, int InvScreen)
    {
        public static GradeLocs Of(Shader s) => new(RL.GetShaderLocation(s, "gradeR0"), RL.GetShaderLocation(s, "gradeR1"),
            RL.GetShaderLocation(s, "gradeR2"), RL.GetShaderLocation(s, "gradeOffset"),
            RL.GetShaderLocation(s, "vignetteK"), RL.GetShaderLocation(s, "invScreen"));
    }

    /// <summary>A particle or sky program with its grading locations.</summary>
    sealed class FlatProgram
    {
        public Shader Shader;
        public RlMaterial Material;
        public GradeLocs Grade;
        public int Colour;
    }

    readonly Dictionary<int, LitProgram> programs = new();
    readonly Dictionary<Mesh, RlMesh> uploaded = new(ReferenceEqualityComparer.Instance);
    Shader depthInstanced;
    RlMaterial depthInstancedMat;

    /// <summary>
    /// True: one instanced draw per mesh and material, meshes uploaded once. False: each material's parts are
    /// written, placed in the world, into shared buffers every frame (fewer, larger draws).
    /// </summary>
    public bool UseInstancing { get; set; } = true;
    int frameNumber;
    Shader depth;
    RlMaterial depthMat;
    readonly FlatProgram?[] particlePrograms = new FlatProgram?[2];
    FlatProgram? sky;
    RlMesh quad;
    Matrix4x4[] alphaParticles = new Matrix4x4[256];
    Matrix4x4[] glowParticles = new Matrix4x4[256];
    RenderTexture2D shadowTarget;
    int shadowSize;
    bool loaded;

    /// <summary>Instances drawn in the last frame (particles excluded).</summary>
    public int DrawnInstances { get; private set; }

    /// <summary>Triangles submitted in the last frame's camera pass (particles excluded).</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Vertices shaded in the last frame's camera pass (particles excluded; each instance's vertices once).</summary>
    public int DrawnVertices { get; private set; }

    /// <summary>Draw calls of the last frame's camera pass (particles excluded).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Side of the shadow map used in the last frame (0 = no shadows).</summary>
    public int ShadowMapSize { get; private set; }

    /// <summary>Milliseconds the last frame spent collecting instance poses.</summary>
    public double GatherMs { get; private set; }

    /// <summary>Milliseconds the last frame spent submitting the shadow pass (0 without shadows).</summary>
    public double ShadowMs { get; private set; }

    /// <summary>Milliseconds the main thread waited at the end of the last frame for the shadow threads' map.</summary>
    public double ShadowWaitMs { get; private set; }

    /// <summary>Milliseconds the slower shadow thread spent on the last frame's map (0 when the main thread drew it).</summary>
    public double ShadowWorkerMs { get; private set; }

    /// <summary>
    /// True (the default): the shadow casters are drawn on a thread of their own, through a second context that
    /// shares the window's meshes, while the main thread submits the camera pass. False, or where no second
    /// context can be made: the main thread draws the shadow pass first.
    /// </summary>
    public bool ShadowThread { get; set; } = true;

    /// <summary>
    /// True (the default): unless a shadow thread is still drawing this frame's map, the ground is drawn first and
    /// handed to the rasteriser at once, so a software rasteriser shades its pixels (most of the screen) while this
    /// thread goes on with the figures' vertices; the figures then rasterise when the frame is shown. False: the
    /// ground is drawn last, after everything that can hide it, and the whole frame rasterises when it is shown.
    /// </summary>
    public bool EarlyGround { get; set; } = true;

    /// <summary>Why the ground is not handed to the rasteriser early (null while it is, or before the first frame).</summary>
    public string? EarlyGroundProblem { get; private set; }

    /// <summary>
    /// True (the default, with instanced drawing): the camera pass leaves out instances whose bounding sphere lies
    /// wholly outside the view; those that cast shadows are still drawn into the shadow map.
    /// </summary>
    public bool CullOutsideView { get; set; } = true;

    /// <summary>Instances left out of the last frame's camera pass because they were outside the view.</summary>
    public int CulledInstances { get; private set; }

    /// <summary>Shadow threads in use (0 until the first shadowed frame, or when the main thread draws the map).</summary>
    public int ShadowThreads => shadowWorkers?.Length ?? 0;

    /// <summary>Why the shadow thread is not used (null while it is, or before the first shadowed frame).</summary>
    public string? ShadowThreadProblem { get; private set; }

    ShadowWorker[]? shadowWorkers;
    bool workersTried;
    ShadowWorker.Draw[] casterDraws = new ShadowWorker.Draw[16];

    /// <summary>
    /// Shadow threads to draw the map with, each one band of its columns (and so a share of the casters' vertex
    /// work): by default two where there are cores to spare, else one (three were no faster in a 200 v 200 battle
    /// on 8 or 15 cores: what the wait for the map lost, the scene's submission gained). Set before the first shadowed frame.
    /// </summary>
    public int ShadowThreadCount { get; set; } = Environment.ProcessorCount >= 4 ? 2 : 1;

    /// <summary>
    /// The shadow threads (<see cref="ShadowThreadCount"/>, or as many as the platform gives contexts for).
    /// Null when no second context can be made.
    /// </summary>
    ShadowWorker[]? Workers()
    {
        if (workersTried) return shadowWorkers;
        workersTried = true;
        var first = ShadowWorker.TryCreate(out var reason);
        ShadowThreadProblem = reason;
        if (first is null) return null;
        var list = new List<ShadowWorker> { first };
        while (list.Count < Math.Clamp(ShadowThreadCount, 1, 8) && ShadowWorker.TryCreate(out _) is { } more) list.Add(more);
        shadowWorkers = list.ToArray();
        return shadowWorkers;
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnParticles { get; private set; }

    /// <summary>Loads the shaders; call once after the window exists.</summary>
    public void Load()
    {
        depth = RL.LoadShaderFromMemory(Shaders.DepthVertexMerged, Shaders.DepthFragment);
        if (!RL.IsShaderValid(depth)) throw new InvalidOperationException("the shadow depth shader did not compile (see the log above)");
        depthInstanced = LoadInstanced(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        depthInstancedMat = RL.LoadMaterialDefault();
        depthInstancedMat.Shader = depthInstanced;
        depthMat = RL.LoadMaterialDefault(); depthMat.Shader = depth;
        quad = Upload(new Mesh("particle quad",
            new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { 0, 2, 1, 0, 3, 2 }));
        loaded = true;
    }

    LitProgram Program(int look, int shadowMode, int grade)
    {
        int key = ((look * 4 + shadowMode) * 2 + (UseInstancing ? 1 : 0)) * 2 + grade;
        if (programs.TryGetValue(key, out var p)) return p;
        var head = Shaders.Header(look, shadowMode, grade);
        var s = look >= GroundLook
            ? RL.LoadShaderFromMemory(Shaders.Header(look - GroundLook, shadowMode, grade) + Shaders.GroundVertexInstanced, head + Shaders.GroundFragment)
            : RL.LoadShaderFromMemory(head + (UseInstancing ? Shaders.LitVertexInstanced : Shaders.LitVertexMerged), head + Shaders.LitFragment + Shaders.Grading);
        // raylib feeds per-instance matrices to the attribute at this location.
        if (UseInstancing && RL.IsShaderValid(s)) s.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
        if (!RL.IsShaderValid(s)) throw new InvalidOperationException($"the lit shader for look {look}, shadow mode {shadowMode} did not compile (see the log above)");
        var mat = RL.LoadMaterialDefault();
        mat.Shader = s;
        p = new LitProgram
        {
            Shader = s,
            Material = mat,
            LightDir = RL.GetShaderLocation(s, "lightDir"),
            LightColor = RL.GetShaderLocation(s, "lightColor"),
            Ambient = RL.GetShaderLocation(s, "ambient"),
            ViewPos = RL.GetShaderLocation(s, "viewPos"),
            Emission = RL.GetShaderLocation(s, "emission"),
            Time = RL.GetShaderLocation(s, "time"),
            ShadowMap = RL.GetShaderLocation(s, "shadowMap"),
            ShadowTexel = RL.GetShaderLocation(s, "shadowTexel"),
            LightVP = RL.GetShaderLocation(s, "lightVP"),
            Grade = GradeLocs.Of(s),
        };
        programs[key] = p;
        return p;
    }

    FlatProgram ParticleProgram(int grade)
    {
        if (particlePrograms[grade] is { } p) return p;
        var head = Shaders.Header(0, 0, grade);
        var s = LoadInstanced(head + Shaders.ParticleVertex, head + Shaders.ParticleFragment + Shaders.Grading);
        var mat = RL.LoadMaterialDefault();
        mat.Shader = s;
        p = new FlatProgram { Shader = s, Material = mat, Grade = GradeLocs.Of(s), Colour = -1 };
        particlePrograms[grade] = p;
        return p;
    }

    FlatProgram SkyProgram()
    {
        if (sky is not null) return sky;
        var head = Shaders.Header(0, 0, 1);
        var s = RL.LoadShaderFromMemory(head + Shaders.SkyVertex, head + Shaders.SkyFragment + Shaders.Grading);
        if (!RL.IsShaderValid(s)) throw new InvalidOperationException("the sky shader did not compile (see the log above)");
        sky = new FlatProgram { Shader = s, Grade = GradeLocs.Of(s), Colour = RL.GetShaderLocation(s, "skyColour") };
        return sky;
    }

    static Shader LoadInstanced(string vs, string fs)
    {
        var s = RL.LoadShaderFromMemory(vs, fs);
        if (!RL.IsShaderValid(s)) throw new InvalidOperationException("a renderer shader did not compile (see the log above)");
        // raylib feeds the per-instance matrices to the attribute named by this location.
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    /// <summary>Uploads a mesh once: positions and normals mirrored in Z, winding flipped to match.</summary>
    static RlMesh Upload(Mesh m)
    {
        var g = new RlMesh(m.vertices.Length, m.triangleCount);
        g.AllocVertices();
        g.AllocNormals();
        g.AllocIndices();
        var pv = g.VerticesAs<Vector3>();
        var pn = g.NormalsAs<Vector3>();
        var pi = g.IndicesAs<ushort>();
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var v = m.vertices[i];
            var n = m.normals[i];
            pv[i] = new Vector3(v.X, v.Y, -v.Z);
            pn[i] = new Vector3(n.X, n.Y, -n.Z);
        }
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            pi[i] = (ushort)t[i];
            pi[i + 1] = (ushort)t[i + 2];
            pi[i + 2] = (ushort)t[i + 1];
        }
        RL.UploadMesh(ref g, false);
        return g;
    }

    MeshData DataFor(Mesh m)
    {
        if (meshData.TryGetValue(m, out var d)) return d;
        var v = new Vector3[m.vertices.Length];
        var n = new Vector3[m.vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Mirror(m.vertices[i]);
            n[i] = Mirror(m.normals[i]);
        }
        var t = m.triangles;
        var idx = new ushort[t.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            idx[i] = (ushort)t[i];
            idx[i + 1] = (ushort)t[i + 2];
            idx[i + 2] = (ushort)t[i + 1];
        }
        d = new MeshData { V = v, N = n, I = idx };
        meshData[m] = d;
        return d;
    }

    static Chunk NewChunk()
    {
        var g = new RlMesh(ChunkVerts, ChunkTriangles);
        g.AllocVertices();
        g.AllocNormals();
        g.AllocIndices();
        RL.UploadMesh(ref g, true);
        return new Chunk { Gpu = g };
    }

    /// <summary>
    /// Writes every instance's vertices, placed in the world, into its material's buffers. A software
    /// rasteriser pays a fixed price per drawn instance, so a few large draws beat many small instanced ones.
    /// </summary>
    void Merge()
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            g.Used = 0;
            foreach (var c in g.Chunks) { c.Verts = 0; c.Indices = 0; }
        }
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var b = batches[bi];
            if (b.Count == 0) continue;
            var key = (b.Material, b.Casts);
            if (!groupMap.TryGetValue(key, out var g))
            {
                g = new Group { Material = b.Material, Casts = b.Casts };
                groupMap[key] = g;
                groups.Add(g);
            }
            g.Translucent = b.Translucent;
            g.Colour = b.Colour;
            g.Emission = b.Emission;
            g.Look = b.Look;
            var d = DataFor(b.Mesh);
            int nv = d.V.Length, ni = d.I.Length;
            for (int k = 0; k < b.Count; k++)
            {
                if (g.Used == 0 || g.Chunks[g.Used - 1].Verts + nv > ChunkVerts || g.Chunks[g.Used - 1].Indices + ni > ChunkTriangles * 3)
                {
                    if (g.Used == g.Chunks.Count) g.Chunks.Add(NewChunk());
                    g.Used++;
                }
                var c = g.Chunks[g.Used - 1];
                ref readonly var m = ref b.Matrices[k];
                var pv = (Vector3*)c.Gpu.Vertices + c.Verts;
                var pn = (Vector3*)c.Gpu.Normals + c.Verts;
                for (int i = 0; i < nv; i++)
                {
                    var v = d.V[i];
                    var n = d.N[i];
                    pv[i] = new Vector3(
                        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14,
                        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24,
                        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34);
                    pn[i] = new Vector3(
                        m.M11 * n.X + m.M12 * n.Y + m.M13 * n.Z,
                        m.M21 * n.X + m.M22 * n.Y + m.M23 * n.Z,
                        m.M31 * n.X + m.M32 * n.Y + m.M33 * n.Z);
                }
                var pi = c.Gpu.Indices + c.Indices;
                ushort baseV = (ushort)c.Verts;
                for (int j = 0; j < ni; j++) pi[j] = (ushort)(baseV + d.I[j]);
                c.Verts += nv;
                c.Indices += ni;
            }
        }
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            for (int k = 0; k < g.Used; k++)
            {
                var c = g.Chunks[k];
                RL.UpdateMeshBuffer(c.Gpu, RlMesh.VboIdIndexVertices, c.Gpu.Vertices, c.Verts * 12, 0);
                RL.UpdateMeshBuffer(c.Gpu, RlMesh.VboIdIndexNormals, c.Gpu.Normals, c.Verts * 12, 0);
                RL.UpdateMeshBuffer(c.Gpu, RlMesh.VboIdIndexIndices, c.Gpu.Indices, c.Indices * 2, 0);
            }
        }
    }

    static void DrawChunks(Group g, RlMaterial mat)
    {
        for (int k = 0; k < g.Used; k++)
        {
            var c = g.Chunks[k];
            var part = c.Gpu;
            part.VertexCount = c.Verts;
            part.TriangleCount = c.Indices / 3;
            RL.DrawMesh(part, mat, Matrix4x4.Identity);
        }
    }

    /// <summary>The instance matrix in raylib's layout for an engine pose, mirrored in Z.</summary>
    internal static Matrix4x4 ToRaylib(Vector3 p, Quaternion q, Vector3 s)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        // Column-vector rotation R times diag(s), then S*M*S with S = diag(1, 1, -1): entries that mix Z with X or Y change sign.
        var m = new Matrix4x4(
            (1 - 2 * (yy + zz)) * s.X, 2 * (xy - wz) * s.Y, -2 * (xz + wy) * s.Z, p.X,
            2 * (xy + wz) * s.X, (1 - 2 * (xx + zz)) * s.Y, -2 * (yz - wx) * s.Z, p.Y,
            -2 * (xz - wy) * s.X, -2 * (yz + wx) * s.Y, (1 - 2 * (xx + yy)) * s.Z, -p.Z,
            0, 0, 0, 1);
        return m;
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Color ToColour(Vector3 c) => new(c.X, c.Y, c.Z);

    static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>Draws the engine's scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(GameEngine engine, int width, int height)
    {
        Prepare(engine, width, height);
        Submit();
    }

    /// <summary>What <see cref="Prepare"/> read from the engine for <see cref="Submit"/>: the camera, the light and the grading.</summary>
    struct Scene
    {
        public bool HasCamera;
        public Color Sky;
        public int ShadowMode;
        public int ShadowSize;
        public Camera3D LightCam;
        public Vector3 LightDir;
        public Vector3 LightColor;
        public Vector3 Ambient;
        public Vector3 Background;
        public Color ClearColour;
        public Camera3D Cam3;
        public Vector3 ViewPos;
        public double Near, Far;
        public float Time;
    }

    Scene scene;
    bool prepared;

    /// <summary>
    /// Reads everything the frame's drawing needs from the engine (poses, particles, camera, light, grading), so
    /// that the engine may run its next frame while <see cref="Submit"/> draws this one. Main thread, in the frame.
    /// </summary>
    public void Prepare(GameEngine engine, int width, int height)
    {
        if (!loaded) throw new InvalidOperationException("the renderer was not loaded; call Load after the window opens");
        var world = RenderWorld.Of(engine);
        var cam = world.MainCamera;
        DrawnInstances = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        DrawnVertices = 0;
        DrawnParticles = 0;
        ShadowMapSize = 0;
        prepared = true;
        scene = new Scene { Sky = world.skyColour };
        if (cam is null) return;
        scene.HasCamera = true;
        // A frame that stopped early (an exception after the shadow threads began) must not have them still
        // reading the poses that Gather is about to rewrite.
        if (shadowWorkers is not null)
            foreach (var w in shadowWorkers) w.Wait();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var view = UseInstancing && CullOutsideView ? ViewFrustum.Of(cam, width, height) : (ViewFrustum?)null;
        Gather(world, cam.transform.position, view, out var boundsMin, out var boundsMax);
        var ct = cam.transform;
        GatherParticles(world, ct.rotation);

        var light = world.MainLight;
        var quality = engine.Device.Quality;
        scene.ShadowMode = light is { castShadows: true } && quality.shadows != ShadowMode.None && DrawnInstances > 0
            ? (quality.shadows == ShadowMode.Hard ? 1 : 2) : 0;
        var lightDir = Mirror(light?.direction ?? new Vector3(0.3f, -1f, 0.4f));
        scene.LightDir = lightDir = Vector3.Normalize(lightDir);
        if (scene.ShadowMode > 0)
        {
            scene.ShadowSize = ShadowMapSide(quality.shadowResolution);
            scene.LightCam = LightCamera(scene.ShadowSize, lightDir, cam, light!, boundsMin, boundsMax);
        }
        var volume = cam.GetComponent<PostProcessVolume>();
        var profile = volume is { enabled: true } ? volume.profile : null;
        grading = Grading.Of(profile, width, height);
        scene.Background = new Vector3(cam.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b);
        // Without a vignette the graded sky is one colour: clear to it and skip the sky pass.
        scene.ClearColour = grading.On && grading.Vignette.X == 0f ? ToColour(grading.Apply(scene.Background)) : cam.backgroundColor;
        var camPos = ct.position;
        scene.Cam3 = new Camera3D(Mirror(camPos), Mirror(camPos + ct.forward), Mirror(ct.up), cam.fieldOfView, CameraProjection.Perspective);
        scene.ViewPos = Mirror(camPos);
        scene.Near = cam.nearClipPlane;
        scene.Far = cam.farClipPlane;
        var lc = light is { enabled: true } ? light.color * light.intensity : Color.black;
        scene.LightColor = new Vector3(lc.r, lc.g, lc.b);
        scene.Ambient = new Vector3(world.ambientLight.r, world.ambientLight.g, world.ambientLight.b);
        scene.Time = (float)engine.Time.UnscaledTimeD;
        GatherMs = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Draws what the last <see cref="Prepare"/> read (between BeginDrawing and EndDrawing); reads nothing from
    /// the engine, so the engine may be running its next frame meanwhile.
    /// </summary>
    public void Submit()
    {
        if (!prepared) throw new InvalidOperationException("nothing was prepared to draw; call Prepare first");
        prepared = false;
        ShadowMs = 0;
        ShadowWaitMs = 0;
        ShadowWorkerMs = 0;
        if (!scene.HasCamera)
        {
            RL.ClearBackground(ToRl(scene.Sky));
            return;
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int shadowMode = scene.ShadowMode;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        ShadowWorker[]? workers = null;
        if (shadowMode > 0)
        {
            workers = UseInstancing && ShadowThread ? Workers() : null;
            if (workers is not null) lightVP = BeginShadowMapOnWorkers(workers, scene.ShadowSize, scene.LightCam);
            else lightVP = RenderShadowMap(scene.ShadowSize, scene.LightCam);
            ShadowMs = sw.Elapsed.TotalMilliseconds;
        }

        RL.ClearBackground(ToRl(scene.ClearColour));
        Rlgl.SetClipPlanes(scene.Near, scene.Far);
        RL.BeginMode3D(scene.Cam3);

        frameNumber++;
        frame = new FrameUniforms(scene.LightDir, scene.LightColor, scene.Ambient, scene.ViewPos, scene.Time, shadowMode, lightVP);
        if (shadowMode > 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        // Opaque surfaces need no blending; without it the rasteriser skips reading back the colour buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The map the shadow threads are drawing is not complete yet: nothing that samples it may rasterise before Draw returns.
        DrawBatches(translucent: false, groundFirst: EarlyGround && UseInstancing && (shadowMode == 0 || workers is null));
        if (grading.On && grading.Vignette.X != 0f) DrawSky(scene.Background);
        Rlgl.EnableColorBlend();
        DrawBatches(translucent: true);
        DrawParticles();
        RL.EndMode3D();
        if (shadowMode > 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetClipPlanes(0.01, 1000.0);
        if (shadowMode > 0 && workers is not null)
        {
            // Nothing may rasterise the camera pass (showing the frame, a screenshot) before the map is complete.
            sw.Restart();
            double slowest = 0;
            foreach (var w in workers)
            {
                w.Wait();
                slowest = Math.Max(slowest, w.LastMs);
            }
            ShadowWaitMs = sw.Elapsed.TotalMilliseconds;
            ShadowWorkerMs = slowest;
        }
    }

    /// <summary>The camera's colour grading as shader uniforms (Off when the camera has no active profile).</summary>
    readonly struct Grading
    {
        public readonly bool On;
        /// <summary>Rows of the 3x3 colour matrix (exposure, contrast, saturation and tint in one).</summary>
        public readonly Vector3 R0, R1, R2;
        public readonly Vector3 Offset;
        /// <summary>Vignette strength, start and 1 / width in squared distance from the centre (0.5 at a corner edge).</summary>
        public readonly Vector3 Vignette;
        public readonly Vector2 InvScreen;

        Grading(Vector3 r0, Vector3 r1, Vector3 r2, Vector3 offset, Vector3 vignette, Vector2 invScreen)
        {
            On = true; R0 = r0; R1 = r1; R2 = r2; Offset = offset; Vignette = vignette; InvScreen = invScreen;
        }

        public static Grading Of(PostProcessProfile? p, int width, int height)
        {
            if (p is null) return default;
            // (c * 2^exposure - 0.5) * contrast + 0.5, then mix(luma, c, saturation), then times the tint.
            float k = MathF.Pow(2f, p.exposure) * p.contrast, o = 0.5f * (1f - p.contrast), s = p.saturation;
            var luma = new Vector3(0.299f, 0.587f, 0.114f) * (1f - s);
            var tint = new Vector3(p.tint.r, p.tint.g, p.tint.b);
            Vector3 Row(int i, float t)
            {
                var r = luma;
                if (i == 0) r.X += s; else if (i == 1) r.Y += s; else r.Z += s;
                return r * (k * t);
            }
            // The saturation step keeps grey grey, so the contrast offset only picks up the tint.
            var offset = tint * o;
            // The vignette ramps over |d| * 1.3 from 0.25 to 0.75, that is over |d|^2 from (0.25/1.3)^2 to (0.75/1.3)^2.
            float a = 0.25f / 1.3f, b = 0.75f / 1.3f;
            var vig = new Vector3(p.vignette, a * a, 1f / (b * b - a * a));
            return new Grading(Row(0, tint.X), Row(1, tint.Y), Row(2, tint.Z), offset, vig, new Vector2(1f / Math.Max(width, 1), 1f / Math.Max(height, 1)));
        }

        /// <summary>The graded colour away from the vignette (the shaders' grade function on the CPU).</summary>
        public Vector3 Apply(Vector3 c)
        {
            c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
            var g = new Vector3(Vector3.Dot(R0, c), Vector3.Dot(R1, c), Vector3.Dot(R2, c)) + Offset;
            return Vector3.Clamp(g, Vector3.Zero, Vector3.One);
        }
    }

    Grading grading;

    void SetGrading(Shader s, in GradeLocs g, float offset)
    {
        if (!grading.On) return;
        SetVec3(s, g.R0, grading.R0);
        SetVec3(s, g.R1, grading.R1);
        SetVec3(s, g.R2, grading.R2);
        SetVec3(s, g.Offset, grading.Offset * offset);
        SetVec3(s, g.Vignette, grading.Vignette);
        RL.SetShaderValue(s, g.InvScreen, grading.InvScreen, ShaderUniformDataType.Vec2);
    }

    void DrawSky(Vector3 colour)
    {
        var p = SkyProgram();
        SetGrading(p.Shader, p.Grade, 1f);
        SetVec3(p.Shader, p.Colour, colour);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(p.Shader);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Vertex3f(-1f, -1f, 0f); Rlgl.Vertex3f(3f, -1f, 0f); Rlgl.Vertex3f(-1f, 3f, 0f);
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    readonly record struct FrameUniforms(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 ViewPos, float Time, int ShadowMode, Matrix4x4 LightVP);

    FrameUniforms frame;

    /// <summary>The program for a look in this frame, with the frame's light, view and shadow uniforms set once.</summary>
    LitProgram Prepared(int look)
    {
        var p = Program(look, frame.ShadowMode, grading.On ? 1 : 0);
        if (p.PreparedFrame == frameNumber) return p;
        p.PreparedFrame = frameNumber;
        var s = p.Shader;
        SetGrading(s, p.Grade, 1f);
        SetVec3(s, p.LightDir, frame.LightDir);
        SetVec3(s, p.LightColor, frame.LightColor);
        SetVec3(s, p.Ambient, frame.Ambient);
        SetVec3(s, p.ViewPos, frame.ViewPos);
        RL.SetShaderValue(s, p.Time, frame.Time, ShaderUniformDataType.Float);
        if (frame.ShadowMode > 0)
        {
            RL.SetShaderValueMatrix(s, p.LightVP, frame.LightVP);
            RL.SetShaderValue(s, p.ShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            Rlgl.EnableShader(s.Id);
            int slot = ShadowSlot;
            Rlgl.SetUniform(p.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        return p;
    }

    static void SetVec3(Shader s, int loc, Vector3 v) => RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    void Gather(RenderWorld world, Vector3 eye, ViewFrustum? view, out Vector3 bmin, out Vector3 bmax)
    {
        float lodSq = world.lowDetailDistance * world.lowDetailDistance, farSq = 4f * lodSq;
        for (int i = 0; i < batches.Count; i++) batches[i].Count = batches[i].HiddenCount = 0;
        bmin = new Vector3(float.MaxValue);
        bmax = new Vector3(float.MinValue);
        var rs = world.renderers;
        int drawn = 0, culled = 0;
        bool cull = view.HasValue;
        var frustum = view.GetValueOrDefault();
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!r.enabled || r.mesh is null || r.material is null) continue;
            r.GetDrawPose(out var p, out var q, out var s);
            // On a software rasteriser triangle setup dominates, so far parts use their coarse mesh, and parts
            // beyond twice that distance the coarse mesh's own coarse version where it has one.
            var mesh = r.mesh;
            if (mesh.lowDetail is { } low)
            {
                float d2 = Vector3.DistanceSquared(p, eye);
                if (d2 > lodSq) mesh = low.lowDetail is { } lower && d2 > farSq ? lower : low;
            }
            var key = new BatchKey(mesh, r.material, r.castShadows);
            if (!batchMap.TryGetValue(key, out var b))
            {
                bool surface = r.material.look == MaterialLook.Plain && IsGroundLike(mesh);
                // Every level casts its shadow with the first coarse mesh: the map is the same at any distance.
                b = new Batch { Mesh = mesh, ShadowMesh = r.mesh.lowDetail ?? r.mesh, Material = r.material, Casts = r.castShadows, Surface = surface, Ground = surface
                    || (UseInstancing && !ReferenceEquals(mesh, r.mesh) && r.material.look is MaterialLook.Plain or MaterialLook.Team) };
                batchMap[key] = b;
                InsertBySize(b);
            }
            bmin = Vector3.Min(bmin, p);
            bmax = Vector3.Max(bmax, p);
            if (cull && !frustum.Sees(p, Reach(r.mesh) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)))))
            {
                culled++;
                if (!r.castShadows) continue;
                if (b.HiddenCount == b.Hidden.Length) Array.Resize(ref b.Hidden, b.HiddenCount * 2);
                b.Hidden[b.HiddenCount++] = ToRaylib(p, q, s);
                continue;
            }
            if (b.Count == b.Matrices.Length) Array.Resize(ref b.Matrices, b.Count * 2);
            b.Matrices[b.Count++] = ToRaylib(p, q, s);
            drawn++;
        }
        CulledInstances = culled;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var m = b.Material;
            b.Colour = m.colour;
            b.Emission = m.emission;
            b.Look = m.look;
            b.Translucent = m.colour.a < 0.999f;
        }
        DrawnInstances = drawn;
        if (UseInstancing)
        {
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.Count + b.HiddenCount == 0 || b.HasGpu) continue;
                b.Gpu = Uploaded(b.Mesh);
                // A coarse mesh lies inside the detailed one, so casting with it never shadows the surface itself.
                b.ShadowGpu = Uploaded(b.ShadowMesh);
                b.HasGpu = true;
            }
        }
        else Merge();
    }

    /// <summary>The radius around a mesh's origin that holds all its vertices (its coarse versions lie inside it).</summary>
    static float Reach(Mesh m) => Vector3.Max(Vector3.Abs(m.boundsMin), Vector3.Abs(m.boundsMax)).Length();

    /// <summary>The camera's view as four side planes and a depth range, in engine coordinates.</summary>
    internal readonly struct ViewFrustum
    {
        readonly Vector3 eye, forward, left, right, top, bottom;
        readonly float near, far;

        /// <summary>
        /// The view from <paramref name="eye"/> along <paramref name="forward"/> with <paramref name="up"/> and
        /// <paramref name="side"/> (either sense) the screen's vertical and horizontal, a vertical field of view
        /// of <paramref name="fovDegrees"/>, width over height <paramref name="aspect"/> and a depth range.
        /// </summary>
        public ViewFrustum(Vector3 eye, Vector3 forward, Vector3 up, Vector3 side, float fovDegrees, float aspect, float near, float far)
        {
            float tv = MathF.Tan(fovDegrees * MathF.PI / 360f), th = tv * aspect;
            this.eye = eye;
            this.forward = forward;
            // Each side plane passes through the eye; its outward normal is the screen axis tilted back by the half-angle.
            left = Vector3.Normalize(-side - forward * th);
            right = Vector3.Normalize(side - forward * th);
            top = Vector3.Normalize(up - forward * tv);
            bottom = Vector3.Normalize(-up - forward * tv);
            this.near = near;
            this.far = far;
        }

        /// <summary>The view of a camera drawing into a <paramref name="width"/> by <paramref name="height"/> target.</summary>
        public static ViewFrustum Of(Camera cam, int width, int height)
        {
            var t = cam.transform;
            return new ViewFrustum(t.position, t.forward, t.up, t.right, cam.fieldOfView, Math.Max(width, 1) / (float)Math.Max(height, 1), cam.nearClipPlane, cam.farClipPlane);
        }

        /// <summary>False when a sphere lies wholly outside the view (nothing of it can be on screen).</summary>
        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - eye;
            float z = Vector3.Dot(d, forward);
            if (z < near - radius || z > far + radius) return false;
            return Vector3.Dot(d, left) <= radius && Vector3.Dot(d, right) <= radius
                && Vector3.Dot(d, top) <= radius && Vector3.Dot(d, bottom) <= radius;
        }
    }

    /// <summary>
    /// Keeps batches ordered from the smallest mesh to the largest: small, near things are drawn before the
    /// ground they stand on, so the depth test rejects the ground's hidden pixels before they are shaded.
    /// </summary>
    void InsertBySize(Batch b)
    {
        float size = (b.Mesh.boundsMax - b.Mesh.boundsMin).LengthSquared();
        int at = batches.Count;
        while (at > 0 && (batches[at - 1].Mesh.boundsMax - batches[at - 1].Mesh.boundsMin).LengthSquared() > size) at--;
        batches.Insert(at, b);
    }

    RlMesh Uploaded(Mesh m)
    {
        if (!uploaded.TryGetValue(m, out var g)) uploaded[m] = g = Upload(m);
        return g;
    }

    void DrawBatches(bool translucent, bool groundFirst = false)
    {
        if (UseInstancing)
        {
            if (!groundFirst)
            {
                DrawInstanced(translucent, surfaces: null);
                return;
            }
            // A software rasteriser shades nothing until the frame is flushed, and the thread that submits also
            // shades vertices and sorts triangles: flushing after the ground lets its pixels be shaded meanwhile.
            // The ground then loses the depth test's rejection of what the figures hide, a small share of its pixels.
            if (DrawInstanced(translucent, surfaces: true) > 0) Flush();
            DrawInstanced(translucent, surfaces: false);
            return;
        }
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Used == 0 || g.Translucent != translucent) continue;
            var p = Prepared((int)g.Look);
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(g.Colour);
            RL.SetShaderValue(p.Shader, p.Emission, g.Emission, ShaderUniformDataType.Float);
            DrawChunks(g, p.Material);
            DrawCalls += g.Used;
            for (int k = 0; k < g.Used; k++) { DrawnTriangles += g.Chunks[k].Indices / 3; DrawnVertices += g.Chunks[k].Verts; }
        }
    }

    /// <summary>
    /// One instanced draw per batch of the given kind (translucent or not; ground-like surfaces only, all but
    /// them, or all when <paramref name="surfaces"/> is null), in the batches' order. Returns the draws made.
    /// </summary>
    int DrawInstanced(bool translucent, bool? surfaces)
    {
        int draws = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || b.Translucent != translucent || (surfaces is bool want && b.Surface != want)) continue;
            var p = Prepared(b.Ground ? GroundLook + (int)b.Look : (int)b.Look);
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(b.Colour);
            RL.SetShaderValue(p.Shader, p.Emission, b.Emission, ShaderUniformDataType.Float);
            RL.DrawMeshInstanced(b.Gpu, p.Material, b.Matrices, b.Count);
            DrawCalls++;
            DrawnTriangles += b.Mesh.triangleCount * b.Count;
            DrawnVertices += b.Mesh.vertices.Length * b.Count;
            draws++;
        }
        return draws;
    }

    /// <summary>Hands what was drawn so far to the rasteriser without waiting for it.</summary>
    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            Gl.glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another GL library: the frame still rasterises whole when it is shown. Said once by the window.
            EarlyGround = false;
            EarlyGroundProblem = "glFlush could not be called: " + e.Message;
        }
    }

    /// <summary>
    /// Side of the shadow map for a quality level. A software rasteriser pays for every texel of the map each
    /// frame, so the default (medium) uses 1536: about the screen's own detail over a 200-figure battle.
    /// </summary>
    internal static int ShadowMapSide(ShadowResolution r) => r switch
    {
        ShadowResolution.Low => 1024,
        ShadowResolution.High => 4096,
        _ => 1536,
    };

    /// <summary>
    /// The light's orthographic camera for this frame: a square around what casts, never wider than the light's
    /// shadow distance around the view.
    /// </summary>
    static Camera3D LightCamera(int size, Vector3 lightDir, Camera cam, Light light, Vector3 bmin, Vector3 bmax)
    {
        // Fit the light's box around what is drawn, but never wider than the light's shadow distance around the view.
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        var lup = Vector3.Cross(right, lightDir);
        var centre = (bmin + bmax) * 0.5f;
        float radius = (bmax - bmin).Length() * 0.5f + 2f;
        float maxRadius = MathF.Max(light.shadowDistance * 0.5f, 1f);
        Vector3 c;
        if (radius > maxRadius)
        {
            var ct = cam.transform;
            var f = ct.forward;
            centre = ct.position + new Vector3(f.X, 0, f.Z) * maxRadius * 0.8f;
            centre.Y = MathF.Max(bmin.Y, 0f);
            radius = maxRadius;
            c = Mirror(centre);
        }
        else
        {
            // The box of part centres (grown by the largest half-part) seen along the light is narrower than its
            // bounding sphere: a square around its outline spends the map's texels on what can cast.
            const float part = 0.6f;
            var lo = bmin - new Vector3(part);
            var hi = bmax + new Vector3(part);
            float r0 = float.MaxValue, r1 = float.MinValue, u0 = float.MaxValue, u1 = float.MinValue;
            for (int k = 0; k < 8; k++)
            {
                var p = Mirror(new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z));
                float pr = Vector3.Dot(p, right), pu = Vector3.Dot(p, lup);
                r0 = MathF.Min(r0, pr); r1 = MathF.Max(r1, pr);
                u0 = MathF.Min(u0, pu); u1 = MathF.Max(u1, pu);
            }
            var mid = Mirror(centre);
            c = mid + right * ((r0 + r1) * 0.5f - Vector3.Dot(mid, right)) + lup * ((u0 + u1) * 0.5f - Vector3.Dot(mid, lup));
            radius = MathF.Max(r1 - r0, u1 - u0) * 0.5f;
        }
        // Whole-metre radii and texel-snapped centres keep shadow edges from crawling as the view moves.
        radius = MathF.Ceiling(radius);
        float texel = 2f * radius / size;
        float cr = Vector3.Dot(c, right), cu = Vector3.Dot(c, lup);
        c += right * (MathF.Floor(cr / texel) * texel - cr) + lup * (MathF.Floor(cu / texel) * texel - cu);
        return new Camera3D(c - lightDir * (radius + 60f), c, up, radius * 2f, CameraProjection.Orthographic);
    }

    /// <summary>The light's view and projection (raylib's layout) as the serial pass's BeginMode3D sets them on a square target.</summary>
    static Matrix4x4 LightViewProjection(Camera3D lightCam)
    {
        float half = lightCam.FovY * 0.5f;
        var view = Raymath.MatrixLookAt(lightCam.Position, lightCam.Target, lightCam.Up);
        var proj = Raymath.MatrixOrtho(-half, half, -half, half, Rlgl.GetCullDistanceNear(), Rlgl.GetCullDistanceFar());
        return Raymath.MatrixMultiply(view, proj);
    }

    /// <summary>
    /// Starts the shadow pass on the shadow threads; the camera pass is submitted meanwhile, and <see cref="Draw"/>
    /// waits for the map before it returns. With several threads each takes one band of the map's columns and the
    /// casters that can reach it (an instance near a band's edge goes to both). Returns the light's view-projection.
    /// </summary>
    Matrix4x4 BeginShadowMapOnWorkers(ShadowWorker[] workers, int size, Camera3D lightCam)
    {
        EnsureShadowTarget(size);
        ShadowMapSize = size;
        var vp = LightViewProjection(lightCam);
        int bands = workers.Length;
        // The map's columns run along the light camera's right-hand axis, centred on its target.
        var right = Vector3.Normalize(Vector3.Cross(lightCam.Target - lightCam.Position, lightCam.Up));
        float left = Vector3.Dot(lightCam.Target, right) - lightCam.FovY * 0.5f;
        float margin = 2f * lightCam.FovY / size;
        if (bands > 1)
        {
            // Band k's columns run from k * size / bands; its edge on the light's axis is where its last column ends.
            Span<float> edges = stackalloc float[bands - 1];
            for (int k = 1; k < bands; k++) edges[k - 1] = left + k * size / bands * (lightCam.FovY / size);
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.Count + b.HiddenCount > 0 && b.Casts && !b.Translucent) b.Split(right, edges, margin);
            }
        }
        for (int k = 0; k < bands; k++)
        {
            int n = 0;
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.Count + b.HiddenCount == 0 || !b.Casts || b.Translucent) continue;
                // One thread draws the instances in view and those outside it; two draw their halves' lists.
                for (int part = 0; part < (bands == 1 ? 2 : 1); part++)
                {
                    int count = bands == 1 ? (part == 0 ? b.Count : b.HiddenCount) : b.BandCounts[k];
                    if (count == 0) continue;
                    if (n == casterDraws.Length) Array.Resize(ref casterDraws, n * 2);
                    casterDraws[n++] = new ShadowWorker.Draw
                    {
                        PositionBuffer = b.ShadowGpu.VboId[RlMesh.VboIdIndexVertices],
                        IndexBuffer = b.ShadowGpu.VboId[RlMesh.VboIdIndexIndices],
                        IndexCount = b.ShadowGpu.TriangleCount * 3,
                        Matrices = bands == 1 ? (part == 0 ? b.Matrices : b.Hidden) : b.Bands[k],
                        Count = count,
                    };
                }
            }
            int x0 = k * size / bands, width = (k + 1) * size / bands - x0;
            workers[k].Begin(shadowTarget.Depth.Id, size, x0, width, vp, casterDraws.AsSpan(0, n));
        }
        return vp;
    }

    Matrix4x4 RenderShadowMap(int size, Camera3D lightCam)
    {
        EnsureShadowTarget(size);
        ShadowMapSize = size;

        RL.BeginTextureMode(shadowTarget);
        RL.ClearBackground(RlColor.White);
        RL.BeginMode3D(lightCam);
        // Depth only: no colour buffer is attached, and nothing needs blending.
        Rlgl.DisableColorBlend();
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        if (UseInstancing)
        {
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (!b.Casts || b.Translucent) continue;
                if (b.Count > 0) RL.DrawMeshInstanced(b.ShadowGpu, depthInstancedMat, b.Matrices, b.Count);
                if (b.HiddenCount > 0) RL.DrawMeshInstanced(b.ShadowGpu, depthInstancedMat, b.Hidden, b.HiddenCount);
            }
        }
        else
        {
            for (int i = 0; i < groups.Count; i++)
            {
                var g = groups[i];
                if (g.Used == 0 || !g.Casts || g.Translucent) continue;
                DrawChunks(g, depthMat);
            }
        }
        RL.EndMode3D();
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
        return Raymath.MatrixMultiply(view, proj);
    }

    int alphaCount, glowCount;

    /// <summary>Every particle as an instance matrix facing the camera, its colour in the unused bottom row.</summary>
    void GatherParticles(RenderWorld world, Quaternion camRot)
    {
        int na = 0, ng = 0;
        var effects = world.particles;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            int n = fx.particleCount;
            if (n == 0) continue;
            ref var arr = ref fx.additive ? ref glowParticles : ref alphaParticles;
            ref int count = ref fx.additive ? ref ng : ref na;
            if (count + n > arr.Length) Array.Resize(ref arr, Math.Max(arr.Length * 2, count + n));
            for (int i = 0; i < n; i++)
            {
                fx.GetParticle(i, out var p, out var size, out var col);
                var m = ToRaylib(p, camRot, new Vector3(size));
                // The bottom row is unused by a rigid pose; the particle shader reads the colour from it.
                m.M41 = col.r; m.M42 = col.g; m.M43 = col.b; m.M44 = col.a;
                arr[count++] = m;
            }
        }
        alphaCount = na;
        glowCount = ng;
        DrawnParticles = na + ng;
    }

    void DrawParticles()
    {
        int na = alphaCount, ng = glowCount;
        if (na + ng == 0) return;
        var pp = ParticleProgram(grading.On ? 1 : 0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (na > 0)
        {
            SetGrading(pp.Shader, pp.Grade, 1f);
            RL.DrawMeshInstanced(quad, pp.Material, alphaParticles, na);
        }
        if (ng > 0)
        {
            // Added light takes only the linear part of the grading: the offset is already in what lies below.
            SetGrading(pp.Shader, pp.Grade, 0f);
            RL.BeginBlendMode(BlendMode.Additive);
            RL.DrawMeshInstanced(quad, pp.Material, glowParticles, ng);
            RL.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void EnsureShadowTarget(int size)
    {
        if (shadowSize == size) return;
        if (shadowSize != 0) UnloadShadowTarget();
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size;
        t.Texture.Height = size;
        t.Depth.Id = ShadowWorker.LoadDepthTexture16(size);
        t.Depth.Width = size;
        t.Depth.Height = size;
        t.Depth.Format = (PixelFormat)19;
        t.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) throw new InvalidOperationException($"could not create a {size}x{size} shadow map");
        shadowTarget = t;
        shadowSize = size;
    }

    void UnloadShadowTarget()
    {
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowSize = 0;
    }

    /// <summary>Releases meshes, shaders and targets.</summary>
    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        if (shadowWorkers is not null)
            foreach (var w in shadowWorkers) w.Dispose();
        shadowWorkers = null;
        workersTried = false;
        foreach (var g in groups)
            foreach (var c in g.Chunks) RL.UnloadMesh(c.Gpu);
        groups.Clear();
        groupMap.Clear();
        foreach (var g in uploaded.Values) RL.UnloadMesh(g);
        uploaded.Clear();
        RL.UnloadShader(depthInstanced);
        RL.UnloadMesh(quad);
        if (shadowSize != 0) UnloadShadowTarget();
        foreach (var p in programs.Values) RL.UnloadShader(p.Shader);
        programs.Clear();
        RL.UnloadShader(depth);
        foreach (var p in particlePrograms)
            if (p is not null) RL.UnloadShader(p.Shader);
        Array.Clear(particlePrograms);
        if (sky is not null) RL.UnloadShader(sky.Shader);
        sky = null;
    }
}
