using System.Diagnostics;
using System.Numerics;

namespace Velmora.Core;

/// <summary>
/// What the game hears: components ask for sounds here, and at the end of each frame the board decides what plays
/// (same-frame starts of a sound merged into one louder start, a minimum gap per sound, volume and pan from the
/// camera) and hands it to the mixer, when there is one. Volumes are kept in the store and applied at once.
/// </summary>
/// <remarks>Without a bank every call does nothing; with a bank but no mixer, plays are decided and counted but unheard.</remarks>
public sealed class SoundBoard
{
    public const string MasterKey = "SoundMasterVolume";
    public const string MusicKey = "SoundMusicVolume";
    public const string EffectsKey = "SoundEffectsVolume";
    public const string MuteOnFocusLossKey = "SoundMuteOnFocusLoss";

    /// <summary>Distinct sounds that can start in one frame; further ones wait for none and are dropped.</summary>
    public const int RequestsPerFrame = 64;

    public const int LoopSlots = 32;

    /// <summary>Seconds for a held loop's level to move most of the way to a new value.</summary>
    public const float LoopSmoothing = 0.25f;

    public const float ChaseFadeInSeconds = 1.5f;
    public const float ChaseFadeOutSeconds = 4f;

    private readonly IKeyValueStore _store;
    private readonly Request[] _requests = new Request[RequestsPerFrame];
    private readonly LoopSlot[] _loops = new LoopSlot[LoopSlots];
    private readonly RandomSource _random = new(7);
    private int _requestCount;
    private int _nextLoopId;
    private long _frame;
    private double _time;
    private bool _chasedThisFrame;
    private SoundBank? _bank;
    private SoundMixer? _mixer;
    private double[] _lastStart = [];
    private int[] _played = [];
    private int[] _piecesPlayed = [];
    private int _music = -1;
    private float _master, _musicVolume, _effects;
    private bool _muteOnFocusLoss;

    public SoundBoard(IKeyValueStore store)
    {
        _store = store;
        _master = Volume(MasterKey);
        _musicVolume = Volume(MusicKey);
        _effects = Volume(EffectsKey);
        _muteOnFocusLoss = store.ReadInt(MuteOnFocusLossKey, 1) != 0;
    }

    /// <summary>Raised for each start the board lets through: the sound's name and how many requests it merged.</summary>
    public event Action<string, int>? Started;

    public SoundBank? Bank => _bank;

