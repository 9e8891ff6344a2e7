using System.ComponentModel.DataAnnotations;
using com.Quorvane.Velmora;

/// <summary>Fills a parent with copies of a bug template: a wedge of widening rows at start, or a mesh's vertices on demand.</summary>
public sealed class SwarmSpawner : Component
{
    /// <summary>Vertex source for <see cref="SpawnUsingMesh"/>.</summary>
    public PrimitiveShape spawnMesh = PrimitiveShape.Sphere;

    [TemplateNeeds(typeof(Enemies), "a level counts only bugs with Enemies", InScenesWith = typeof(GameContrroller))]
    public Template bugPrefab = null!;

    /// <summary>Parent of every spawned bug and origin of the layouts.</summary>
    public Transform swarmParent = null!;

    public float meshScale = 1f;

    /// <summary>Rows are laid while the row number is below this.</summary>
    [Range(0, 100)] public float bugRowCount = 16f;

    /// <summary>Sideways spacing between neighbouring bugs of a row.</summary>
    public float bugGapX = 2f;

    protected override void OnBegin()
    {
        var before = swarmParent.Children.Count;
        SpawnUsingAlgo();
        Grow(before, LoopGrowth.Now(World).count);
    }

    public void SpawnSwarm() => SpawnUsingAlgo();

    /// <summary>A tip bug at the parent, then rows 5 units apart along world z, each of 2k bugs symmetric about the tip's line.</summary>
    /// <remarks>Rows 1 and 2 have k = their number; later rows a random k from 2 to their number.</remarks>
    public void SpawnUsingAlgo()
    {
        var tip = swarmParent.Position;
        InstantiateAtPos(tip);
        for (var r = 1; r < bugRowCount; r++)
        {
            var k = r <= 2 ? r : World.Random.Between(2, r + 1);
            var left = tip + new Vector3(0f, 0f, 5f * r);
            var right = left;
            for (var j = 0; j < k; j++)
            {
                var step = j == 0 ? 0.5f * bugGapX : bugGapX;
                left.X -= step;
                right.X += step;
                InstantiateAtPos(left);
                InstantiateAtPos(right);
            }
        }
    }

    /// <summary>On a later pass through the levels, more bugs beside those the wedge laid (the parent's children from <paramref name="first"/> on).</summary>
    private void Grow(int first, float count)
    {
        var laid = swarmParent.Children.Count - first;
        var extra = LoopCrowd.Extra(laid, count);
        for (var i = 0; i < extra; i++)
            InstantiateAtPos(LoopCrowd.Near(swarmParent.ChildAt(first + i % laid).Position, count, World.Random));
    }

    /// <summary>One bug on every vertex of <see cref="spawnMesh"/>, the vertex scaled and used as a world offset from the parent.</summary>
    public void SpawnUsingMesh()
    {
        var origin = swarmParent.Position;
        foreach (var vertex in PrimitiveMeshes.Get(spawnMesh).Vertices) InstantiateAtPos(origin + vertex * meshScale);
    }

    /// <summary>Destroys every child of the parent at once, last first.</summary>
    public void DeleteSwarm()
    {
        for (var i = swarmParent.Children.Count - 1; i >= 0; i--) World.DestroyNow(swarmParent.ChildAt(i).Object);
    }

    /// <summary>A bug at the world position under the parent, facing the parent's right-hand direction.</summary>
    public void InstantiateAtPos(Vector3 pos)
    {
        var bug = World.Copy(bugPrefab, pos, Quaternion.Identity, swarmParent);
        bug.Transform.Forward = swarmParent.Right;
        bug.Activate();
    }
}
