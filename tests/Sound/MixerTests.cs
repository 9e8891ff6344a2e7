/*
 * Drives a SoundMixer directly, without a world or a sound device. Each test builds a bank from
 * generated tones, starts voices by their index in that bank, and renders a stretch of time with
 * Left, which returns samples to measure. Time passes only through rendering, so the lengths
 * rendered decide which part of a sound a later check sees. The voice counters are read after a
 * short render for the same reason.
 */
using static Velmora.Tests.Sound.SoundFixtures;

namespace Velmora.Tests.Sound;

public sealed class MixerTests
{
    [Fact]
    public void Over_the_voice_limit_a_start_takes_the_weakest_lower_voice_or_is_dropped()
    {
        // Each tone may have 64 voices of its own, more than the mixer has in all, so only the
        // mixer's shared limit comes into play. The hold of 2 s keeps all voices sounding during
        // the test.
        var low = Tone("Low", priority: 1, maxVoices: 64, hold: 2f);
        var high = Tone("High", priority: 9, maxVoices: 64, hold: 2f);
        var mixer = new SoundMixer(SoundBank.Of([low, high]));

        // The levels rise from 0.1 to 0.49, so each start past the limit finds a weaker voice to
        // take. The counts below imply a limit of 32: 40 starts take 8 voices and drop none.
        for (var i = 0; i < 40; i++) mixer.Play(0, 0.1f + i * 0.01f, 0f, 1f);
        Left(mixer, 0.01f);
        Assert.Equal((SoundMixer.VoiceCount, 8, 0), (mixer.VoicesPlaying, mixer.Stolen, mixer.Dropped));

        // The high priority tone takes every voice from the low one. The last low start is then
        // dropped in spite of its full level, because priority counts before loudness.
        for (var i = 0; i < SoundMixer.VoiceCount; i++) mixer.Play(1, 1f, 0f, 1f);
        mixer.Play(0, 1f, 0f, 1f);
        Left(mixer, 0.01f);
        Assert.Equal((SoundMixer.VoiceCount, 8 + SoundMixer.VoiceCount, 1), (mixer.VoicesPlaying, mixer.Stolen, mixer.Dropped));
    }

    [Fact]
    public void A_sound_at_its_own_limit_takes_its_oldest_voice()
    {
        var mixer = new SoundMixer(SoundBank.Of([Tone("Two", maxVoices: 2, hold: 2f)]));

        for (var i = 0; i < 5; i++) mixer.Play(0, 0.2f, 0f, 1f);
        Left(mixer, 0.01f);

        // Five starts with a limit of two leave two voices playing and three taken; nothing is
        // refused.
        Assert.Equal((2, 3), (mixer.VoicesPlaying, mixer.Stolen));
    }

    [Fact]
    public void A_taken_voice_fades_out_instead_of_stopping_dead()
    {
        var mixer = new SoundMixer(SoundBank.Of([Tone("Held", 100f, maxVoices: 1, hold: 2f)]));
        mixer.Play(0, 1f, 0f, 1f);
        // 2.25 periods: the held tone is at its crest when the second start takes its voice.
        var before = Left(mixer, 0.0225f);
        mixer.Play(0, 1f, 0f, 1f);
        var after = Left(mixer, 0.02f);

        Assert.Equal((1, 1), (mixer.VoicesPlaying, mixer.Stolen));
        // This guards the next check: near a zero crossing even a dead stop would make no jump,
        // and the test would prove nothing.
        Assert.True(MathF.Abs(before[^1]) > 0.5f, "the tone is not at its crest");
        // The first sample after the takeover must stay within 0.05 of the last one before it. A
        // voice cut off at its crest would jump by more than 0.5.
        Assert.InRange(MathF.Abs(after[0] - before[^1]), 0f, 0.05f);
    }

    [Fact]
    public void Voices_end_with_their_samples_and_loops_fade_out_when_stopped()
    {
        var mixer = new SoundMixer(SoundBank.Of([Tone("Blip", hold: 0.05f), Tone("Hum", loop: true)]));

        mixer.Play(0, 1f, 0f, 1f);
        // The 7 is the caller's key for this loop, which StopLoop needs later; the 1 is the
        // sound's index in the bank.
        mixer.SetLoop(7, 1, 1f, 0f, 1f);
        var first = Left(mixer, 0.5f);
        Assert.Equal(1, mixer.VoicesPlaying);
        mixer.StopLoop(7);
        var after = Left(mixer, 0.1f);

        Assert.True(Peak(first, 0.2f, 0.5f) > 0.5f, "the loop is not heard");
        Assert.Equal(0, mixer.VoicesPlaying);
        // The first 0.05 s after the stop are left out to give the fade its time; from then on the
        // output must be exactly zero.
        Assert.True(Peak(after, 0.05f, 0.1f) == 0f, "the loop goes on after its stop");
    }

