using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>A lit mesh shader (see <see cref="ShaderSources.Shading"/>) with the frame's and each batch's uniforms.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly InstancedDraw _draw;
    private readonly int _diffuseLoc;
    private readonly int _emissionLoc;
    private readonly int _viewPositionLoc;
    private readonly int _fogColourLoc;
    private readonly int _twoSidedLoc;

    public LitShader(string vertex, string fragment)
    {
        _draw = new InstancedDraw(ShaderTools.Load(vertex, fragment));
        var shader = _draw.Shader;
        _diffuseLoc = Raylib.GetShaderLocation(shader, "colDiffuse");
        _emissionLoc = Raylib.GetShaderLocation(shader, "emission");
        _viewPositionLoc = Raylib.GetShaderLocation(shader, "viewPosition");
        _fogColourLoc = Raylib.GetShaderLocation(shader, "fogColor");
        _twoSidedLoc = Raylib.GetShaderLocation(shader, "twoSided");
        ShaderTools.SetVec3(shader, "lightDirection", Lighting.SunDirection);
        ShaderTools.SetVec3(shader, "lightColor", Lighting.SunColour);
        ShaderTools.SetVec3(shader, "skyColor", Lighting.SkyAmbient);
        ShaderTools.SetVec3(shader, "groundColor", Lighting.GroundAmbient);
        ShaderTools.WriteFloat(shader, "fogDensity", Lighting.FogDensity);
    }

    public Shader Shader => _draw.Shader;

    /// <param name="horizon">The colour distant surfaces fade into.</param>
    public void Begin(in Matrix4x4 viewProjection, Vector3 eye, Colour horizon)
    {
        _draw.Begin(viewProjection);
        Rlgl.SetUniform(_fogColourLoc, &horizon, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_viewPositionLoc, &eye, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Draws a run of instances in a material's colour and glow; returns the draw calls made.</summary>
    /// <param name="twoSided">Light each face from the side the eye sees (for flat plates drawn without culling).</param>
    public int Draw(in CopiedMesh mesh, InstanceList instances, Colour colour, Colour emission, bool twoSided)
    {
        Rlgl.SetUniform(_diffuseLoc, &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_emissionLoc, &emission, (int)ShaderUniformDataType.Vec3, 1);
        var sides = twoSided ? 1f : 0f;
        Rlgl.SetUniform(_twoSidedLoc, &sides, (int)ShaderUniformDataType.Float, 1);
        return _draw.Draw(mesh, instances.Start, instances.Count);
    }

    public void Dispose() => Raylib.UnloadShader(_draw.Shader);
}
