/*
 * Sums a patch's oscillator layers into one float buffer ahead of playback, so the mixer only has
 * to read samples. Render sizes the buffer and hands it to AddTo, which calls AddLayer once per
 * layer; that loop works out pitch, wave or noise, low-pass, high-pass and envelope for each
 * sample, in that order. AddTo also writes into a caller's buffer at an offset. Phase, noise and
 * filter state are local to one AddLayer call, so nothing carries over between calls or layers.
 */
namespace Velmora.Core;

/// <summary>Renders sound patches into mono sample buffers; the same patch always gives the same samples.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Seconds over which a loop's end blends into its start, so it repeats without a seam.</summary>
    public const float LoopBlendSeconds = 0.04f;

    /// <summary>The patch's samples at its own pitch.</summary>
    public static float[] Render(SoundPatch patch) => Render(patch, 1f);

    /// <summary>The patch's samples with every frequency multiplied by <paramref name="pitch"/> (a note of an instrument).</summary>
    public static float[] Render(SoundPatch patch, float pitch)
    {
        if (!patch.Loop)
        {
            var buffer = new float[Samples(Length(patch))];
            AddTo(buffer, 0, patch, pitch, 1f);
            return buffer;
        }
        var length = Samples(patch.Length);
        // Extra samples are rendered past the loop's end, 1764 at most and never over half the
        // loop. Faded out over the faded-in head, they make sample 0 continue from the last
        // sample.
        var blend = Math.Min(Samples(LoopBlendSeconds), length / 2);
        var raw = new float[length + blend];
        AddTo(raw, 0, patch, pitch, 1f);
        var loop = new float[length];
        Array.Copy(raw, loop, length);
        for (var i = 0; i < blend; i++)
        {
            var t = (i + 0.5f) / blend;
            // Square roots keep the summed power of the two unrelated signals level; linear fades
            // would dip in the middle.
            loop[i] = loop[i] * MathF.Sqrt(t) + raw[length + i] * MathF.Sqrt(1f - t);
        }
        return loop;
    }

    /// <summary>Seconds a play of the patch lasts (a loop: one pass).</summary>
    public static float Length(SoundPatch patch)
    {
        if (patch.Loop) return patch.Length;
        // Stays 0 for a patch without layers, which then renders to an empty buffer.
        var longest = 0f;
        foreach (var layer in patch.Layers) longest = MathF.Max(longest, layer.Duration);
        return longest;
    }

    /// <summary>Adds the patch's samples into a buffer from an offset, wrapping past its end (music loops), scaled by a gain.</summary>
    public static void AddTo(float[] buffer, int offset, SoundPatch patch, float pitch, float gain)
    {
        var patchGain = gain * Decibels(patch.Volume);
        for (var i = 0; i < patch.Layers.Count; i++)
            AddLayer(buffer, offset, patch.Layers[i], patch.Loop, pitch, patchGain, Seed(patch.name, i));
    }

    public static float Decibels(float db) => MathF.Pow(10f, db / 20f);

    internal static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    private static void AddLayer(float[] buffer, int offset, SoundLayer layer, bool loop, float pitch, float gain, uint seed)
    {
        var start = Samples(layer.Delay);
        // A loop's layer runs to the buffer's end, ignoring its hold and decay, so the blend tail
        // is filled too.
        var count = loop ? buffer.Length - start : Samples(layer.Attack + layer.Hold + layer.Decay);
        if (count <= 0) return;
        var layerGain = gain * Decibels(layer.Volume);
        var dt = 1f / SampleRate;
        var phase = 0.0;
        var noise = NextNoise(ref seed);
        var lowPass = new StateVariableFilter();
        var highPassState = 0f;
        var previousInput = 0f;
        var lowStart = layer.LowPass * pitch;
        // An end cutoff of 0 means no sweep. Pitch scales cutoffs as well as oscillators, keeping
        // the timbre alike from note to note, while times stay unscaled.
        var lowEnd = (layer.LowPassEnd > 0f ? layer.LowPassEnd : layer.LowPass) * pitch;
        if (lowStart > 0f) lowPass.Tune(lowStart, layer.Resonance);
        var highPassCoefficient = layer.HighPass > 0f ? 1f / (1f + 2f * MathF.PI * layer.HighPass * pitch * dt) : 0f;
        // Counting to the last sample, not one past it, lets a glide without its own time land on
        // its end pitch.
        var slide = layer.SlideTime > 0f ? layer.SlideTime : (count - 1) * dt;
        for (var n = 0; n < count; n++)
        {
            var t = n * dt;
            var frequency = Frequency(layer, t, slide) * pitch;
            var step = frequency * dt;
            double wrapped;
            float sample;
            if (layer.Wave == Waveform.Noise)
            {
                phase += step;
                if (phase >= 1.0)
                {
                    // Drops all whole periods at once, so a step above 1 still draws just one new
                    // value per sample.
                    phase -= Math.Floor(phase);
                    noise = NextNoise(ref seed);
                }
                sample = noise;
            }
            else
            {
                sample = Wave(layer.Wave, (float)phase, (float)step, layer.Duty);
                wrapped = phase + step;
                phase = wrapped - Math.Floor(wrapped);
            }
            if (lowStart > 0f)
            {
                // Retuning costs a tangent, so the sweep moves only every 32 samples, linearly in
                // hertz: 4000 to 1000 is near 2500 halfway.
                if (lowEnd != lowStart && (n & 31) == 0) lowPass.Tune(lowStart + (lowEnd - lowStart) * n / count, layer.Resonance);
                sample = lowPass.Next(sample);
            }
            if (highPassCoefficient > 0f)
            {
                highPassState = highPassCoefficient * (highPassState + sample - previousInput);
                previousInput = sample;
                sample = highPassState;
            }
            // Only the upper end wraps, so the offset must not be negative. With 1000 samples,
            // offset 900, start 50 and n 60, index 1010 becomes 10.
            var at = start + n + offset;
            if (at >= buffer.Length) at %= buffer.Length;
            buffer[at] += sample * layerGain * (loop ? LoopEnvelope(layer, t) : Envelope(layer, t));
        }
    }

    private static float Frequency(SoundLayer layer, float t, float slide)
    {
        var f = layer.Frequency;
        // Glides by equal ratios, as pitch is heard: 220 to 880 passes 440 halfway, then holds at
        // 880.
        if (layer.FrequencyEnd > 0f && layer.FrequencyEnd != layer.Frequency)
            f *= MathF.Pow(layer.FrequencyEnd / layer.Frequency, MathF.Min(t / slide, 1f));
        if (layer.JumpAt > 0f && t >= layer.JumpAt) f *= layer.JumpRatio;
        // Twelve semitones double the frequency, so a depth of 12 swings between half and twice
        // the pitch.
        if (layer.VibratoDepth > 0f) f *= MathF.Pow(2f, layer.VibratoDepth * MathF.Sin(2f * MathF.PI * layer.VibratoRate * t) / 12f);
        return f;
    }

    /// <summary>Loudness at a time since the layer's start: attack, hold (from 1 + punch down to 1), then a fall to silence.</summary>
    internal static float Envelope(SoundLayer layer, float t)
    {
        // Zero-length stages fail their comparison, so none divides by zero. With the default
        // times, 0.13 s is halfway through the decay: 0.5 squared gives 0.25.
        if (t < layer.Attack) return t / layer.Attack;
        t -= layer.Attack;
        if (t < layer.Hold) return 1f + layer.Punch * (1f - t / layer.Hold);
        t -= layer.Hold;
        if (t >= layer.Decay) return 0f;
        var left = 1f - t / layer.Decay;
        return left * left;
    }

    /// <summary>A loop's layer only fades in; it holds from then on.</summary>
    private static float LoopEnvelope(SoundLayer layer, float t) => t < layer.Attack ? t / layer.Attack : 1f;

    /// <summary>One sample of a wave at a phase (0–1); square and saw have their jumps smoothed (band-limited steps).</summary>
    private static float Wave(Waveform wave, float phase, float step, float duty)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Triangle:
                return phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
            case Waveform.Saw:
                return 2f * phase - 1f - Blep(phase, step);
            default:
                // Only Square gets here, as AddLayer handles Noise itself. At duty 0.25 the levels
                // become 1.5 and -0.5, which average to zero over a period.
                var high = phase < duty ? 1f : -1f;
                var fall = phase - duty;
                if (fall < 0f) fall += 1f;
                // Centred: a narrow pulse would otherwise carry a constant offset.
                return high + Blep(phase, step) - Blep(fall, step) - (2f * duty - 1f);
        }
    }

    /// <summary>
    /// Correction for the samples within one step either side of a jump, zero elsewhere. At phase 0
    /// it is -1, which puts a saw at 0, midway through its jump.
    /// </summary>
    private static float Blep(float phase, float step)
    {
        if (step <= 0f) return 0f;
        if (phase < step)
        {
            var x = phase / step;
            return x + x - x * x - 1f;
        }
        if (phase > 1f - step)
        {
            var x = (phase - 1f) / step;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    /// <summary>
    /// Hashes name and layer index, so renaming a patch or reordering its layers changes its noise.
    /// Zero is replaced because the shifts and XORs in NextNoise would never leave it.
    /// </summary>
    private static uint Seed(string name, int layer)
    {
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        h = (h ^ (uint)layer) * 16777619u;
        return h == 0 ? 1u : h;
    }

    /// <summary>
    /// The top 24 bits fit a float exactly and map to -1 up to, but not including, 1.
    /// </summary>
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 8388608f - 1f;
    }

    /// <summary>A resonant low-pass that stays stable at any cutoff.</summary>
    private struct StateVariableFilter
    {
        private float _a1, _a2, _a3, _k, _s1, _s2;

        /// <summary>
        /// Changes coefficients only; the state in _s1 and _s2 survives, so a sweep can retune
        /// mid-sound. The clamp keeps the tangent clear of its pole at half the sample rate.
        /// Resonance lowers the damping _k from 2 to 0.1.
        /// </summary>
        public void Tune(float cutoff, float resonance)
        {
            var g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, SampleRate * 0.45f) / SampleRate);
            _k = 2f - 1.9f * Math.Clamp(resonance, 0f, 1f);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public float Next(float input)
        {
            var v3 = input - _s2;
            var v1 = _a1 * _s1 + _a2 * v3;
            var v2 = _s2 + _a2 * _s1 + _a3 * v3;
            _s1 = 2f * v1 - _s1;
            _s2 = 2f * v2 - _s2;
            return v2;
        }
    }
}
