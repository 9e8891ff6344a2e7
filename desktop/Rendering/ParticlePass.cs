namespace Velmora.Desktop.Rendering;

/// <summary>Every emitter's live particles as soft round spots facing the camera, in one run of instances.</summary>
internal sealed class ParticlePass : IDisposable
{
    private readonly MeshLibrary _meshes;
    private readonly InstancedDraw _draw;
    private readonly InstanceList _instances = new();

    public ParticlePass(MeshLibrary meshes)
    {
        _meshes = meshes;
        _draw = new InstancedDraw(ShaderTools.Load(ShaderSources.FlatVertex, ShaderSources.SoftSpotFragment));
        ShaderTools.WriteFloat(_draw.Shader, "softness", 0.7f);
    }

    public int Count => _instances.Count;

    /// <summary>Lays out the spots; the instances then go into the frame's instance texture before <see cref="Draw"/>.</summary>
    /// <param name="right">The camera's right, up and forward axes, which each spot lies across.</param>
    public InstanceList Gather(SceneSnapshot scene, Vector3 right, Vector3 up, Vector3 forward)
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
        return _instances;
    }

    public void Draw(in Matrix4x4 viewProjection)
    {
        if (_instances.Count == 0) return;
        _draw.Begin(viewProjection);
        _draw.Draw(_meshes[PrimitiveShape.Quad], _instances.Start, _instances.Count);
        InstancedDraw.End();
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(_draw.Shader);
}
