namespace Velmora.Core;

/// <summary>Plays a piece of music while this component is on (a level's own tune); another cue crossfades to its piece.</summary>
public sealed class MusicCue : Component
{
    public MusicPiece? Piece;

    protected override void OnEnabled() => World.Sound.PlayMusic(Piece);
}