    /// <summary>Overall volume, 0–1, kept in the store.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Keep(MasterKey, value, _master);
            SendLevels();
        }
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Keep(MusicKey, value, _musicVolume);
            SendLevels();
        }
    }

    public float EffectsVolume
    {
        get => _effects;
        set
        {
            _effects = Keep(EffectsKey, value, _effects);
            SendLevels();
        }
    }

    /// <summary>Whether the window losing focus silences the game; kept in the store (on unless set off).</summary>
    public bool MuteOnFocusLoss
    {
        get => _muteOnFocusLoss;
        set
        {
            if (value == _muteOnFocusLoss) return;
            _muteOnFocusLoss = value;
            _store.WriteInt(MuteOnFocusLossKey, value ? 1 : 0);
        }
    }

    /// <summary>Silences everything while set (the M key); not kept.</summary>
    public bool Muted { get; set; }

    /// <summary>Whether the game is paused (its time scale is 0): effects stand still, the music is lowered.</summary>
    public bool Paused { get; private set; }

    /// <summary>Set by the host while its window is not focused.</summary>
    public bool FocusLost { get; set; }

    /// <summary>Whether anything is heard at all now.</summary>
    public bool Audible => !Muted && !(FocusLost && _muteOnFocusLoss);

    /// <summary>How far the chase layer of the music is in (0–1).</summary>
    public float ChaseLevel { get; private set; }

    /// <summary>Uses a bank's sounds, heard through a mixer (null: decided and counted, not heard).</summary>
    public void Use(SoundBank bank, SoundMixer? mixer)
    {
        _bank = bank;
        _mixer = mixer;
        _lastStart = new double[bank.SoundCount];
        Array.Fill(_lastStart, double.NegativeInfinity);
        _played = new int[bank.SoundCount];
        _piecesPlayed = new int[bank.PieceCount];
        _music = -1;
        SendLevels();
    }

    /// <summary>An interface sound: centred, at full volume wherever the camera is.</summary>
    public void Play(string sound) => Ask(sound, default, positioned: false, 1f);

    /// <summary>A sound from a place in the world: quieter with distance from the camera, panned to its side.</summary>
    public void Play(string sound, Vector3 position) => Ask(sound, position, positioned: true, 1f);

    /// <summary>A sound from a place, its pitch multiplied (a chime that climbs).</summary>
    public void Play(string sound, Vector3 position, float pitch) => Ask(sound, position, positioned: true, pitch);

    /// <summary>Keeps a loop sounding for this frame at a level (0–1, smoothed) and a pitch; a loop not held in a frame fades out.</summary>
    public void Hold(ref SoundLoop loop, string sound, Vector3 position, float level = 1f, float pitch = 1f)
    {
        if (_bank == null) return;
        var index = _bank.SoundIndex(sound);
        if (index < 0) throw new ArgumentException($"there is no sound named {sound} under sounds/", nameof(sound));
        if (loop.Id == 0 || _loops[loop.Slot].Id != loop.Id || _loops[loop.Slot].Sound != index)
        {
            var slot = FreeLoopSlot();
            if (slot < 0) return;
            loop.Slot = slot;
            loop.Id = ++_nextLoopId;
            _loops[slot] = new LoopSlot { Id = loop.Id, Sound = index, Level = 0f, Fresh = true };
        }
        ref var held = ref _loops[loop.Slot];
        held.HeldFrame = _frame;
        held.Target = Math.Clamp(level, 0f, 1f);
        held.Pitch = pitch;
        held.Position = position;
    }

    /// <summary>Plays a piece of music, crossfading from the one before; null fades the music out.</summary>
    public void PlayMusic(MusicPiece? piece)
    {
        if (_bank == null) return;
        var index = piece == null ? -1 : _bank.PieceIndex(piece.name);
        if (index == _music) return;
        _music = index;
        _mixer?.PlayMusic(index);
        if (index < 0) return;
        _piecesPlayed[index]++;
        Started?.Invoke(_bank.Piece(index).name, 1);
    }

    /// <summary>Tells the music that a swarm chases the player in this frame; its chase layer comes in and fades once no one says so.</summary>
    public void Chase() => _chasedThisFrame = true;

    /// <summary>Times a sound was let through since the bank was given (loops count each start).</summary>
    public int PlayedCount(string sound) => _bank?.SoundIndex(sound) is { } i and >= 0 ? _played[i] : 0;

    /// <summary>Every sound and piece of music that started at least once, by name, with its count.</summary>
    public IEnumerable<(string Sound, int Count)> Played()
    {
        if (_bank == null) yield break;
        for (var i = 0; i < _played.Length; i++)
            if (_played[i] > 0) yield return (_bank.SoundName(i), _played[i]);
        for (var i = 0; i < _piecesPlayed.Length; i++)
            if (_piecesPlayed[i] > 0) yield return (_bank.Piece(i).name, _piecesPlayed[i]);
    }

    /// <summary>Decides the frame's plays and loops and hands them to the mixer; the world calls this at the end of each frame.</summary>
    internal void EndFrame(Scene scene, float unscaledSeconds, float scaledSeconds, bool paused)
    {
        _time += unscaledSeconds;
        Paused = paused;
        if (_bank == null)
        {
            _frame++;
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var listener = CameraView.FindMain(scene)?.Transform;
        var ear = listener?.Position ?? Vector3.Zero;
        var right = listener?.Right ?? Vector3.UnitX;
        for (var i = 0; i < _requestCount; i++) Start(ref _requests[i], ear, right);
        _requestCount = 0;
        UpdateLoops(ear, right, scaledSeconds);
        UpdateChase(scaledSeconds);
        SendLevels();
        _frame++;
        DecideMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Milliseconds the last frame's decisions took (what plays, loops, levels; for the benchmarks).</summary>
    public double DecideMilliseconds { get; private set; }

    private void Ask(string sound, Vector3 position, bool positioned, float pitch)
    {
        if (_bank == null) return;
        var index = _bank.SoundIndex(sound);
        if (index < 0) throw new ArgumentException($"there is no sound named {sound} under sounds/", nameof(sound));
        for (var i = 0; i < _requestCount; i++)
        {
            ref var r = ref _requests[i];
            if (r.Sound != index) continue;
            r.Count++;
            if (positioned && r.Positioned)
            {
                // The merged start comes from the newest place, the most likely one on screen.
                r.Position = position;
                r.Pitch = pitch;
            }
            return;
        }
        if (_requestCount == RequestsPerFrame) return;
        _requests[_requestCount++] = new Request { Sound = index, Position = position, Positioned = positioned, Pitch = pitch, Count = 1 };
    }

    private void Start(ref Request r, Vector3 ear, Vector3 right)
    {
        var patch = _bank!.Patch(r.Sound);
        if (_time - _lastStart[r.Sound] < patch.MinGap - 1e-6) return;
        _lastStart[r.Sound] = _time;
        var gain = Vary(patch.VolumeVariation) * MergedGain(r.Count);
        var pan = 0f;
        if (r.Positioned) gain *= Place(patch, r.Position, ear, right, out pan);
        var rate = r.Pitch * Vary(patch.PitchVariation);
        Counted(patch.name, r.Sound, r.Count);
        if (gain > 0f) _mixer?.Play(r.Sound, gain, pan, rate);
    }

    private void Counted(string name, int index, int count)
    {
        _played[index]++;
        Started?.Invoke(name, count);
    }

    /// <summary>A start merging several requests is louder, by less than their sum: two are 1.3 times one, eight twice.</summary>
    internal static float MergedGain(int count) => MathF.Min(1f + 0.33f * MathF.Log2(count), 2f);

    /// <summary>Gain from the distance to the camera (full up to the near distance, none from the far one) and pan from its side.</summary>
    internal static float Place(SoundPatch patch, Vector3 position, Vector3 ear, Vector3 right, out float pan)
    {
        var offset = position - ear;
        var distance = offset.Length();
        pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) * 0.8f : 0f;
        if (distance <= patch.NearDistance) return 1f;
        if (distance >= patch.FarDistance) return 0f;
        var left = 1f - (distance - patch.NearDistance) / (patch.FarDistance - patch.NearDistance);
        return left * left;
    }

    private float Vary(float fraction) => fraction > 0f ? 1f + _random.Between(-fraction, fraction) : 1f;

    private void UpdateLoops(Vector3 ear, Vector3 right, float seconds)
    {
        var blend = 1f - MathF.Exp(-seconds / LoopSmoothing);
        for (var i = 0; i < LoopSlots; i++)
        {
            ref var slot = ref _loops[i];
            if (slot.Id == 0) continue;
            if (slot.HeldFrame != _frame)
            {
                _mixer?.StopLoop(slot.Id);
                slot = default;
                continue;
            }
            var patch = _bank!.Patch(slot.Sound);
            if (slot.Fresh)
            {
                slot.Fresh = false;
                Counted(patch.name, slot.Sound, 1);
            }
            slot.Level += (slot.Target - slot.Level) * blend;
            var gain = slot.Level * Place(patch, slot.Position, ear, right, out var pan);
            _mixer?.SetLoop(slot.Id, slot.Sound, gain, pan, slot.Pitch);
        }
    }

    private void UpdateChase(float seconds)
    {
        var step = seconds / (_chasedThisFrame ? ChaseFadeInSeconds : -ChaseFadeOutSeconds);
        ChaseLevel = Math.Clamp(ChaseLevel + step, 0f, 1f);
        _chasedThisFrame = false;
    }

    private int FreeLoopSlot()
    {
        for (var i = 0; i < LoopSlots; i++)
            if (_loops[i].Id == 0) return i;
        return -1;
    }

    private float Volume(string key) => Math.Clamp(_store.ReadFloat(key, 1f), 0f, 1f);

    /// <summary>Hands the volumes to the mixer at once, so that music started before the next frame's end (a scene's,
    /// as it loads) is heard at them.</summary>
    private void SendLevels() => _mixer?.SetLevels(Audible ? _master : 0f, _musicVolume, _effects, ChaseLevel, Paused);

    private float Keep(string key, float value, float current)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : current;
        if (value != current) _store.WriteFloat(key, value);
        return value;
    }

    private struct Request
    {
        public int Sound;
        public Vector3 Position;
        public bool Positioned;
        public float Pitch;
        public int Count;
    }

    private struct LoopSlot
    {
        public int Id;
        public int Sound;
        public long HeldFrame;
        public float Target, Level, Pitch;
        public Vector3 Position;
        public bool Fresh;
    }
}
