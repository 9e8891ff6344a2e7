using System.ComponentModel.DataAnnotations;
using com.Quorvane.Base.Gameplay.Shooting;

namespace com.Quorvane.Base;

/// <summary>Keeps copies of one template and hands out an inactive one on request, growing by one when all are in use.</summary>
public sealed class ObjectPooler : Component
{
    public bool autoPool;
    [TemplateNeeds(typeof(Bullet), "the gun fires what the pool hands out as bullets")]
    public Template? pooledObject;
    /// <summary>Copies made up front; at least one, since the first copy gives the hand-out position.</summary>
    [Range(1, 10_000)] public int startAmount = 1;
    public List<SceneObject>? objectPool;
    public Transform? parentTransform;
    public Vector3 initialPos;

    protected override void OnCreate()
    {
        if (autoPool) Initialize();
    }

    public void Initialize()
    {
        parentTransform ??= Transform;
        objectPool = new List<SceneObject>();
        InstantiateObject(startAmount);
    }

    /// <summary>A free copy, still inactive, placed at <see cref="initialPos"/>; a newly grown copy stays where it was made.</summary>
    public SceneObject GetPooledObject()
    {
        if (objectPool == null) throw new NullReferenceException("Object Pooler Not Initialized");
        for (var i = 0; i < objectPool.Count; i++)
        {
            var copy = objectPool[i];
            if (copy.ActiveInScene) continue;
            copy.Transform.Position = initialPos;
            return copy;
        }
        InstantiateObject(1);
        return objectPool[^1];
    }

    private void InstantiateObject(int amount)
    {
        var template = pooledObject ?? throw new InvalidOperationException($"{this}: pooledObject is not set.");
        for (var i = 0; i < amount; i++)
        {
            var copy = World.Copy(template, parentTransform);
            objectPool!.Add(copy);
            if (copy.IsActive) copy.Deactivate();
        }
        initialPos = objectPool![0].Transform.Position;
    }
}
