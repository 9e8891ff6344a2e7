namespace Velmora.Core;

/// <summary>Which part of a piece a track belongs to: the base always plays, the chase comes in while a swarm chases.</summary>
public enum MusicLayer
{
    Base,
    Chase,
}

/// <summary>A short looping piece: tracks of notes, one per step, played by sound patches and rendered once at load.</summary>
[AssetKind("Audio/Music")]
public sealed class MusicPiece : DesignerAsset
{
    /// <summary>Beats per minute.</summary>
    public float Tempo = 110f;

    public int StepsPerBeat = 4;

    /// <summary>Steps in one pass of the loop; a track with fewer notes repeats them.</summary>
    public int Steps = 64;

    /// <summary>Loudness of the whole piece in decibels.</summary>
    public float Volume;

    public List<MusicTrack> Tracks = new();

    public float StepSeconds => 60f / (Tempo * StepsPerBeat);

    public float Seconds => Steps * StepSeconds;

    protected internal override void Check(List<(string Field, string Problem)> problems)
    {
        if (!(Tempo is > 20f and <= 400f)) problems.Add((nameof(Tempo), $"{Tempo} is not a tempo between 20 and 400 beats per minute"));
        if (StepsPerBeat < 1) problems.Add((nameof(StepsPerBeat), "needs at least one step per beat"));
        if (Steps < 1 || Steps > 1024) problems.Add((nameof(Steps), $"{Steps} steps: a piece has 1 to 1024"));
        for (var i = 0; i < Tracks.Count; i++)
        {
            var track = Tracks[i];
            var field = $"{nameof(Tracks)}[{i}]";
            if (track.Instrument == null) problems.Add((field + ".Instrument", "names no sound"));
            else if (track.Instrument.Loop) problems.Add((field + ".Instrument", $"{track.Instrument.name} is a loop; an instrument plays notes"));
            if (track.Steps().Count == 0) problems.Add((field + ".Notes", "has no steps"));
            foreach (var token in track.Notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (token != "." && token != "x" && MusicTrack.NoteFrequency(token) == null)
                    problems.Add((field + ".Notes", $"\"{token}\" is not a note (C4, F#3, Bb2), x (the instrument's own pitch) or . (a rest)"));
        }
    }
}

/// <summary>One instrument's notes in a piece.</summary>
public sealed class MusicTrack
{
    public SoundPatch? Instrument;

    public MusicLayer Layer = MusicLayer.Base;

    /// <summary>Loudness of the track in decibels.</summary>
    public float Volume;

    /// <summary>One entry per step, separated by spaces: a note ("C4", "F#3", "Bb2"), "x" for the instrument's own pitch, "." for a rest.</summary>
    public string Notes = "";

    /// <summary>Each step's pitch as a multiple of the instrument's own (its first layer's frequency); 0 is a rest.</summary>
    public List<float> Steps()
    {
        var steps = new List<float>();
        var root = Instrument is { Layers.Count: > 0 } i ? i.Layers[0].Frequency : 440f;
        foreach (var token in Notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            steps.Add(token switch { "." => 0f, "x" => 1f, _ => (NoteFrequency(token) ?? 0f) / root });
        return steps;
    }

    /// <summary>The frequency of a note name with its octave (A4 = 440 Hz); null when it is not one.</summary>
    public static float? NoteFrequency(string note)
    {
        if (note.Length < 2) return null;
        var semitone = char.ToUpperInvariant(note[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (semitone < 0) return null;
        var i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        if (i != note.Length - 1 || note[i] is < '0' or > '8') return null;
        var octave = note[i] - '0';
        return 440f * MathF.Pow(2f, (semitone + 12 * (octave - 4) - 9) / 12f);
    }
}
