namespace Velmora.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// The vertex stage's view of its instance: the copy of the mesh a vertex belongs to picks four texels (the rows of a row-vector
    /// world matrix) of the frame's instance texture; the matrix's fourth column carries the instance's RGBA tint.
    /// </summary>
    public const string InstanceFetch = """
        layout(location = 3) in float vertexCopy;
        uniform sampler2D instances;
        uniform int firstInstance;
        vec4 row0, row1, row2, row3;
        void fetchInstance()
        {
            int i = firstInstance + int(vertexCopy + 0.5);
            ivec2 at = ivec2((i & 255) * 4, i >> 8);
            row0 = texelFetch(instances, at, 0);
            row1 = texelFetch(instances, at + ivec2(1, 0), 0);
            row2 = texelFetch(instances, at + ivec2(2, 0), 0);
            row3 = texelFetch(instances, at + ivec2(3, 0), 0);
        }
        vec4 instanceTint() { return vec4(row0.w, row1.w, row2.w, row3.w); }
        vec3 instancePoint(vec3 p) { return p.x * row0.xyz + p.y * row1.xyz + p.z * row2.xyz + row3.xyz; }
        vec3 instanceDirection(vec3 d) { return d.x * row0.xyz + d.y * row1.xyz + d.z * row2.xyz; }
        // Rotation and scale only: dividing by the squared axis lengths stands in for the inverse transpose.
        vec3 instanceNormal(vec3 n)
        {
            vec3 s2 = vec3(dot(row0.xyz, row0.xyz), dot(row1.xyz, row1.xyz), dot(row2.xyz, row2.xyz));
            return instanceDirection(n / max(s2, vec3(1e-8)));
        }
        """;

    /// <summary>Lit meshes, drawn as runs of instances.</summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragTint;
        """ + "\n" + InstanceFetch + "\n" + """
        void main()
        {
            fetchInstance();
            fragTint = instanceTint();
            fragNormal = instanceNormal(vertexNormal);
            fragPosition = instancePoint(vertexPosition);
            gl_Position = mvp * vec4(fragPosition, 1.0);
        }
        """;

    /// <summary>The look of a lit surface point: sun and sky-over-ground ambient, a faint rim, fog with distance.</summary>
    public const string Shading = """
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec3 viewPosition;
        uniform float fogDensity;
        uniform float twoSided;
        vec4 shade(vec3 position, vec3 n, vec4 tint)
        {
            vec3 toEye = viewPosition - position;
            if (twoSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
            vec4 base = colDiffuse * tint;
            float direct = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 albedo = base.rgb;
        #ifndef AT_VERTICES
            // Upward faces get a faint world-space tiling so open ground reads as a surface, not a flat fill (shapes lit at their
            // vertices are too small on screen to carry it).
            vec2 cell = floor(position.xz * 0.25);
            float tile = mod(cell.x + cell.y, 2.0);
            float up = smoothstep(0.8, 1.0, n.y);
            albedo *= 1.0 - up * 0.05 * tile;
        #endif
            float distance = length(toEye);
            float rim = pow(1.0 - max(dot(n, toEye / max(distance, 1e-4)), 0.0), 3.0) * 0.15;
            vec3 color = albedo * (ambient + lightColor * direct) + emission + rim * skyColor;
            float fog = 1.0 - exp(-fogDensity * distance * distance);
            return vec4(mix(color, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragTint;
        out vec4 finalColor;
        """ + "\n" + Shading + "\n" + """
        void main()
        {
            finalColor = shade(fragPosition, normalize(fragNormal), fragTint);
        }
        """;

    /// <summary>
    /// Lit meshes shaded at their vertices rather than their pixels: for shapes that show only a few pixels across, where the two
    /// cannot be told apart and a software rasteriser spends most of its time on per-pixel work and on the values it interpolates.
    /// </summary>
    public const string VertexLitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec4 fragColor;
        #define AT_VERTICES
        """ + "\n" + InstanceFetch + "\n" + Shading + "\n" + """
        void main()
        {
            fetchInstance();
            vec3 n = normalize(instanceNormal(vertexNormal));
            vec3 world = instancePoint(vertexPosition);
            fragColor = shade(world, n, instanceTint());
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Unlit quads for blob shadows and particles, drawn as runs of instances; the tint is the instance's colour.</summary>
    public const string FlatVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragTint;
        """ + "\n" + InstanceFetch + "\n" + """
        void main()
        {
            fetchInstance();
            fragTint = instanceTint();
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(instancePoint(vertexPosition), 1.0);
        }
        """;

    /// <summary>A soft round spot: full tint at the centre fading to nothing at the quad's inscribed circle.</summary>
    public const string SoftSpotFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragTint;
        uniform float softness;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord - vec2(0.5)) * 2.0;
            float a = 1.0 - smoothstep(1.0 - softness, 1.0, d);
            if (a <= 0.0) discard;
            finalColor = vec4(fragTint.rgb, fragTint.a * a);
        }
        """;

    /// <summary>
    /// A figure's opaque shapes seen from one side, for its picture at a distance: the surface colour (pass 0), or the normal in
    /// the view's own axes with, in alpha, how far the surface stands out toward the eye from the figure's origin, in radii
    /// mapped to 0–1 (pass 1). Shapes are drawn opaque over a clear background, so alpha is coverage in pass 0.
    /// </summary>
    public const string BakeFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform vec4 colDiffuse;
        uniform int bakePass;
        uniform float radius;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform vec3 viewBack;
        out vec4 finalColor;
        void main()
        {
            if (bakePass == 0)
            {
                finalColor = vec4((colDiffuse * fragTint).rgb, 1.0);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = vec3(dot(n, viewRight), dot(n, viewUp), dot(n, viewBack));
            finalColor = vec4(v * 0.5 + 0.5, clamp(dot(fragPosition, viewBack) / radius, -1.0, 1.0) * 0.5 + 0.5);
        }
        """;

    /// <summary>
    /// A figure far off as a flat picture facing the eye: the instance's rows are the picture's right and up (its size) and the
    /// direction back toward the eye it was made from; its tint holds where the picture begins in the atlases (red, green), the
    /// atlas level to read (blue) and the world size of a whole cell (alpha), of which the picture covers the part its shapes fill.
    /// The quad passes through the figure's origin; each pixel's depth is moved toward the eye as far as the shapes stood out there,
    /// so the rig's own shapes and other figures meet the picture where they would meet the meshes.
    /// </summary>
    public const string ImpostorVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec2 cellSize;
        uniform vec3 viewPosition;
        uniform float fogDensity;
        out vec2 fragUv;
        out float fragFog;
        out vec4 clipOrigin;
        out vec4 clipForward;
        flat out int fragLevel;
        flat out vec3 axisRight;
        flat out vec3 axisUp;
        flat out vec3 axisBack;
        """ + "\n" + InstanceFetch + "\n" + """
        void main()
        {
            fetchInstance();
            vec4 t = instanceTint();
            vec2 share = vec2(length(row0.xyz), length(row1.xyz)) / t.a;
            fragUv = t.xy + (vertexPosition.xy + 0.5) * share * cellSize;
            fragLevel = int(t.z + 0.5);
            axisRight = normalize(row0.xyz);
            axisUp = normalize(row1.xyz);
            axisBack = normalize(row2.xyz);
            vec3 world = instancePoint(vertexPosition);
            float distance = length(viewPosition - world);
            fragFog = clamp(1.0 - exp(-fogDensity * distance * distance), 0.0, 1.0);
            gl_Position = mvp * vec4(world, 1.0);
            // A radius toward the eye: the cell's world size is two radii.
            clipOrigin = gl_Position;
            clipForward = mvp * vec4(world + axisBack * (t.a * 0.5), 1.0);
        }
        """;

    /// <summary>
    /// Shades a figure's picture as its shapes are lit (sun, sky-over-ground ambient, rim, fog), reading one texel of the
    /// atlas level that matches its size on screen. The atlases' levels average texels with the clear background, so colour and
    /// normal are divided by coverage.
    /// </summary>
    public const string ImpostorFragment = """
        #version 330
        in vec2 fragUv;
        in float fragFog;
        in vec4 clipOrigin;
        in vec4 clipForward;
        flat in int fragLevel;
        flat in vec3 axisRight;
        flat in vec3 axisUp;
        flat in vec3 axisBack;
        uniform sampler2D albedoAtlas;
        uniform sampler2D normalAtlas;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            ivec2 at = ivec2(fragUv * vec2(textureSize(albedoAtlas, fragLevel)));
            vec4 albedo = texelFetch(albedoAtlas, at, fragLevel);
            if (albedo.a < 0.5) discard;
            vec4 stored = texelFetch(normalAtlas, at, fragLevel) / albedo.a;
            vec3 v = stored.xyz * 2.0 - 1.0;
            vec3 n = normalize(v.x * axisRight + v.y * axisUp + v.z * axisBack);
            float direct = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float edge = 1.0 - max(dot(n, axisBack), 0.0);
            vec3 color = albedo.rgb / albedo.a * (ambient + lightColor * direct) + edge * edge * edge * 0.15 * skyColor;
            finalColor = vec4(mix(color, fogColor, fragFog), 1.0);
            vec4 clip = mix(clipOrigin, clipForward, stored.a * 2.0 - 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
        }
        """;
}
