using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop.Audio;

/// <summary>
/// The sound device: one stream whose callback runs the mixer on the device's thread, and a tap on the device's mixed
/// output that keeps its peak (and, when asked, a copy of the first seconds). Raylib calls back into static methods,
/// so one output is open at a time.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const uint StreamFrames = 1024;

    private static SoundMixer? s_mixer;
    private static float[]? s_capture;
    private static long s_captured;
    private static float s_peak;

    private readonly AudioStream _stream;

    private AudioOutput(SoundMixer mixer, AudioStream stream)
    {
        Mixer = mixer;
        _stream = stream;
    }

    public SoundMixer Mixer { get; }

    /// <summary>The largest sample the device has played so far (0–1).</summary>
    public static float Peak => Volatile.Read(ref s_peak);

    /// <summary>Opens the device and starts the mixer on it; null (with one warning line) when there is no device.</summary>
    /// <param name="captureSeconds">Keeps a copy of this many seconds of the device's output (0: none).</param>
    public static AudioOutput? Open(SoundBank bank, float captureSeconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game plays silently");
            return null;
        }
        var mixer = new SoundMixer(bank);
        s_mixer = mixer;
        s_peak = 0f;
        s_captured = 0;
        s_capture = captureSeconds > 0f ? new float[(int)(captureSeconds * SoundSynth.SampleRate) * 2] : null;
        Raylib.SetAudioStreamBufferSizeDefault((int)StreamFrames);
        var stream = Raylib.LoadAudioStream(SoundSynth.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.AttachAudioMixedProcessor(&Tap);
        Raylib.PlayAudioStream(stream);
        return new AudioOutput(mixer, stream);
    }

    /// <summary>The device's output kept so far, as interleaved stereo samples.</summary>
    public static ReadOnlySpan<float> Captured() =>
        s_capture == null ? default : s_capture.AsSpan(0, (int)Math.Min(Interlocked.Read(ref s_captured), s_capture.Length));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        if (s_mixer == null) output.Clear();
        else s_mixer.Render(output);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Tap(void* buffer, uint frames)
    {
        var mixed = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        var peak = Volatile.Read(ref s_peak);
        for (var i = 0; i < mixed.Length; i++) peak = MathF.Max(peak, MathF.Abs(mixed[i]));
        Volatile.Write(ref s_peak, MathF.Min(peak, 1f));
        if (s_capture is not { } capture) return;
        var at = (int)Interlocked.Read(ref s_captured);
        var n = Math.Min(mixed.Length, capture.Length - at);
        if (n <= 0) return;
        mixed[..n].CopyTo(capture.AsSpan(at));
        Interlocked.Add(ref s_captured, n);
    }

    public void Dispose()
    {
        Raylib.DetachAudioMixedProcessor(&Tap);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
    }
}
