namespace Velmora.Core;

/// <summary>Plays a sound from this object when a designer event calls <see cref="Play"/> (a gate opening, a tutorial step).</summary>
public sealed class SoundCue : Component
{
    public SoundPatch? Sound;

    /// <summary>From the object's place in the world; false plays it as an interface sound, centred.</summary>
    public bool Positioned = true;

    public void Play()
    {
        if (Sound == null) return;
        if (Positioned) World.Sound.Play(Sound.name, Transform.Position);
        else World.Sound.Play(Sound.name);
    }
}
