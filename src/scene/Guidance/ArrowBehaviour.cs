/// <summary>Shows and turns the guidance arrow on the player toward the refill station or the level's exit.</summary>
/// <remarks>
/// The last requested target wins; either stop ends every tracking routine and hides the arrow but clears only its own
/// request, so a target still marked requested is ignored until its own stop. A target at the player's own position
/// leaves the arrow as it was aimed.
/// </remarks>
public sealed class ArrowBehaviour : Component
{
    public Transform? arrowImg;
    public Transform? refillTransform;
    public Transform? exitTransform;

    private Transform? currentTarget;
    private bool trackObj;
    private bool refillTrack;
    private bool endTrack;

    public void TrackRefill()
    {
        if (refillTrack) return;
        trackObj = true;
        refillTrack = true;
        currentTarget = refillTransform;
        StartRoutine(nameof(Track));
    }

    public void TrackExit()
    {
        if (endTrack) return;
        endTrack = true;
        trackObj = true;
        currentTarget = exitTransform;
        StartRoutine(nameof(Track));
    }

    public void StopRefillTracking()
    {
        trackObj = false;
        refillTrack = false;
        StopRoutine(nameof(Track));
        arrowImg?.Object.Deactivate();
    }

    public void StopEndTracking()
    {
        endTrack = false;
        trackObj = false;
        StopRoutine(nameof(Track));
        arrowImg?.Object.Deactivate();
    }

    /// <summary>Shows the arrow, then aims it at the current target after every physics step while tracking is on.</summary>
    private IEnumerator<Wait> Track()
    {
        arrowImg?.Object.Activate();
        while (trackObj)
        {
            if (arrowImg != null && currentTarget != null)
            {
                var d = Maths.NormalizeSafe(currentTarget.Position - Transform.Position);
                if (d != Vector3.Zero) arrowImg.Rotation = Maths.Facing(d, Maths.Up);
            }
            yield return Wait.NextPhysicsStep;
        }
    }
}
