using com.Quorvane.Velmora;

/// <summary>Places a copy of the player template at its own placement at start, and makes the scene's follow camera
/// both follow the player and set the direction of its input.</summary>
/// <remarks>Copying at start, once every object of the scene exists, lets the player find the level's controller and the joystick.</remarks>
public sealed class PlayerSpawn : Component
{
    public Template? player;

    /// <summary>The camera that follows the player; its view direction is forward for the player's input.</summary>
    public FollowCamera? followCamera;

    /// <summary>The placed player's root, once started.</summary>
    public SceneObject? Player { get; private set; }

    protected override void OnStart()
    {
        if (player == null) return;
        Player = World.Copy(player, Transform.Position, Transform.Rotation);
        if (followCamera == null) return;
        var movement = Player.Get<CustomCharacterController>();
        if (movement != null) movement.playerCamera ??= followCamera.Transform;
        followCamera.Target = Player.Transform;
        followCamera.Snap();
    }

    /// <summary>Refills the player's ammunition by a share of the capacity; for designer events of the scene.</summary>
    public void Refill(float refillRate) => Player?.Get<PlayerController>()?.Refill(refillRate);
}
