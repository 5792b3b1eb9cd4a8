namespace Tumblewar.Engine.Raylib;

/// <summary>GLSL 3.30 sources of the renderer's shaders.</summary>
/// <remarks>
/// Every instanced shader puts its instance matrix at the same attribute location: raylib points that
/// location at the instance buffer inside the mesh's vertex array, so a shader whose matrix landed on the
/// normals' location would leave the normals broken for the next shader that draws the mesh.
/// </remarks>
internal static class Shaders
{
    /// <summary>Lit, shadowed surfaces whose vertices the renderer already placed in the world (merged batches).</summary>
    public const string LitVertexMerged = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragShadowPos;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0);
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
        #if SHADOWS > 0
            fragShadowPos = lightVP * world;
        #else
            fragShadowPos = vec4(0.0);
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The head of a lit program: version and the compiled-in look, shadow mode and colour grading (0 or 1).</summary>
    public static string Header(int look, int shadows, int grade)
        => $"#version 330\n#define LOOK {look}\n#define SHADOWS {shadows}\n#define GRADE {grade}\n"
           + FormattableString.Invariant($"#define TEAM_CONTOUR {Material.TeamContour:0.0###}\n#define TEAM_FILL {Material.TeamFill:0.0###}\n");

    /// <summary>
    /// The camera's colour grading applied where each fragment is shaded instead of in a full-screen pass
    /// (which on a software rasteriser costs a whole screen of texture reads). Exposure, contrast, saturation and
    /// tint together are one affine map, c -> (gradeR0.c, gradeR1.c, gradeR2.c) + gradeOffset, so grading each blended layer equals
    /// grading the blended result (additive light takes only the linear part: its offset is zero). The vignette
    /// is a factor of the squared distance from the centre, vignetteK = (strength, start, 1 / width).
    /// </summary>
    public const string Grading = """
        uniform vec3 gradeR0;
        uniform vec3 gradeR1;
        uniform vec3 gradeR2;
        uniform vec3 gradeOffset;
        uniform vec3 vignetteK;
        uniform vec2 invScreen;
        vec3 grade(vec3 c)
        {
        #if GRADE
            c = clamp(c, 0.0, 1.0);
            c = vec3(dot(gradeR0, c), dot(gradeR1, c), dot(gradeR2, c)) + gradeOffset;
            vec2 d = gl_FragCoord.xy * invScreen - 0.5;
            float t = clamp((dot(d, d) - vignetteK.y) * vignetteK.z, 0.0, 1.0);
            c *= 1.0 - vignetteK.x * t * t * (3.0 - 2.0 * t);
        #endif
            return clamp(c, 0.0, 1.0);
        }
        """;


    /// <summary>Lit, shadowed, instanced surfaces (one draw per mesh and material, poses per instance).</summary>
    public const string LitVertexInstanced = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragShadowPos;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
        #if SHADOWS > 0
            fragShadowPos = lightVP * world;
        #else
            fragShadowPos = vec4(0.0);
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Depth only, instanced.</summary>
    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Depth only, for merged batches.</summary>
    public const string DepthVertexMerged = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Lighting, shadow lookup and the material looks. The software rasteriser runs every branch of a shader
    /// under a mask, so the look (LOOK) and the shadow mode (SHADOWS) are compiled in, one program per pair.
    /// </summary>
    public const string LitFragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float emission;
        uniform float time;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;
        vec3 grade(vec3 c);

        float shadowAt(float ndl)
        {
        #if SHADOWS == 0
            return 1.0;
        #else
            // The light's projection is orthographic (w = 1): no division.
            vec3 p = fragShadowPos.xyz * 0.5 + 0.5;
            float bias = max(0.0025 * (1.0 - ndl), 0.0006);
            float outside = step(1.0, max(max(abs(p.x - 0.5), abs(p.y - 0.5)) * 2.0, p.z));
        #if SHADOWS == 1
            float lit = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            lit /= 9.0;
        #endif
            return max(lit, outside);
        #endif
        }

        void main()
        {
            vec3 base = colDiffuse.rgb;
        #if LOOK == 4
            finalColor = vec4(grade(base * (1.0 + emission)), colDiffuse.a);
        #else
        #if LOOK == 2
            base *= 0.18;
        #elif LOOK == 3
            base = mix(base, vec3(0.38, 0.66, 0.92), 0.7) * 0.85;
        #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            float sh = shadowAt(ndl);
            vec3 col = base * (ambient + lightColor * (ndl * sh) + emission);
        #if LOOK != 0
            vec3 v = normalize(viewPos - fragPosition);
            float facing = 1.0 - max(dot(n, v), 0.0);
        #endif
        #if LOOK == 1
            vec3 h = normalize(l + v);
            // x^24 as x^16 * x^8 by squaring: a software rasteriser's pow is a logarithm and an exponential per pixel.
            float g2 = max(dot(n, h), 0.0); g2 *= g2;
            float g8 = g2 * g2; g8 *= g8;
            float gloss = g8 * g8 * g8 * 0.12;
            // A fill on the side away from the sun keeps the colour from going brown; the contour darkens the
            // silhouette's edge to a share of the colour.
            col += base * (TEAM_FILL * (1.0 - ndl * sh)) + lightColor * (gloss * sh * step(0.0001, ndl));
            col *= mix(1.0, TEAM_CONTOUR, smoothstep(0.6, 0.9, facing));
        #elif LOOK == 2
            vec3 q = fract(floor(fragPosition * 7.0) * 0.3183099 + 0.1) * 17.0;
            float e = fract(q.x * q.y * q.z * (q.x + q.y + q.z));
            float flicker = 0.55 + 0.45 * sin(time * 7.0 + e * 31.0);
            col += vec3(1.0, 0.32, 0.04) * (smoothstep(0.72, 0.95, e) * flicker * 1.6);
        #elif LOOK == 3
            vec3 h = normalize(l + v);
            float gloss = pow(max(dot(n, h), 0.0), 90.0) * 1.1;
            col += lightColor * (gloss * sh * step(0.0001, ndl)) + vec3(0.6, 0.85, 1.0) * (facing * facing * facing * 0.45);
        #endif
            finalColor = vec4(grade(col), colDiffuse.a);
        #endif
        }
        """;

    /// <summary>Writes nothing but depth.</summary>
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>Camera-facing particle quads whose colour rides in the unused bottom row of the instance matrix.</summary>
    public const string ParticleVertex = """
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec2 local;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            local = vertexPosition.xy * 2.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Soft round particles.</summary>
    public const string ParticleFragment = """
        in vec4 fragColor;
        in vec2 local;
        out vec4 finalColor;
        vec3 grade(vec3 c);
        void main()
        {
            float d = dot(local, local);
            if (d > 1.0) discard;
            finalColor = vec4(grade(fragColor.rgb), fragColor.a * (1.0 - d * d));
        }
        """;

    /// <summary>
    /// The sky where nothing was drawn: a full-screen quad at the far plane (the depth test leaves only the
    /// uncovered pixels), so the vignette darkens the sky's corners as it darkens everything else.
    /// </summary>
    public const string SkyVertex = """
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    /// <summary>The sky colour, graded.</summary>
    public const string SkyFragment = """
        uniform vec3 skyColour;
        out vec4 finalColor;
        vec3 grade(vec3 c);
        void main() { finalColor = vec4(grade(skyColour), 1.0); }
        """;


    /// <summary>
    /// Large, nearly flat surfaces (the ground), and plain or team-coloured far parts drawn with their coarse mesh, lit per vertex: on a software rasteriser the ground is most of the
    /// screen's pixels, so its fragments do only the shadow lookup and the vignette. Lighting and the linear part
    /// of the grading are done at the vertices as two colours, unshadowed-dark (litA) and the light's share
    /// (litB); a fragment takes litA + litB * lit. With a hard shadow (lit 0 or 1) this equals grading the
    /// per-fragment result exactly, up to the normal's interpolation, which is negligible on a gentle terrain.
    /// </summary>
    public const string GroundVertexInstanced = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float emission;
        uniform vec3 viewPos;
        uniform vec3 gradeR0;
        uniform vec3 gradeR1;
        uniform vec3 gradeR2;
        uniform vec3 gradeOffset;
        out vec3 litA;
        out vec3 litB;
        out vec3 shadowP;
        vec3 gradeLinear(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
        #if GRADE
            c = vec3(dot(gradeR0, c), dot(gradeR1, c), dot(gradeR2, c)) + gradeOffset;
        #endif
            return c;
        }
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 base = colDiffuse.rgb;
            vec3 dark = base * (ambient + emission);
            vec3 light = base * lightColor * ndl;
        #if LOOK == 1
            // The team look's fill, contour and gloss, per vertex (used for far, coarse figure parts only); the fill
            // counts as unshadowed, so a shadow does not take it away.
            vec3 v = normalize(viewPos - world.xyz);
            float facing = 1.0 - max(dot(n, v), 0.0);
            float contour = mix(1.0, TEAM_CONTOUR, smoothstep(0.6, 0.9, facing));
            dark += base * (TEAM_FILL * (1.0 - ndl));
            float g2 = max(dot(n, normalize(v - lightDir)), 0.0); g2 *= g2;
            float g8 = g2 * g2; g8 *= g8;
            light += lightColor * (g8 * g8 * g8 * 0.12 * step(0.0001, ndl));
            dark *= contour;
            light *= contour;
        #endif
            vec3 full = gradeLinear(dark + light);
        #if SHADOWS > 0
            litA = gradeLinear(dark);
            litB = full - litA;
            // The light's projection is orthographic (w = 1), so its coordinates interpolate linearly.
            vec3 p = (lightVP * world).xyz * 0.5 + 0.5;
            shadowP = vec3(p.xy, p.z - max(0.0025 * (1.0 - ndl), 0.0006));
        #else
            litA = full;
            litB = vec3(0.0);
            shadowP = vec3(0.0);
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The ground's fragments: one shadow lookup (nine for soft shadows) and the vignette.</summary>
    public const string GroundFragment = """
        in vec3 litA;
        in vec3 litB;
        in vec3 shadowP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform vec3 vignetteK;
        uniform vec2 invScreen;
        out vec4 finalColor;
        void main()
        {
            vec3 c = litA;
        #if SHADOWS > 0
        #if SHADOWS == 1
            float lit = shadowP.z > texture(shadowMap, shadowP.xy).r ? 0.0 : 1.0;
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += shadowP.z > texture(shadowMap, shadowP.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            lit /= 9.0;
        #endif
            vec2 q = abs(shadowP.xy - 0.5);
            float outside = step(1.0, max(max(q.x, q.y) * 2.0, shadowP.z));
            c += litB * max(lit, outside);
        #endif
        #if GRADE
            vec2 d = gl_FragCoord.xy * invScreen - 0.5;
            float t = clamp((dot(d, d) - vignetteK.y) * vignetteK.z, 0.0, 1.0);
            c *= 1.0 - vignetteK.x * t * t * (3.0 - 2.0 * t);
        #endif
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
