/*
 * Tests the SoundBoard, the layer between game code and the mixer. Game code calls Play, Hold or
 * Chase during a frame, the end of the frame passes the gathered starts and levels to the mixer,
 * and rendering then shows what would be heard. Most tests therefore call the board, step a frame
 * and render, in that order. The shared fixture holds a world with a camera and a bank of three
 * tones, and records each Started event.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Sound.SoundFixtures;

namespace Velmora.Tests.Sound;

public sealed class SoundBoardTests : IDisposable
{
    private readonly WorldFixture _f = new();
    private readonly List<(string Sound, int Count)> _started = new();
    private readonly SoundMixer _mixer;

    public SoundBoardTests()
    {
        var gapped = Tone("Gapped", minGap: 0.1f);
        var hit = Tone("Hit", hold: 0.3f, maxVoices: 64);
        hit.Volume = -12f;
        var loop = Tone("Buzz", loop: true);
        // The order sets the index of each sound in the bank; the tests that take Patch(0) rely on
        // Hit being first.
        _mixer = new SoundMixer(SoundBank.Of([hit, gapped, loop]));
        _f.World.Sound.Use(_mixer.Bank, _mixer);
        _f.World.Sound.Started += (sound, count) => _started.Add((sound, count));
        // Positioned sounds are heard from the camera, which stays where it was created.
        var camera = _f.World.CreateObject("Camera");
        camera.Add<CameraView>();
    }

    private SoundBoard Board => _f.World.Sound;

    [Fact]
    public void Starts_of_one_sound_in_a_frame_are_one_louder_start()
    {
        Board.Play("Hit");
        _f.Frames(1);
        // The 0.4 s rendered outlast the 0.3 s tone, so the first start is over before the fifty
        // begin and does not add to their peak.
        var one = Peak(Left(_mixer, 0.4f), 0.02f, 0.2f);
        for (var i = 0; i < 50; i++) Board.Play("Hit", new Vector3(0f, 0f, 5f));
        _f.Frames(1);
        var fifty = Peak(Left(_mixer, 0.2f), 0.02f, 0.2f);

        Assert.Equal([("Hit", 1), ("Hit", 50)], _started);
        // PlayedCount counts starts handed on and not calls to Play: 51 calls in two frames make
        // 2.
        Assert.Equal(2, Board.PlayedCount("Hit"));
        // Many calls make the start louder, but only up to about twice the level of one, so a
        // crowd of hits cannot swamp the mix.
        Assert.InRange(fifty / one, 1.5f, 2.01f);
    }

    [Fact]
    public void Music_started_before_the_frame_ends_is_heard_at_the_volumes_already_set()
    {
        var beep = Tone("Beep", 440f, hold: 0.2f);
        var piece = new MusicPiece { name = "Tune", Tempo = 120f, StepsPerBeat = 1, Steps = 2, Tracks = { new MusicTrack { Instrument = beep, Notes = "x x" } } };
        var mixer = new SoundMixer(SoundBank.Of([beep], [piece]));
        Board.Use(mixer.Bank, mixer);

        // No frame is stepped after this, so the volume must reach the mixer with the start of the
        // music itself.
        Board.MasterVolume = 0f;
        Board.PlayMusic(piece);

        Assert.True(Peak(Left(mixer, 0.5f), 0f, 0.5f) < 1e-4f, "the music is heard before the frame's end hands the mixer its levels");
    }

    [Fact]
    public void A_sound_within_its_gap_of_the_last_start_is_dropped_even_while_paused()
    {
        // At time scale 0 the game clock stands still. A gap measured on it would never pass and
        // let only the first start through, so the second one shows that unscaled time is used.
        _f.World.Clock.TimeScale = 0f;
        for (var frame = 0; frame < 12; frame++)
        {
            Board.Play("Gapped");
            _f.Frames(1);
        }

        // At 60 frames a second, a gap of 0.1 s lets every sixth frame's start through.
        Assert.Equal(2, Board.PlayedCount("Gapped"));
    }

    [Fact]
    public void Distance_from_the_camera_lowers_a_sound_and_its_side_pans_it()
    {
        var patch = _mixer.Bank.Patch(0);
        var ear = Vector3.Zero;

        Assert.Equal(1f, SoundBoard.Place(patch, new Vector3(0f, 0f, patch.NearDistance), ear, Vector3.UnitX, out var centre));
        Assert.Equal(0f, centre);
        // Halfway between near and far the level is 0.25 and not 0.5: the remaining share of the
        // distance is squared.
        Assert.Equal(0.25f, SoundBoard.Place(patch, new Vector3(0f, 0f, (patch.NearDistance + patch.FarDistance) / 2f), ear, Vector3.UnitX, out _), 3);
        Assert.Equal(0f, SoundBoard.Place(patch, new Vector3(0f, 0f, patch.FarDistance + 1f), ear, Vector3.UnitX, out _));
        SoundBoard.Place(patch, new Vector3(10f, 0f, 0f), ear, Vector3.UnitX, out var right);
        SoundBoard.Place(patch, new Vector3(-10f, 0f, 0f), ear, Vector3.UnitX, out var left);
        // Even a sound straight to the side is panned only to 0.8, so the other ear still gets
        // some of it.
        Assert.Equal((0.8f, -0.8f), (right, left));
    }

    [Fact]
    public void A_held_loop_starts_once_follows_its_level_and_stops_when_no_longer_held()
    {
        var loop = default(SoundLoop);
        for (var i = 0; i < 30; i++)
        {
            // The handle is passed by reference so that the board can tell the same loop again in
            // the next frame. Thirty holds give one start; a fresh handle each frame would give
            // thirty.
            Board.Hold(ref loop, "Buzz", Vector3.Zero, level: 1f);
            _f.Frames(1);
        }
        var held = Peak(Left(_mixer, 0.1f), 0.05f, 0.1f);
        // A frame without a Hold is the only stop signal: nobody has to end the loop, so it cannot
        // outlive an owner that is gone.
        _f.Frames(1);
        var released = Left(_mixer, 0.2f);

        Assert.Equal([("Buzz", 1)], _started);
        Assert.InRange(held, 0.5f, 1f);
        Assert.Equal(0f, Peak(released, 0.1f, 0.2f));
        Assert.Equal(0, _mixer.VoicesPlaying);
    }

    [Fact]
    public void The_chase_layer_comes_in_while_told_and_fades_once_it_is_not()
    {
        for (var i = 0; i < 60; i++)
        {
            Board.Chase();
            _f.Frames(1);
        }
        var chased = Board.ChaseLevel;
        _f.Seconds(2f);

        // Sixty frames are one second of rising, then two seconds of falling follow. Both expected
        // values are straight lines, so they hold only while neither fade reaches its end in that
        // time.
        Assert.Equal(1f / SoundBoard.ChaseFadeInSeconds, chased, 2);
        Assert.Equal(chased - 2f / SoundBoard.ChaseFadeOutSeconds, Board.ChaseLevel, 2);
    }

    [Fact]
    public void A_paused_game_holds_its_effects_until_it_goes_on()
    {
        _f.World.Clock.TimeScale = 0f;
        Board.Play("Hit");
        _f.Frames(1);
        var paused = Left(_mixer, 0.2f);
        _f.World.Clock.TimeScale = 1f;
        _f.Frames(1);
        var resumed = Left(_mixer, 0.2f);

        // The start is counted at once although it is silent: the mixer holds the voice and plays
        // it when the pause ends.
        Assert.True(Board.PlayedCount("Hit") == 1 && Peak(paused, 0f, 0.2f) == 0f, "an effect sounds while paused");
        Assert.True(Peak(resumed, 0.05f, 0.2f) > 0.1f, "the held effect is not heard after the pause");
    }

    [Fact]
    public void A_sound_cue_plays_its_sound_from_its_object_or_centred()
    {
        var gate = _f.World.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0f, 0f, 1000f);
        var cue = gate.Add<SoundCue>();
        cue.Sound = _mixer.Bank.Patch(0);

        cue.Play();
        _f.Frames(1);
        var far = Peak(Left(_mixer, 0.4f), 0f, 0.4f);
        // The object stays 1000 units away, where the first cue was started but had no level.
        // Without a position the distance no longer counts and the same sound is heard.
        cue.Positioned = false;
        cue.Play();
        _f.Frames(1);

        Assert.Equal([("Hit", 1), ("Hit", 1)], _started);
        Assert.Equal(0f, far);
        Assert.True(Peak(Left(_mixer, 0.2f), 0.02f, 0.2f) > 0.1f, "the centred cue is not heard");
    }

    [Fact]
    public void Volumes_are_kept_in_the_store_and_clamped()
    {
        var store = new MemoryStore();
        // The values go through the setters, which clamp and store them: 2 becomes 1, and NaN,
        // which no comparison would catch, becomes 1 as well.
        var board = new SoundBoard(store)
        {
            MasterVolume = 0.5f,
            MusicVolume = 2f,
            EffectsVolume = float.NaN,
            MuteOnFocusLoss = false,
        };

        // A second board on the same store stands for the next run of the game and must read back
        // the clamped values.
        var again = new SoundBoard(store);

        Assert.Equal((0.5f, 1f, 1f, false), (again.MasterVolume, again.MusicVolume, again.EffectsVolume, again.MuteOnFocusLoss));
        Assert.Equal((0.5f, 1f, 1f), (board.MasterVolume, board.MusicVolume, board.EffectsVolume));
        Assert.True(again.Audible);
        again.FocusLost = true;
        Assert.True(again.Audible);
        board.FocusLost = true;
        // Switching this on after the focus is already lost must silence the board at once,
        // without waiting for another change of focus.
        board.MuteOnFocusLoss = true;
        Assert.False(board.Audible);
    }

    [Fact]
    public void An_unknown_sound_is_a_fault_of_the_caller_and_no_bank_means_no_sound()
    {
        Assert.Throws<ArgumentException>(() => Board.Play("Nothing"));
        using var bare = new WorldFixture();
        // The same call that throws with a bank does nothing without one, so worlds that run
        // without sound need no checks around their calls.
        bare.World.Sound.Play("Nothing");
        bare.Frames(1);
        Assert.Empty(bare.World.Sound.Played());
    }

    public void Dispose() => _f.Dispose();
}
