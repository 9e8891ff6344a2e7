using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>Every emitter's live particles as soft round spots facing the camera, in one instanced draw.</summary>
internal sealed unsafe class ParticlePass : IDisposable
{
    private readonly MeshLibrary _meshes;
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly InstanceList _instances = new();

    public ParticlePass(MeshLibrary meshes)
    {
        _meshes = meshes;
        _shader = ShaderTools.Load(ShaderSources.FlatVertex, ShaderSources.SoftSpotFragment, instanced: true);
        ShaderTools.SetFloat(_shader, "softness", 0.7f);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public int Count => _instances.Count;

    /// <param name="right">The camera's right, up and forward axes, which each spot lies across.</param>
    public void Draw(SceneSnapshot scene, Vector3 right, Vector3 up, Vector3 forward)
    {
        _instances.Clear();
        var facing = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        foreach (var emitter in scene.Emitters)
        foreach (ref readonly var p in emitter.Particles)
        {
            if (p.Size <= 0f || p.Color.A <= 0f) continue;
            var world = Matrix4x4.CreateScale(p.Size) * facing * Matrix4x4.CreateTranslation(p.Position);
            _instances.Add(world, p.Color);
        }
        if (_instances.Count == 0) return;
        Raylib.DrawMeshInstanced(_meshes[PrimitiveShape.Quad], _material, _instances.Items, _instances.Count);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
