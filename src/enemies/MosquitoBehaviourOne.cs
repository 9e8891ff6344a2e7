/// <summary>A bug's reactions, driven through designer events raised by its health.</summary>
/// <remarks>Only the two events that the bug's health raises so far; the reactions themselves come with the bug's behaviour.</remarks>
public sealed class MosquitoBehaviourOne : Component
{
    public DesignerEvent OnGettingHit = new();
    public DesignerEvent OnDeath = new();
}
