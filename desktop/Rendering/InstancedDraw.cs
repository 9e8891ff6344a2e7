using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws runs of this frame's instances (from the <see cref="InstanceTexture"/>) as copies of a mesh with one shader, as many
/// instances a draw as the mesh has copies; the shader's vertex stage reads each copy's matrix with <see cref="ShaderSources.InstanceFetch"/>.
/// </summary>
internal sealed unsafe class InstancedDraw
{
    /// <summary>The texture unit the instance texture is bound to while the 3D passes draw.</summary>
    public const int TextureSlot = 1;

    private readonly Shader _shader;
    private readonly int _mvpLoc;
    private readonly int _firstLoc;

    public InstancedDraw(Shader shader)
    {
        _shader = shader;
        _mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        _firstLoc = Raylib.GetShaderLocation(shader, "firstInstance");
        var slot = TextureSlot;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "instances"), slot, ShaderUniformDataType.Int);
    }

    public Shader Shader => _shader;

    public static void BindTexture(uint texture)
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void UnbindTexture()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Makes the shader current with a world-to-clip matrix (row vectors); set its other uniforms after this.</summary>
    public void Begin(in Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(_shader.Id);
        // rlgl's matrices are column-vector ones.
        Rlgl.SetUniformMatrix(_mvpLoc, Matrix4x4.Transpose(viewProjection));
    }

    /// <summary>Draws count instances starting at first (indices into the instance texture) as copies of the mesh.</summary>
    /// <returns>The number of draw calls made.</returns>
    public int Draw(in CopiedMesh mesh, int first, int count)
    {
        var calls = 0;
        Rlgl.EnableVertexArray(mesh.VertexArray);
        for (var done = 0; done < count; done += mesh.Copies)
        {
            var start = first + done;
            Rlgl.SetUniform(_firstLoc, &start, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DrawVertexArrayElements(0, Math.Min(mesh.Copies, count - done) * mesh.IndicesPerCopy, null);
            calls++;
        }
        Rlgl.DisableVertexArray();
        return calls;
    }

    public static void End() => Rlgl.DisableShader();
}
