/*
 * Builds shaders from source text held in memory and sets their uniforms by name, looking up the
 * location again on each call.
 */
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

internal static class ShaderTools
{
    public static Shader Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Throwing here means a caller only ever receives a shader that raylib reports as valid.
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("A renderer shader failed to compile; see the lines above.");
        return shader;
    }

    public static void SetVec3(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);

    public static void WriteFloat(Shader shader, string name, float value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Float);
}
