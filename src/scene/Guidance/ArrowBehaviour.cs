/// <summary>Shows and turns the guidance arrow on the player toward the refill station or the level's exit.</summary>
/// <remarks>
/// The last requested target wins. Stopping one request clears only that one: the arrow goes back to the other target
/// while it is still requested, and is hidden when neither is. A target at the player's own position leaves the arrow
/// as it was aimed.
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

    /// <summary>Whether the arrow is showing the refill station or the exit.</summary>
    public bool IsTracking => trackObj;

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
        refillTrack = false;
        StopTracking(endTrack ? exitTransform : null);
    }

    public void StopEndTracking()
    {
        endTrack = false;
        StopTracking(refillTrack ? refillTransform : null);
    }

    /// <summary>Ends every tracking routine, then tracks the target still requested, or hides the arrow.</summary>
    private void StopTracking(Transform? stillRequested)
    {
        trackObj = false;
        StopRoutine(nameof(Track));
        if (stillRequested == null)
        {
            arrowImg?.Object.Deactivate();
            return;
        }
        trackObj = true;
        currentTarget = stillRequested;
        StartRoutine(nameof(Track));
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
