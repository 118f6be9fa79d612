namespace Brimvale.Desktop.Rendering;

/// <summary>GLSL 330 sources of the host's shaders.</summary>
internal static class ShaderSources
{
    /// <summary>First vertex attribute of the per-instance data: a model matrix in four columns, then the colour.</summary>
    public const int InstanceAttribute = 10;

    // Every scene mesh is drawn instanced: one model matrix and one colour per instance. Water at rest can
    // be moved here by the same waves the game works out on the CPU (waveA = time, scale, Perlin speed x, z;
    // waveB = sine speed x, z, Perlin on, sine on), so its vertices never need sending again.
    public const string SceneVertex =
        """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform int waves;
        uniform vec4 waveA;
        uniform vec4 waveB;
        uniform int perm[256];
        out vec3 worldPos;
        flat out vec4 tint;
        float fade(float t) { return t * t * t * (t * (t * 6.0 - 15.0) + 10.0); }
        float grad(int hash, float x, float y)
        {
            const float d = 0.70710677;
            int h = hash & 7;
            if (h == 0) return x;
            if (h == 1) return -x;
            if (h == 2) return y;
            if (h == 3) return -y;
            if (h == 4) return (x + y) * d;
            if (h == 5) return (x - y) * d;
            if (h == 6) return (-x + y) * d;
            return (-x - y) * d;
        }
        float noise(float x, float y)
        {
            float fx = floor(x), fy = floor(y);
            int xi = int(fx) & 255, yi = int(fy) & 255;
            float xf = x - fx, yf = y - fy;
            float u = fade(xf), v = fade(yf);
            int px = perm[xi], px1 = perm[(xi + 1) & 255];
            int aa = perm[(px + yi) & 255], ab = perm[(px + yi + 1) & 255];
            int ba = perm[(px1 + yi) & 255], bb = perm[(px1 + yi + 1) & 255];
            float x1 = mix(grad(aa, xf, yf), grad(ba, xf - 1.0, yf), u);
            float x2 = mix(grad(ab, xf, yf - 1.0), grad(bb, xf - 1.0, yf - 1.0), u);
            return clamp((mix(x1, x2, v) + 1.0) * 0.5, 0.0, 1.0);
        }
        void main()
        {
            vec3 p = vertexPosition;
            if (waves != 0 && (waveB.z > 0.5 || waveB.w > 0.5))
            {
                float t = waveA.x;
                float dy = waveA.y;
                if (waveB.z > 0.5) dy *= noise(p.x + t * waveA.z, p.z + t * waveA.w);
                if (waveB.w > 0.5) dy *= sin(p.x + t * waveB.x) * sin(p.z + t * waveB.y);
                p.y += dy;
            }
            vec4 world = instanceModel * vec4(p, 1.0);
            worldPos = world.xyz;
            tint = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    // Pooled meshes: no vertex buffer, the corners come from the pool texture (RowTexels wide) by the
    // instance's range; corners past the mesh's count collapse into empty triangles off screen.
    public const string ScenePooledVertex =
        """
        #version 330
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceRange;
        uniform mat4 viewProjection;
        uniform sampler2D pool;
        out vec3 worldPos;
        flat out vec4 tint;
        void main()
        {
            tint = instanceColor;
            if (gl_VertexID >= int(instanceRange.y))
            {
                worldPos = vec3(0.0);
                gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
                return;
            }
            int t = int(instanceRange.x) + gl_VertexID;
            vec3 p = texelFetch(pool, ivec2(t % 1024, t / 1024), 0).xyz;
            vec4 world = instanceModel * vec4(p, 1.0);
            worldPos = world.xyz;
            gl_Position = viewProjection * world;
        }
        """;

    // Flat shading from screen-space derivatives, so meshes need no normals. The normal is turned
    // towards the eye, which keeps lighting independent of winding and of the mirrored projection.
    public const string SceneFragment =
        """
        #version 330
        in vec3 worldPos;
        flat in vec4 tint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 eyePos;
        uniform vec3 skyColor;
        uniform int shadeMode;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(cross(dFdx(worldPos), dFdy(worldPos)));
            vec3 toEye = eyePos - worldPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            if (dot(n, v) < 0.0) n = -n;
            vec3 base = tint.rgb;
            vec3 col = base;
            if (shadeMode != 1)
            {
                float diffuse = max(dot(n, -lightDir), 0.0);
                col = base * (ambientColor + lightColor * diffuse);
                if (shadeMode == 2)
                {
                    float facing = max(dot(n, v), 0.0);
                    float rim = 1.0 - facing;
                    float fresnel = rim * rim * rim;
                    col = mix(col, skyColor, fresnel * 0.55);
                    vec3 h = normalize(v - lightDir);
                    // Powers by multiplying: a software renderer's pow is an exp2 and a log2 on every water pixel.
                    float s1 = max(dot(n, h), 0.0);
                    float s2 = s1 * s1, s8 = s2 * s2 * s2 * s2, s16 = s8 * s8, s64 = s16 * s16 * s16 * s16;
                    col += lightColor * (s64 * s16 * s8 * s2) * 0.6;
                }
            }
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            finalColor = vec4(mix(col, fogColor, fog), tint.a);
        }
        """;

    public const string UiVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 local;
        flat out vec2 extent;
        flat out vec3 params;
        flat out float code;
        out vec4 color;
        void main()
        {
            local = vertexTexCoord;
            extent = abs(vertexTexCoord);
            params = vertexNormal;
            code = vertexPosition.z;
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // One shader for every UI primitive so the whole pass batches; UiBatch writes the packing:
    // code = mode + 4 * fill: mode 0 filled rounded box, 1 outlined rounded box, 2 texture, 3 vertex colour;
    // fill 0 = none, else 1 + amount * 1000 (+ 2000 when counter-clockwise), a pie from 12 o'clock.
    // For textures, fill names the texture unit instead (0 to 7), so quads of several textures share a draw.
    // Shapes: local = pixels from the centre; the provoking (last) vertex of each triangle sits on an uncut
    // corner, so its |local| is the half size plus the padding. normal = (radius, thickness, 1) up to a
    // scale, since raylib normalises normals.
    public const int UiMaxUnits = 8;
    public static readonly string UiFragment = UiTextureFragment(UiMaxUnits);

    /// <summary>
    /// The UI shader reading only texture units 0 to <paramref name="units"/> - 1. Software GL runs every branch of a
    /// shader for every pixel, so a draw pays for every unit the shader has, used or not.
    /// </summary>
    public static string UiTextureFragment(int units)
    {
        if (units < 1 || units > UiMaxUnits) throw new ArgumentOutOfRangeException(nameof(units));
        var s = new System.Text.StringBuilder(UiFragmentHead);
        for (int u = 0; u < units; u++) s.Append("uniform sampler2D texture").Append(u).Append(";\n");
        s.Append(UiShapeCode).Append(UiMainStart);
        s.Append("    if (mode == 2)\n    {\n        vec4 texel = ");
        for (int u = 0; u < units - 1; u++) s.Append("fill < ").Append(u).Append(".5 ? texture(texture").Append(u).Append(", local) : ");
        s.Append("texture(texture").Append(units - 1).Append(", local);\n");
        s.Append("        finalColor = color * texel;\n        return;\n    }\n");
        return s.Append(UiShapeMain).Append(UiRadialFill).Append(UiShapeEnd).ToString();
    }

    // The same shader without samplers, for draws that hold only shapes: a large panel drawn with the full one pays
    // for eight texture reads it never uses. Its shapes come out exactly as from the full shader, which runs the same
    // code for them. The plain one leaves out the pie fill, for draws without one.
    public const string UiShapeFragment = UiFragmentHead + UiShapeCode + UiMainStart + UiShapeMain + UiRadialFill + UiShapeEnd;
    public const string UiPlainShapeFragment = UiFragmentHead + UiShapeCode + UiMainStart + UiShapeMain + UiShapeEnd;

    private const string UiFragmentHead =
        """
        #version 330
        in vec2 local;
        flat in vec2 extent;
        flat in vec3 params;
        flat in float code;
        in vec4 color;

        """;

    private const string UiShapeCode =
        """
        out vec4 finalColor;
        const float pad = 1.5;
        float roundBox(vec2 p, vec2 size, float r)
        {
            vec2 q = abs(p) - size + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        """;

    private const string UiMainStart =
        """
        void main()
        {
            float fill = floor(code / 4.0 + 0.001);
            int mode = int(code - fill * 4.0 + 0.5);

        """;

    private const string UiShapeMain =
        """
            if (mode == 3) { finalColor = color; return; }
            vec2 size = max(extent - vec2(pad), vec2(0.0));
            float radius = params.z > 0.0 ? params.x / params.z : 0.0;
            float thickness = params.z > 0.0 ? params.y / params.z : 0.0;
            radius = clamp(radius, 0.0, min(size.x, size.y));
            float d = roundBox(local, size, radius);
            if (mode == 1) d = abs(d + thickness * 0.5) - thickness * 0.5;
            float cover = clamp(0.5 - d, 0.0, 1.0);

        """;

    private const string UiRadialFill =
        """
            if (fill > 0.5)
            {
                bool ccw = fill >= 2000.5;
                float amount = ((ccw ? fill - 2000.0 : fill) - 1.0) / 1000.0;
                float a = atan(local.x, -local.y);
                if (a < 0.0) a += 6.28318531;
                float t = a / 6.28318531;
                if (ccw) t = 1.0 - t;
                float arc = 6.28318531 * max(length(local), 1.0);
                float edge = clamp((amount - t) * arc + 0.5, 0.0, 1.0);
                float start = amount >= 0.999 ? 1.0 : clamp(t * arc + 0.5, 0.0, 1.0);
                cover *= edge * start;
            }

        """;

    private const string UiShapeEnd =
        """
            finalColor = vec4(color.rgb, color.a * cover);
        }

        """;
}
