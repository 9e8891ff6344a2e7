namespace Velmora.Core;

/// <summary>Renders a piece of music into one loop per layer; notes that ring past the end wrap to the start.</summary>
public static class MusicRenderer
{
    public static (float[] Base, float[] Chase) Render(MusicPiece piece)
    {
        var length = SoundSynth.Samples(piece.Seconds);
        var layers = (Base: new float[length], Chase: new float[length]);
        var step = piece.StepSeconds * SoundSynth.SampleRate;
        foreach (var track in piece.Tracks)
        {
            if (track.Instrument == null) continue;
            var steps = track.Steps();
            if (steps.Count == 0) continue;
            var target = track.Layer == MusicLayer.Chase ? layers.Chase : layers.Base;
            var gain = SoundSynth.Decibels(piece.Volume + track.Volume);
            for (var s = 0; s < piece.Steps; s++)
            {
                var pitch = steps[s % steps.Count];
                if (pitch > 0f) SoundSynth.AddTo(target, (int)MathF.Round(s * step), track.Instrument, pitch, gain);
            }
        }
        return layers;
    }
}
