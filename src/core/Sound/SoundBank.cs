namespace Velmora.Core;

/// <summary>
/// Every sound and piece of music under <c>sounds/</c>, by file name, with the samples they were rendered to when loaded
/// (none when nothing will hear them).
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, int> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _pieces = new(StringComparer.Ordinal);
    private readonly List<SoundPatch> _patches = new();
    private readonly List<float[]?> _samples = new();
    private readonly List<MusicPiece> _music = new();
    private readonly List<(float[] Base, float[] Chase)?> _musicSamples = new();

    private SoundBank() { }

    public int SoundCount => _patches.Count;
    public int PieceCount => _music.Count;

    /// <summary>Bytes of every rendered buffer.</summary>
    public long SampleBytes { get; private set; }

    /// <summary>Reads every file of <c>sounds/</c>; with <paramref name="render"/>, renders each into samples.</summary>
    /// <exception cref="SceneDataException">A file is faulty, or two files share a name.</exception>
    public static SoundBank Load(SceneLibrary library, bool render)
    {
        var bank = new SoundBank();
        var faults = new List<DataFault>();
        foreach (var path in DataCheck.Files(library, "sounds"))
        {
            DesignerAsset asset;
            try
            {
                asset = library.Asset(path[..^".json".Length]);
            }
            catch (SceneDataException e)
            {
                faults.AddRange(e.Faults);
                continue;
            }
            if (bank._sounds.ContainsKey(asset.name) || bank._pieces.ContainsKey(asset.name))
            {
                faults.Add(new DataFault(library.Display(path), 0, "", "", $"another file under sounds/ is also named {asset.name}; sounds are played by file name"));
                continue;
            }
            if (asset is SoundPatch patch) bank.Add(patch, render ? SoundSynth.Render(patch) : null);
            else if (asset is MusicPiece piece) bank.Add(piece, render ? MusicRenderer.Render(piece) : null);
            else faults.Add(new DataFault(library.Display(path), 0, "", "kind", $"{asset.GetType().Name} is not a sound or a piece of music"));
        }
        if (faults.Count > 0) throw new SceneDataException(faults);
        return bank;
    }

    /// <summary>A bank of the given sounds, rendered (tests and benchmarks build their own).</summary>
    public static SoundBank Of(IEnumerable<SoundPatch> patches, IEnumerable<MusicPiece>? music = null)
    {
        var bank = new SoundBank();
        foreach (var p in patches) bank.Add(p, SoundSynth.Render(p));
        foreach (var m in music ?? []) bank.Add(m, MusicRenderer.Render(m));
        return bank;
    }

    /// <summary>The index of a sound by its file name; -1 when there is none.</summary>
    public int SoundIndex(string name) => _sounds.GetValueOrDefault(name, -1);

    public int PieceIndex(string name) => _pieces.GetValueOrDefault(name, -1);

    public SoundPatch Patch(int index) => _patches[index];

    public string SoundName(int index) => _patches[index].name;

    public MusicPiece Piece(int index) => _music[index];

    /// <summary>A sound's rendered samples; null when the bank was read without rendering.</summary>
    public float[]? Samples(int index) => _samples[index];

    public (float[] Base, float[] Chase)? MusicSamples(int index) => _musicSamples[index];

    private void Add(SoundPatch patch, float[]? samples)
    {
        _sounds[patch.name] = _patches.Count;
        _patches.Add(patch);
        _samples.Add(samples);
        if (samples != null) SampleBytes += samples.Length * sizeof(float);
    }

    private void Add(MusicPiece piece, (float[], float[])? samples)
    {
        _pieces[piece.name] = _music.Count;
        _music.Add(piece);
        _musicSamples.Add(samples);
        if (samples is var (a, b)) SampleBytes += (a.Length + b.Length) * sizeof(float);
    }
}
