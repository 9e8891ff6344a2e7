using System.Diagnostics;

namespace Velmora.Bench.Suite;

/// <summary>
/// A level's sound with every swarm chasing: the frame's decisions on the game thread, and the mixer's work for the same
/// stretch of sound (run on this thread after each frame, as the device's thread would), with the bank's memory.
/// </summary>
internal static class SoundWork
{
    public const int WarmUpFrames = 120;
    public const int MeasuredFrames = 3000;
    private const float FrameSeconds = 1f / 60f;
    private const int FramesOfAudio = SoundSynth.SampleRate / 60;

    public const int SettledFrom = 1000;

    public sealed record Result(string Scene, int Agents, FrameSamples Frames, FrameSamples Decide, FrameSamples Mix, double MixerLoad,
        int MostVoices, long SampleBytes, int Starts, double BankMs, double FullLoad);

    public static Result Measure(string scene)
    {
        var library = ShippedData.Library();
        var rendering = Stopwatch.StartNew();
        var bank = SoundBank.Load(library, render: true);
        var bankMs = rendering.Elapsed.TotalMilliseconds;
        var mixer = new SoundMixer(bank);
        using var world = new GameWorld();
        library.Attach(world);
        world.Sound.Use(bank, mixer);
        var starts = 0;
        world.Sound.Started += (_, _) => starts++;
        var audio = new float[FramesOfAudio * 2];
        world.Scenes.Load(scene);
        world.Step(FrameSeconds);
        world.Step(FrameSeconds);
        var agents = Chase.AllSwarms(world);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            world.Step(FrameSeconds);
            mixer.Render(audio);
        }

        starts = 0;
        var frames = new FrameSamples();
        var decide = new FrameSamples();
        var mix = new FrameSamples();
        var mixStart = mixer.BusySeconds;
        var mostVoices = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            if (i == SettledFrom) frames.Mark();
            frames.Begin();
            world.Step(FrameSeconds);
            frames.End();
            decide.Add(world.Sound.DecideMilliseconds, 0);
            mix.Begin();
            mixer.Render(audio);
            mix.End();
            mostVoices = Math.Max(mostVoices, mixer.VoicesPlaying);
        }
        var load = (mixer.BusySeconds - mixStart) / (MeasuredFrames * (double)FramesOfAudio / SoundSynth.SampleRate);
        return new Result(scene, agents, frames, decide, mix, load, mostVoices, bank.SampleBytes, starts, bankMs, FullLoad(bank));
    }

    /// <summary>The mixer's share of real time with every voice taken (loops of the swarm's buzz) and music playing.</summary>
    private static double FullLoad(SoundBank bank)
    {
        var mixer = new SoundMixer(bank);
        var buzz = bank.SoundIndex("Swarm Buzz");
        for (var id = 1; id <= SoundMixer.VoiceCount; id++) mixer.SetLoop(id, buzz, 0.03f, 0f, 0.9f + id * 0.01f);
        mixer.PlayMusic(0);
        var audio = new float[FramesOfAudio * 2];
        for (var i = 0; i < WarmUpFrames; i++) mixer.Render(audio);
        var start = mixer.BusySeconds;
        for (var i = 0; i < MeasuredFrames; i++) mixer.Render(audio);
        return (mixer.BusySeconds - start) / (MeasuredFrames * (double)FramesOfAudio / SoundSynth.SampleRate);
    }
}
