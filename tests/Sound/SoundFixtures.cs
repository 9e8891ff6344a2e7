/*
 * Builds patches of one layer and measures rendered samples, so that sound tests can compare pitch
 * and loudness as numbers. A test renders a patch from Tone, then hands the samples to Pitch or
 * Peak with a window in seconds, which both turn into sample indexes through
 * SoundSynth.SampleRate. Left does the rendering for a mixer. Nothing is kept between calls.
 */
namespace Velmora.Tests.Sound;

/// <summary>Small patches and measurements of rendered samples.</summary>
internal static class SoundFixtures
{
    public static SoundPatch Tone(string name, float frequency = 440f, float hold = 0.2f, Waveform wave = Waveform.Sine,
        int priority = 5, int maxVoices = 8, float minGap = 0f, SoundGroup group = SoundGroup.Effects, bool loop = false) => new()
    {
        name = name,
        Priority = priority,
        MaxVoices = maxVoices,
        MinGap = minGap,
        Group = group,
        Loop = loop,
        Length = 1f,
        Layers = { new SoundLayer { Wave = wave, Frequency = frequency, Attack = 0.01f, Hold = hold, Decay = 0.05f } },
    };

    /// <summary>Pitch from rising zero crossings between two times.</summary>
    public static float Pitch(float[] samples, float from, float to)
    {
        var a = (int)(from * SoundSynth.SampleRate);
        var b = (int)(to * SoundSynth.SampleRate);
        int first = -1, last = -1, crossings = 0;
        for (var i = a + 1; i < b; i++)
        {
            // A step from below zero up to zero or above is what counts, so a full cycle of a
            // plain wave counts once.
            if (samples[i - 1] >= 0f || samples[i] < 0f) continue;
            if (first < 0) first = i;
            else crossings++;
            last = i;
        }
        // The first crossing starts the count: crossings at 100, 200 and 300 are 2 cycles in 200
        // samples. With fewer than two crossings this is 0 / 0, NaN.
        return crossings * SoundSynth.SampleRate / (float)(last - first);
    }

    public static float Peak(ReadOnlySpan<float> samples, float from, float to)
    {
        var peak = 0f;
        var a = (int)(from * SoundSynth.SampleRate);
        // The end may lie past the samples, but the start is used as given.
        var b = Math.Min(samples.Length, (int)(to * SoundSynth.SampleRate));
        for (var i = a; i < b; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak;
    }

    /// <summary>Mixes this many seconds of stereo and returns the left channel.</summary>
    public static float[] Left(SoundMixer mixer, float seconds)
    {
        var frames = (int)(seconds * SoundSynth.SampleRate);
        var stereo = new float[frames * 2];
        // The device asks for blocks of this size.
        for (var at = 0; at < frames; at += 1024) mixer.Render(stereo.AsSpan(at * 2, Math.Min(1024, frames - at) * 2));
        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = stereo[2 * i];
        return left;
    }
}
