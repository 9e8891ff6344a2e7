/// <summary>Base of components whose scene data names a field of their own after the start callback: they hear start through
/// <see cref="AtStart"/> instead.</summary>
public abstract class StartHook : Component
{
    protected sealed override void OnStart() => AtStart();

    protected abstract void AtStart();
}
