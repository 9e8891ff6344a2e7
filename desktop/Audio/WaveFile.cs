/*
 * Computes every size from the sample count up front, so the 44-byte header and the samples go out
 * in one forward pass.
 */
namespace Velmora.Desktop.Audio;

/// <summary>Writes interleaved float samples as a 16-bit PCM WAV file.</summary>
internal static class WaveFile
{
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var writer = new BinaryWriter(File.Create(path));
        var bytes = samples.Length * 2;
        writer.Write("RIFF"u8);
        // Bytes after this field: 36 of header, then the data.
        writer.Write(36 + bytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(bytes);
        // Clamping before scaling keeps the cast within 16 bits: 1.5 is written as 32767, -2 as
        // -32767.
        foreach (var s in samples) writer.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