    [Fact]
    public void Pan_and_playback_rate_shape_each_voice()
    {
        var mixer = new SoundMixer(SoundBank.Of([Tone("Tone", 300f, hold: 1f)]));
        // Pan 1 is fully right and rate 2 plays twice as fast, so the 300 Hz tone must be silent
        // on the left and sound at 600 Hz on the right.
        mixer.Play(0, 1f, 1f, 2f);

        // A quarter of a second in frames, times two because left and right samples alternate in
        // the buffer.
        var stereo = new float[SoundSynth.SampleRate / 4 * 2];
        mixer.Render(stereo);
        var left = new float[stereo.Length / 2];
        var right = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++) (left[i], right[i]) = (stereo[2 * i], stereo[2 * i + 1]);

        Assert.True(Peak(left, 0f, 0.25f) < 1e-4f);
        Assert.InRange(Pitch(right, 0.05f, 0.2f), 595f, 605f);
    }

    [Fact]
    public void Groups_follow_their_volumes_pause_holds_effects_and_lowers_the_music()
    {
        var effect = Tone("Effect", hold: 0.3f);
        var ui = Tone("Click", hold: 0.3f, group: SoundGroup.Interface);
        var mixer = new SoundMixer(SoundBank.Of([effect, ui]));

        mixer.SetLevels(1f, 1f, 1f, 0f, paused: true);
        mixer.Play(0, 0.5f, 0f, 1f);
        var paused = Left(mixer, 0.2f);
        mixer.Play(1, 0.5f, 0f, 1f);
        var click = Left(mixer, 0.2f);
        mixer.SetLevels(1f, 1f, 0f, 0f, paused: false);
        // The result is thrown away: the change of level gets 0.05 s to settle before full silence
        // is demanded.
        Left(mixer, 0.05f);
        var muted = Left(mixer, 0.1f);
        mixer.SetLevels(1f, 1f, 1f, 0f, paused: false);
        var resumed = Left(mixer, 0.4f);

        Assert.Equal(0f, Peak(paused, 0f, 0.2f));
        Assert.True(Peak(click, 0.05f, 0.2f) > 0.3f, "interface sounds are held by the pause");
        Assert.Equal(0f, Peak(muted, 0f, 0.1f));
        // The effect held by the pause plays its remaining part.
        Assert.True(Peak(resumed, 0.05f, 0.2f) > 0.3f);
        // The effect lasts 0.3 s in all, so whatever the pause held back must be over by now.
        Assert.Equal(0f, Peak(resumed, 0.3f, 0.4f));
    }

    [Fact]
    public void Music_loops_with_its_chase_layer_brought_in_by_its_level()
    {
        var beep = Tone("Beep", 440f, hold: 0.05f);
        // At 120 beats a minute with one step per beat a step lasts 0.5 s, and two steps loop
        // every second. The base track sounds at 0, 1 and 2 s, the chase track at 0.5, 1.5 and 2.5
        // s.
        var piece = new MusicPiece
        {
            name = "Tune",
            Tempo = 120f,
            StepsPerBeat = 1,
            Steps = 2,
            Tracks = { new MusicTrack { Instrument = beep, Notes = "x ." }, new MusicTrack { Instrument = beep, Layer = MusicLayer.Chase, Notes = ". A5" } },
        };
        var mixer = new SoundMixer(SoundBank.Of([beep], [piece]));

        mixer.PlayMusic(0);
        var calm = Left(mixer, 2.2f);
        mixer.SetLevels(1f, 1f, 1f, 1f, paused: false);
        var chased = Left(mixer, 1f);

        Assert.True(Peak(calm, 2f, 2.1f) > 0.5f, "the loop does not come round");
        Assert.True(Peak(calm, 1.5f, 1.6f) < 1e-4f, "the chase layer plays at level 0");
        // This render begins 2.2 s into the music, so 0.3 to 0.4 s here is 2.5 to 2.6 s there,
        // where the chase note falls.
        Assert.True(Peak(chased, 0.3f, 0.4f) > 0.5f, "the chase layer is not heard at level 1");
    }

    [Fact]
    public void Many_loud_voices_together_are_turned_down_instead_of_clipping()
    {
        var mixer = new SoundMixer(SoundBank.Of([Tone("Tone", 200f, hold: 0.5f, maxVoices: 32)]));
        // Twenty equal tones start together and add up in step, far above full scale if nothing
        // turned them down. The limit of 32 voices lets all of them play.
        for (var i = 0; i < 20; i++) mixer.Play(0, 1f, 0f, 1f);

        var mixed = Left(mixer, 0.4f);

        Assert.InRange(Peak(mixed, 0f, 0.4f), 0.5f, 0.951f);
        Assert.InRange(mixer.TakePeak(), 0.5f, 0.951f);
    }
}
