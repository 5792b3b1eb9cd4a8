namespace Tumblewar.Engine.Raylib;

/// <summary>GLSL 3.30 sources of the renderer's shaders.</summary>
internal static class Shaders
{
    /// <summary>Lit, shadowed, instanced surfaces.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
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
            fragShadowPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Lighting, shadow lookup and the material looks.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int look;
        uniform float emission;
        uniform float time;
        uniform sampler2D shadowMap;
        uniform int shadowMode;
        uniform float shadowTexel;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float shadowAt(float ndl)
        {
            if (shadowMode == 0) return 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - ndl), 0.0006);
            if (shadowMode == 1) return p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (look == 4) { finalColor = vec4(base * (1.0 + emission), colDiffuse.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -lightDir;
            vec3 v = normalize(viewPos - fragPosition);
            float ndl = max(dot(n, l), 0.0);
            float sh = ndl > 0.0 ? shadowAt(ndl) : 0.0;
            float specPow = 24.0;
            float specStr = 0.12;
            vec3 extra = base * emission;
            float facing = 1.0 - max(dot(n, v), 0.0);
            if (look == 1)
            {
                extra += base * pow(facing, 2.5) * 0.55;
            }
            else if (look == 2)
            {
                base *= 0.18;
                specStr = 0.03;
                float e = hash(floor(fragPosition * 7.0));
                float flicker = 0.55 + 0.45 * sin(time * 7.0 + e * 31.0);
                extra += vec3(1.0, 0.32, 0.04) * smoothstep(0.72, 0.95, e) * flicker * 1.6;
            }
            else if (look == 3)
            {
                base = mix(base, vec3(0.38, 0.66, 0.92), 0.7) * 0.85;
                specPow = 90.0;
                specStr = 1.1;
                extra += vec3(0.6, 0.85, 1.0) * pow(facing, 3.0) * 0.45;
            }
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), specPow) * specStr;
            vec3 col = base * (ambient + lightColor * ndl * sh) + lightColor * spec * sh + extra;
            finalColor = vec4(col, colDiffuse.a);
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Writes nothing but depth.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Camera-facing particle quads whose colour rides in the unused bottom row of the instance matrix.</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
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
        #version 330
        in vec4 fragColor;
        in vec2 local;
        out vec4 finalColor;
        void main()
        {
            float d = dot(local, local);
            if (d > 1.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * (1.0 - d * d));
        }
        """;

    /// <summary>The full-screen colour pass.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float exposure;
        uniform float contrast;
        uniform float saturation;
        uniform float vignette;
        uniform vec3 tint;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * exp2(exposure);
            c = (c - 0.5) * contrast + 0.5;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, saturation) * tint;
            vec2 d = fragTexCoord - 0.5;
            c *= 1.0 - vignette * smoothstep(0.25, 0.75, length(d) * 1.3);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
