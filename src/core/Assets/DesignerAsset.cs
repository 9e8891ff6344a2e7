namespace Velmora.Core;

/// <summary>Shared designer data loaded from <c>assets/</c>; one file is one instance, however many objects refer to it.</summary>
public abstract class DesignerAsset
{
    /// <summary>The asset's file name without folder or extension.</summary>
    public string name = "";

    /// <summary>Called once a scene is cleared away: an asset that keeps scratch data about scene objects lets go of it here.</summary>
    protected internal virtual void SceneCleared() { }

    /// <summary>Checks values that need more than their types once the file is read; each problem names its field.</summary>
    protected internal virtual void Check(List<(string Field, string Problem)> problems) { }
}

/// <summary>Names the creation menu path by which asset files declare their kind ("kind": "Flock/Behaviour/Composite").</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetKindAttribute : Attribute
{
    public AssetKindAttribute(string menuPath) => MenuPath = menuPath;

    public string MenuPath { get; }
}
