/*
 * Renders small patches and pieces and checks the samples by length, pitch, peak and average.
 * SoundFixtures supplies the plain tone and the measurements, while tests of glides, filters and
 * noise build their own layers. Windows are chosen to stay clear of attacks, decays and changes of
 * pitch, so moving a time in a patch means moving the windows that measure it.
 */
using static Velmora.Tests.Sound.SoundFixtures;

namespace Velmora.Tests.Sound;

public sealed class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void A_wave_sounds_at_its_frequency_for_the_length_its_envelope_gives(Waveform wave)
    {
        var samples = SoundSynth.Render(Tone("Tone", 220f, hold: 0.3f, wave: wave));

        // Attack 0.01, hold 0.3 and decay 0.05 add up to 0.36 seconds.
        Assert.Equal((int)MathF.Round(0.36f * SoundSynth.SampleRate), samples.Length);
        Assert.InRange(Pitch(samples, 0.05f, 0.3f), 218f, 222f);
        Assert.InRange(Peak(samples, 0.05f, 0.3f), 0.9f, 1.25f);
        // The last 2 ms lie at the very end of the decay, where a cut-off tail would still be
        // loud.
        Assert.True(Peak(samples, 0.358f, 0.36f) < 0.01f, "the decay does not end in silence");
        Assert.InRange(samples.Average(), -0.01f, 0.01f);
    }

    [Fact]
    public void Envelope_rises_over_the_attack_holds_with_its_punch_and_falls_over_the_decay()
    {
        var layer = new SoundLayer { Attack = 0.1f, Hold = 0.2f, Decay = 0.4f, Punch = 0.5f };

        // Punch 0.5 lifts the start of the hold to 1.5 and fades to 1 by its end, so halfway
        // through, at 0.2, it is 1.25. The fifth time stops just short of 0.3, where the decay
        // begins. Halfway down the decay, at 0.5, the level is 0.25 and not 0.5, so the fall is no
        // straight line.
        Assert.Equal([0f, 0.5f, 1.5f, 1.25f, 1f, 0.25f, 0f],
            new[] { 0f, 0.05f, 0.1f, 0.2f, 0.3f - 1e-5f, 0.5f, 0.7f }.Select(t => MathF.Round(SoundSynth.Envelope(layer, t), 3)));
    }

    [Fact]
    public void Pitch_glides_to_its_end_jumps_by_its_ratio_and_layers_start_after_their_delay()
    {
        var glide = SoundSynth.Render(new SoundPatch
        {
            name = "Glide",
            Layers = { new SoundLayer { Frequency = 200f, FrequencyEnd = 800f, SlideTime = 0.2f, Attack = 0.001f, Hold = 0.5f, Decay = 0.01f } },
        });
        var jump = SoundSynth.Render(new SoundPatch
        {
            name = "Jump",
            Layers = { new SoundLayer { Frequency = 300f, JumpAt = 0.2f, JumpRatio = 1.5f, Delay = 0.1f, Attack = 0.001f, Hold = 0.4f, Decay = 0.01f } },
        });

        Assert.InRange(Pitch(glide, 0.25f, 0.5f), 795f, 805f);
        // Halfway through the slide the pitch is near 400, the geometric mean of 200 and 800. A
        // glide linear in hertz would be at 500 and fail.
        Assert.InRange(Pitch(glide, 0.095f, 0.105f), 370f, 430f);
        Assert.True(Peak(jump, 0f, 0.099f) == 0f, "sound before the layer's delay");
        Assert.InRange(Pitch(jump, 0.12f, 0.29f), 297f, 303f);
        // JumpAt counts from the layer's own start: 0.1 of delay plus 0.2 puts the jump at 0.3
        // seconds, and 300 times 1.5 is 450.
        Assert.InRange(Pitch(jump, 0.32f, 0.5f), 445f, 455f);
    }

    [Fact]
    public void Rendering_is_the_same_every_time_and_volume_is_in_decibels()
    {
        var patch = new SoundPatch
        {
            name = "Hiss",
            Volume = -6f,
            Layers = { new SoundLayer { Wave = Waveform.Noise, Frequency = 8000f, LowPass = 2000f, Resonance = 0.5f, HighPass = 100f, Hold = 0.2f } },
        };

        var once = SoundSynth.Render(patch);

        // Noise through both filters is the case where random or leftover state would show as a
        // difference between two renders.
        Assert.Equal(once, SoundSynth.Render(patch));
        var quiet = Tone("Quiet");
        quiet.Volume = -6f;
        // -6 dB is a factor of 10^(-6/20), about 0.501. Dividing by the same tone at its default
        // volume cancels the wave's own peak.
        Assert.Equal(0.501f, Peak(SoundSynth.Render(quiet), 0.05f, 0.2f) / Peak(SoundSynth.Render(Tone("Loud")), 0.05f, 0.2f), 0.01f);
    }

    [Fact]
    public void A_low_pass_takes_out_what_lies_above_its_cutoff()
    {
        SoundPatch Through(float cutoff) => new()
        {
            name = "Filtered",
            Layers = { new SoundLayer { Frequency = 4000f, LowPass = cutoff, Attack = 0.001f, Hold = 0.3f, Decay = 0.01f } },
        };

        // The tone of 4000 Hz lies three octaves above this cutoff, and two octaves below the next
        // one.
        Assert.True(Peak(SoundSynth.Render(Through(500f)), 0.1f, 0.3f) < 0.1f);
        Assert.True(Peak(SoundSynth.Render(Through(16000f)), 0.1f, 0.3f) > 0.9f);
    }

    [Fact]
    public void A_loop_is_as_long_as_its_data_says_and_its_end_runs_on_into_its_start()
    {
        // 101 Hz makes 50.5 cycles in half a second, so the loop's length does not fit a whole
        // number of cycles.
        var patch = Tone("Hum", 101f, loop: true);
        patch.Length = 0.5f;
        patch.Layers[0].Attack = 0f;

        var samples = SoundSynth.Render(patch);

        Assert.Equal(SoundSynth.SampleRate / 2, samples.Length);
        // A step across the seam no bigger than a step inside the wave.
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= largestStep * 1.5f, $"seam {samples[0] - samples[^1]} against {largestStep}");
    }

    [Fact]
    public void A_piece_is_its_steps_long_with_each_note_at_its_step_on_its_layer()
    {
        var beep = Tone("Beep", 440f, hold: 0.02f);
        var piece = new MusicPiece
        {
            name = "Tune",
            Tempo = 120f,
            StepsPerBeat = 2,
            Steps = 8,
            Tracks =
            {
                new MusicTrack { Instrument = beep, Notes = "x . . ." },
                new MusicTrack { Instrument = beep, Layer = MusicLayer.Chase, Notes = ". . A5 . . . . ." },
            },
        };

        // At 120 beats a minute and 2 steps a beat, a step lasts 0.25 seconds and 8 steps last 2.
        // The base's four-step pattern repeats, so its note sounds at 0 and 1 seconds. The chase's
        // A5 at step 2 starts at 0.5. A note lasts 0.08 seconds, which leaves silence between
        // them.
        var (based, chase) = MusicRenderer.Render(piece);

        Assert.Equal(2 * SoundSynth.SampleRate, based.Length);
        Assert.Equal(based.Length, chase.Length);
        Assert.True(Peak(based, 0f, 0.08f) > 0.5f && Peak(based, 1f, 1.08f) > 0.5f, "the base's notes at steps 0 and 4");
        Assert.True(Peak(based, 0.1f, 0.99f) == 0f && Peak(chase, 0f, 0.49f) == 0f, "sound between the notes");
        Assert.InRange(Pitch(chase, 0.51f, 0.57f), 870f, 890f);
    }

    /// <summary>
    /// A4 is the reference at 440. C4 lies nine semitones lower: 440 * 2^(-9/12) is 261.63.
    /// </summary>
    [Theory]
    [InlineData("C4", 261.63f)]
    [InlineData("A4", 440f)]
    [InlineData("F#3", 185f)]
    [InlineData("Bb2", 116.54f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hertz) =>
        Assert.Equal(hertz, MusicTrack.NoteFrequency(note)!.Value, 0.02f);

    /// <summary>
    /// An unknown letter, a missing octave, a sharp without an octave and an octave of two digits
    /// give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("C10")]
    public void Other_tokens_are_not_notes(string token) => Assert.Null(MusicTrack.NoteFrequency(token));
}
