/// <summary>A placeholder for navigation-driven swarm members; it does nothing yet.</summary>
public sealed class NavFlockAgent : Component
{
    public void SetDestination()
    {
    }
}
