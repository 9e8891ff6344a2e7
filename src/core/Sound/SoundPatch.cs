namespace Velmora.Core;

/// <summary>Which volume setting a sound follows: effects (stopped by the pause), interface (effects' volume, heard in the pause), music.</summary>
public enum SoundGroup
{
    Effects,
    Interface,
    Music,
}

/// <summary>
/// A synthesised sound: layers of oscillators summed into one buffer when the game loads, and how a play of it is mixed.
/// Units are real ones: hertz, seconds, decibels.
/// </summary>
[AssetKind("Audio/Sound")]
public sealed class SoundPatch : DesignerAsset
{
    public List<SoundLayer> Layers = new();

    public SoundGroup Group = SoundGroup.Effects;

    /// <summary>Loudness of the whole sound in decibels (0 leaves the layers as they are).</summary>
    public float Volume;

    /// <summary>A busy mixer gives up quieter voices of lower priority first; a play below every voice's priority is dropped.</summary>
    public int Priority = 5;

    /// <summary>Each play's pitch and volume vary at random by up to this fraction either way.</summary>
    public float PitchVariation;

    public float VolumeVariation;

    /// <summary>Seconds after a start in which further starts of this sound are dropped.</summary>
    public float MinGap = 0.03f;

    /// <summary>At most this many plays at once; another start takes the oldest one's voice.</summary>
    public int MaxVoices = 4;

    /// <summary>A loop plays until it is let go, repeating <see cref="Length"/> seconds of its layers' steady part.</summary>
    public bool Loop;

    /// <summary>Seconds rendered for a loop (ignored for other sounds, whose length is their longest layer's).</summary>
    public float Length = 1f;

    /// <summary>Distances from the camera: full volume up to the near one, silence from the far one.</summary>
    public float NearDistance = 22f;

    public float FarDistance = 70f;

    protected internal override void Check(List<(string Field, string Problem)> problems)
    {
        if (Layers.Count == 0) problems.Add((nameof(Layers), "a sound needs at least one layer"));
        if (MaxVoices < 1) problems.Add((nameof(MaxVoices), "a sound needs at least one voice"));
        if (MinGap < 0f) problems.Add((nameof(MinGap), "a gap cannot be negative"));
        if (!(PitchVariation is >= 0f and < 1f)) problems.Add((nameof(PitchVariation), "a variation is a fraction from 0 up to 1"));
        if (!(VolumeVariation is >= 0f and < 1f)) problems.Add((nameof(VolumeVariation), "a variation is a fraction from 0 up to 1"));
        if (!(FarDistance > NearDistance && NearDistance >= 0f)) problems.Add((nameof(FarDistance), "the far distance must lie beyond the near one"));
        if (Loop && !(Length is >= 0.1f and <= 30f)) problems.Add((nameof(Length), "a loop renders 0.1 to 30 seconds"));
        for (var i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            var field = $"{nameof(Layers)}[{i}]";
            if (!(layer.Frequency is > 0f and <= 20000f)) problems.Add((field + ".Frequency", $"{layer.Frequency} Hz is not a frequency from 0 to 20000"));
            if (layer.FrequencyEnd < 0f) problems.Add((field + ".FrequencyEnd", "a frequency cannot be negative"));
            if (layer.Attack < 0f || layer.Hold < 0f || layer.Decay < 0f || layer.Delay < 0f || layer.SlideTime < 0f || layer.JumpAt < 0f)
                problems.Add((field, "times cannot be negative"));
            if (!Loop && layer.Duration > 10f) problems.Add((field, "a sound lasts at most 10 seconds"));
            if (!(layer.Duty is > 0f and < 1f)) problems.Add((field + ".Duty", "the duty is a fraction between 0 and 1"));
            if (!(layer.JumpRatio > 0f)) problems.Add((field + ".JumpRatio", "a pitch ratio must be positive"));
            if (!(layer.Resonance is >= 0f and <= 1f)) problems.Add((field + ".Resonance", "resonance is from 0 to 1"));
            if (layer.LowPass < 0f || layer.LowPassEnd < 0f || layer.HighPass < 0f) problems.Add((field, "a cutoff cannot be negative"));
        }
    }
}

/// <summary>Waveforms an oscillator of a sound layer can make.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>One oscillator of a sound: its wave, pitch over time, loudness over time and filters.</summary>
public sealed class SoundLayer
{
    public Waveform Wave = Waveform.Sine;

    /// <summary>Part of each period a square wave is high (0.5 is an even square).</summary>
    public float Duty = 0.5f;

    /// <summary>Starting pitch in hertz; for noise, how often a new random value is drawn.</summary>
    public float Frequency = 440f;

    /// <summary>The pitch the layer glides to (0: it keeps its starting pitch).</summary>
    public float FrequencyEnd;

    /// <summary>Seconds of the glide (0: over the whole layer).</summary>
    public float SlideTime;

    /// <summary>After <see cref="JumpAt"/> seconds the pitch is multiplied by <see cref="JumpRatio"/> (a coin's second note).</summary>
    public float JumpAt;

    public float JumpRatio = 1f;

    /// <summary>Pitch wobble: depth in semitones and speed in hertz.</summary>
    public float VibratoDepth;

    public float VibratoRate = 6f;

    /// <summary>Seconds of silence before the layer starts.</summary>
    public float Delay;

    /// <summary>Loudness over time: rises over the attack, holds (starting <see cref="Punch"/> louder), fades over the decay.</summary>
    public float Attack = 0.005f;

    public float Hold = 0.05f;

    public float Decay = 0.15f;

    public float Punch;

    /// <summary>Loudness of this layer in decibels.</summary>
    public float Volume;

    /// <summary>Low-pass cutoff in hertz (0: no low-pass), the cutoff it sweeps to over the layer, and its resonance (0–1).</summary>
    public float LowPass;

    public float LowPassEnd;

    public float Resonance;

    /// <summary>High-pass cutoff in hertz (0: none).</summary>
    public float HighPass;

    /// <summary>Seconds from the layer's start to the end of its decay, its delay included.</summary>
    public float Duration => Delay + Attack + Hold + Decay;
}
