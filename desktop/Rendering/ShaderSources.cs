namespace Velmora.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Lit meshes, one draw per batch of instances. Each instance matrix carries an RGBA tint in its fourth row,
    /// which is read and replaced by (0, 0, 0, 1) before the matrix is used.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            // Rotation and scale only: dividing by the squared axis lengths stands in for the inverse transpose.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            fragNormal = mat3(m) * (vertexNormal / max(s2, vec3(1e-8)));
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec3 viewPosition;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = colDiffuse * fragTint;
            float direct = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            // Upward faces get a faint world-space tiling so open ground reads as a surface, not a flat fill.
            vec2 cell = floor(fragPosition.xz * 0.25);
            float tile = mod(cell.x + cell.y, 2.0);
            float up = smoothstep(0.8, 1.0, n.y);
            vec3 albedo = base.rgb * (1.0 - up * 0.05 * tile);
            vec3 view = normalize(viewPosition - fragPosition);
            float rim = pow(1.0 - max(dot(n, view), 0.0), 3.0) * 0.15;
            vec3 color = albedo * (ambient + lightColor * direct) + emission + rim * skyColor;
            float distance = length(viewPosition - fragPosition);
            float fog = 1.0 - exp(-fogDensity * distance * distance);
            finalColor = vec4(mix(color, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    /// <summary>Unlit instanced quads for blob shadows and particles; the tint is the instance's colour.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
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
}
