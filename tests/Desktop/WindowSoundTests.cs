/*
 * Runs the game with its mix captured to a wave file, then compares the loudness of stretches of
 * that file with what the JSON report says. ReadWave turns the file into interleaved stereo
 * samples and Peak measures a stretch given in seconds. Both tests need a display and an audio
 * device.
 */
using System.Text.Json;
using Velmora.Desktop.Window;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Desktop;

/// <summary>The window's sound through a real audio device (CI runs a sound server with a null output for it).</summary>
public sealed class WindowSoundTests
{
    [SkippableFact]
    public void The_device_plays_silence_until_the_first_shot_and_sound_after_it()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        using var data = new TempFolder();
        var report = data.File("report.json");
        var capture = data.File("mix.wav");

        var (code, output, errors) = ProgramProcess.Run(["--scene", "Firing range", "--seconds", "8", "--data-dir", data.Path,
            "--report", report, "--audio-capture", capture]);

        Assert.True(code == 0, $"exit {code}: {output} {errors}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // Whether a device was opened is known only from the report, so this skip has to come
        // after the run.
        Skip.IfNot(root.GetProperty("audioDevice").GetBoolean(), "no audio device: start a sound server to include this test");
        Assert.True(root.GetProperty("soundsPlayed").GetProperty("Shot").GetInt32() > 0, "no shot in the run");
        var first = root.GetProperty("audioFirstEffectSeconds").GetDouble();
        var mix = ReadWave(capture);
        // Two samples make one frame, hence the factor 2. The capture must reach a full second
        // past the first shot, or the second peak below would cover a shortened stretch.
        Assert.True(mix.Length > (first + 1.0) * SoundSynth.SampleRate * 2, $"the capture holds {mix.Length / 2} frames");
        var before = Peak(mix, 0.0, first);
        var after = Peak(mix, first, first + 1.0);
        Assert.True(before < 0.001f, $"peak {before} before the first shot");
        Assert.True(after > 0.05f, $"peak {after} after the first shot");
        // The reported peak may fall short of the captured one by at most 0.01.
        Assert.InRange(root.GetProperty("audioPeak").GetDouble(), after - 0.01, 1.0);
    }

    [SkippableFact]
    public void A_master_volume_of_zero_is_silent_from_the_first_scene_s_music_on()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        using var data = new TempFolder();
        // The file has to exist before the program starts, as the volume must already hold for the
        // first music.
        File.WriteAllText(data.File("settings.json"), """{ "masterVolume": 0 }""");
        var report = data.File("report.json");
        var capture = data.File("mix.wav");

        var (code, output, errors) = ProgramProcess.Run(["--scene", "Level 1", "--autoplay", "--seconds", "3", "--data-dir", data.Path,
            "--report", report, "--audio-capture", capture]);

        Assert.True(code == 0, $"exit {code}: {output} {errors}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Skip.IfNot(json.RootElement.GetProperty("audioDevice").GetBoolean(), "no audio device: start a sound server to include this test");
        var mix = ReadWave(capture);
        // Samples / 2 / rate is the length in seconds, so the whole capture is measured.
        Assert.True(Peak(mix, 0.0, mix.Length / 2.0 / SoundSynth.SampleRate) < 0.001f, "sound heard at a master volume of 0");
    }

    /// <summary>
    /// Times become whole frames before doubling, so a stretch starts on a frame's first sample.
    /// The end is cut to the array, and an empty stretch gives 0.
    /// </summary>
    private static float Peak(float[] stereo, double from, double to)
    {
        var peak = 0f;
        for (var i = (int)(from * SoundSynth.SampleRate) * 2; i < Math.Min(stereo.Length, (int)(to * SoundSynth.SampleRate) * 2); i++)
            peak = MathF.Max(peak, MathF.Abs(stereo[i]));
        return peak;
    }

    /// <summary>
    /// Skips a 44-byte header and reads the rest as 16-bit samples scaled to -1 up to just under 1;
    /// 16384 becomes 0.5.
    /// </summary>
    private static float[] ReadWave(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new float[(bytes.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
        return samples;
    }
}
