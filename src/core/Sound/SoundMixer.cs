using System.Diagnostics;

namespace Velmora.Core;

/// <summary>
/// Mixes the bank's buffers into stereo output with a fixed set of voices. The game thread queues commands; the audio
/// thread calls <see cref="Render"/>, which takes them in and mixes. Nothing is allocated after construction.
/// </summary>
/// <remarks>
/// A start over the limit takes a voice: the oldest of the same sound when that sound has all it may have, else the
/// quietest voice of the lowest priority not above the new one's; with none such, the start is dropped.
/// Effects stand still while paused; interface sounds go on; music is lowered.
/// </remarks>
public sealed class SoundMixer
{
    public const int VoiceCount = 32;
    public const float PausedMusicGain = 0.35f;
    private const int CommandCapacity = 1024;
    private const int BlockFrames = 512;
    private const float MusicFadeSeconds = 1f;
    private const float Ceiling = 0.95f;

    private readonly SoundBank _bank;
    private readonly Voice[] _voices = new Voice[VoiceCount];
    // A voice taken for a new start keeps sounding here while it fades out over one block, so the steal does not click.
    private readonly Voice[] _fading = new Voice[VoiceCount];
    private readonly MusicVoice[] _music = new MusicVoice[2];
    private readonly Command[] _commands = new Command[CommandCapacity];
    private readonly float[] _effectsBus = new float[BlockFrames * 2];
    private readonly float[] _musicBus = new float[BlockFrames * 2];
    private int _written;
    private int _read;
    private long _serial;

    private float _master = 1f, _musicVolume = 1f, _effects = 1f, _chase;
    private bool _paused;
    private float _masterNow, _musicNow, _effectsNow, _chaseNow, _limit = 1f;

    private long _busyTicks;
    private long _renderedFrames;
    private float _peak;

    public SoundMixer(SoundBank bank)
    {
        _bank = bank;
        for (var i = 0; i < VoiceCount; i++) _voices[i].Sound = _fading[i].Sound = -1;
        for (var i = 0; i < _music.Length; i++) _music[i].Piece = -1;
    }

    public SoundBank Bank => _bank;

    /// <summary>Starts the game thread may make before the audio thread takes them in; more are dropped.</summary>
    public int CommandRoom => CommandCapacity - (Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Voices sounding now (the audio thread's view).</summary>
    public int VoicesPlaying
    {
        get
        {
            var n = 0;
            for (var i = 0; i < VoiceCount; i++)
                if (_voices[i].Sound >= 0) n++;
            return n;
        }
    }

    /// <summary>Starts that took another sound's voice, and starts dropped for want of one.</summary>
    public int Stolen { get; private set; }

    public int Dropped { get; private set; }

    /// <summary>Frames mixed so far, and the frame at which the first effect started (-1 before).</summary>
    public long RenderedFrames => Interlocked.Read(ref _renderedFrames);

    public long FirstEffectFrame { get; private set; } = -1;

    /// <summary>Seconds spent mixing so far.</summary>
    public double BusySeconds => Interlocked.Read(ref _busyTicks) / (double)Stopwatch.Frequency;

    /// <summary>The largest output sample since the last call (0–1).</summary>
    public float TakePeak() => Interlocked.Exchange(ref _peak, 0f);

    /// <summary>A one-shot at a gain, a pan (-1 left to 1 right) and a playback rate.</summary>
    public void Play(int sound, float gain, float pan, float rate) => Queue(new Command(CommandKind.Play, sound, 0, gain, pan, rate));

    /// <summary>Starts a loop known by an id the caller picks, or changes it when it plays already.</summary>
    public void SetLoop(int id, int sound, float gain, float pan, float rate) => Queue(new Command(CommandKind.Loop, sound, id, gain, pan, rate));

    /// <summary>Fades a loop out.</summary>
    public void StopLoop(int id) => Queue(new Command(CommandKind.StopLoop, -1, id, 0f, 0f, 0f));

    /// <summary>Crossfades to a piece of the bank (-1: to silence).</summary>
    public void PlayMusic(int piece) => Queue(new Command(CommandKind.Music, piece, 0, 0f, 0f, 0f));

    /// <summary>Group volumes (0–1), how far the chase layer is in, and whether effects are paused; applied from the next block.</summary>
    public void SetLevels(float master, float music, float effects, float chase, bool paused)
    {
        Volatile.Write(ref _master, master);
        Volatile.Write(ref _musicVolume, music);
        Volatile.Write(ref _effects, effects);
        Volatile.Write(ref _chase, chase);
        Volatile.Write(ref _paused, paused);
    }

    /// <summary>Fills interleaved stereo samples (left, right); runs on the audio thread.</summary>
    public void Render(Span<float> output)
    {
        var started = Stopwatch.GetTimestamp();
        TakeCommands();
        var frames = output.Length / 2;
        for (var done = 0; done < frames; done += BlockFrames)
            MixBlock(output.Slice(done * 2, Math.Min(BlockFrames, frames - done) * 2));
        Interlocked.Add(ref _renderedFrames, frames);
        Interlocked.Add(ref _busyTicks, Stopwatch.GetTimestamp() - started);
    }

    private void Queue(in Command command)
    {
        var written = _written;
        if (written - Volatile.Read(ref _read) >= CommandCapacity) return;
        _commands[written % CommandCapacity] = command;
        Volatile.Write(ref _written, written + 1);
    }

    private void TakeCommands()
    {
        var written = Volatile.Read(ref _written);
        for (var i = _read; i < written; i++)
        {
            ref readonly var c = ref _commands[i % CommandCapacity];
            switch (c.Kind)
            {
                case CommandKind.Play: Start(c, loopId: 0); break;
                case CommandKind.Loop: Loop(c); break;
                case CommandKind.StopLoop:
                    var v = FindLoop(c.Loop);
                    if (v >= 0) _voices[v].Stopping = true;
                    break;
                case CommandKind.Music: SwitchMusic(c.Sound); break;
            }
        }
        Volatile.Write(ref _read, written);
    }

    private void Loop(in Command c)
    {
        var v = FindLoop(c.Loop);
        if (v < 0)
        {
            Start(c, c.Loop);
            return;
        }
        ref var voice = ref _voices[v];
        Pan(c.Gain, c.Pan, out voice.TargetLeft, out voice.TargetRight);
        voice.Rate = c.Rate;
        voice.Stopping = false;
    }

    private void Start(in Command c, int loopId)
    {
        var samples = _bank.Samples(c.Sound);
        if (samples == null || samples.Length == 0) return;
        var patch = _bank.Patch(c.Sound);
        var slot = ChooseVoice(c.Sound, patch);
        if (slot < 0)
        {
            Dropped++;
            return;
        }
        if (_voices[slot].Sound >= 0)
        {
            Stolen++;
            _fading[slot] = _voices[slot];
            _fading[slot].Stopping = true;
        }
        ref var voice = ref _voices[slot];
        voice.Sound = c.Sound;
        voice.Samples = samples;
        voice.Loop = loopId;
        voice.Group = patch.Group;
        voice.Priority = patch.Priority;
        voice.Serial = ++_serial;
        voice.Position = 0.0;
        voice.Rate = c.Rate;
        voice.Stopping = false;
        Pan(c.Gain, c.Pan, out voice.TargetLeft, out voice.TargetRight);
        // A loop fades in over its first block; a one-shot's attack is in its samples.
        voice.Left = loopId != 0 ? 0f : voice.TargetLeft;
        voice.Right = loopId != 0 ? 0f : voice.TargetRight;
        if (FirstEffectFrame < 0 && patch.Group == SoundGroup.Effects) FirstEffectFrame = _renderedFrames;
    }

    private int ChooseVoice(int sound, SoundPatch patch)
    {
        var same = 0;
        var oldestSame = -1;
        var free = -1;
        for (var i = 0; i < VoiceCount; i++)
        {
            ref readonly var v = ref _voices[i];
            if (v.Sound < 0)
            {
                if (free < 0) free = i;
                continue;
            }
            if (v.Sound != sound || v.Loop != 0) continue;
            same++;
            if (oldestSame < 0 || v.Serial < _voices[oldestSame].Serial) oldestSame = i;
        }
        if (same >= patch.MaxVoices && oldestSame >= 0) return oldestSame;
        if (free >= 0) return free;
        var victim = -1;
        for (var i = 0; i < VoiceCount; i++)
        {
            ref readonly var v = ref _voices[i];
            if (v.Priority > patch.Priority) continue;
            if (victim < 0 || Weaker(v, _voices[victim])) victim = i;
        }
        return victim;
    }

    /// <summary>Lower priority first; then the quieter; then the older.</summary>
    private static bool Weaker(in Voice a, in Voice b)
    {
        if (a.Priority != b.Priority) return a.Priority < b.Priority;
        var la = a.TargetLeft + a.TargetRight;
        var lb = b.TargetLeft + b.TargetRight;
        if (MathF.Abs(la - lb) > 1e-4f) return la < lb;
        return a.Serial < b.Serial;
    }

    private int FindLoop(int id)
    {
        for (var i = 0; i < VoiceCount; i++)
            if (_voices[i].Sound >= 0 && _voices[i].Loop == id) return i;
        return -1;
    }

    private void SwitchMusic(int piece)
    {
        if (_music[0].Piece == piece) return;
        _music[1] = _music[0];
        _music[1].Target = 0f;
        _music[0] = new MusicVoice { Piece = piece, Gain = 0f, Target = 1f };
        if (piece >= 0 && _bank.MusicSamples(piece) is var (b, c))
        {
            _music[0].Base = b;
            _music[0].Chase = c;
        }
        else _music[0].Piece = -1;
    }

    private void MixBlock(Span<float> output)
    {
        var frames = output.Length / 2;
        var effects = _effectsBus.AsSpan(0, output.Length);
        var music = _musicBus.AsSpan(0, output.Length);
        effects.Clear();
        music.Clear();
        var paused = Volatile.Read(ref _paused);
        for (var i = 0; i < VoiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (v.Sound < 0) continue;
            if (paused && v.Group == SoundGroup.Effects) continue;
            MixVoice(ref v, v.Group == SoundGroup.Music ? music : effects, frames);
        }
        for (var i = 0; i < VoiceCount; i++)
        {
            ref var v = ref _fading[i];
            if (v.Sound < 0) continue;
            if (paused && v.Group == SoundGroup.Effects) continue;
            MixVoice(ref v, v.Group == SoundGroup.Music ? music : effects, frames);
        }
        var chaseTarget = Volatile.Read(ref _chase);
        for (var i = 0; i < _music.Length; i++) MixMusic(ref _music[i], music, frames, chaseTarget);
        _chaseNow = chaseTarget;

        var masterTarget = Volatile.Read(ref _master);
        var musicTarget = Volatile.Read(ref _musicVolume) * (paused ? PausedMusicGain : 1f);
        var effectsTarget = Volatile.Read(ref _effects);
        var peak = 0f;
        var inv = 1f / frames;
        for (var n = 0; n < frames; n++)
        {
            var t = (n + 1) * inv;
            var m = _masterNow + (masterTarget - _masterNow) * t;
            var mu = (_musicNow + (musicTarget - _musicNow) * t) * m;
            var fx = (_effectsNow + (effectsTarget - _effectsNow) * t) * m;
            var l = effects[2 * n] * fx + music[2 * n] * mu;
            var r = effects[2 * n + 1] * fx + music[2 * n + 1] * mu;
            output[2 * n] = l;
            output[2 * n + 1] = r;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
        }
        _masterNow = masterTarget;
        _musicNow = musicTarget;
        _effectsNow = effectsTarget;

        // Loud moments are turned down at once and let back up slowly, so the sum never clips.
        var wanted = peak * _limit > Ceiling ? Ceiling / peak : 1f;
        var from = _limit;
        _limit = MathF.Min(wanted, _limit + (1f - _limit) * 0.02f);
        var gain = MathF.Min(from, _limit);
        var outPeak = 0f;
        for (var n = 0; n < output.Length; n++)
        {
            var s = Math.Clamp(output[n] * gain, -1f, 1f);
            output[n] = s;
            outPeak = MathF.Max(outPeak, MathF.Abs(s));
        }
        if (outPeak > Volatile.Read(ref _peak)) Volatile.Write(ref _peak, outPeak);
    }

    private static void MixVoice(ref Voice v, Span<float> bus, int frames)
    {
        var samples = v.Samples!;
        var length = samples.Length;
        var targetLeft = v.Stopping ? 0f : v.TargetLeft;
        var targetRight = v.Stopping ? 0f : v.TargetRight;
        var stepLeft = (targetLeft - v.Left) / frames;
        var stepRight = (targetRight - v.Right) / frames;
        var left = v.Left;
        var right = v.Right;
        var position = v.Position;
        var rate = v.Rate;
        var ended = false;
        for (var n = 0; n < frames; n++)
        {
            var index = (int)position;
            var frac = (float)(position - index);
            var a = samples[index];
            var b = index + 1 < length ? samples[index + 1] : v.Loop != 0 ? samples[0] : 0f;
            var s = a + (b - a) * frac;
            left += stepLeft;
            right += stepRight;
            bus[2 * n] += s * left;
            bus[2 * n + 1] += s * right;
            position += rate;
            if (position < length) continue;
            if (v.Loop != 0) position -= length * Math.Floor(position / length);
            else
            {
                ended = true;
                break;
            }
        }
        v.Left = targetLeft;
        v.Right = targetRight;
        v.Position = position;
        if (ended || (v.Stopping && targetLeft == 0f)) Free(ref v);
    }

    private static void Free(ref Voice v)
    {
        v.Sound = -1;
        v.Samples = null;
        v.Loop = 0;
    }

    private static void MixMusic(ref MusicVoice m, Span<float> bus, int frames, float chaseTarget)
    {
        if (m.Piece < 0) return;
        var length = m.Base!.Length;
        var step = frames / (MusicFadeSeconds * SoundSynth.SampleRate);
        var gainTarget = m.Target > m.Gain ? MathF.Min(m.Target, m.Gain + step) : MathF.Max(m.Target, m.Gain - step);
        var gainStep = (gainTarget - m.Gain) / frames;
        var chaseStep = (chaseTarget - m.ChaseGain) / frames;
        var gain = m.Gain;
        var chase = m.ChaseGain;
        var position = m.Position;
        for (var n = 0; n < frames; n++)
        {
            gain += gainStep;
            chase += chaseStep;
            var s = (m.Base[position] + m.Chase![position] * chase) * gain;
            bus[2 * n] += s;
            bus[2 * n + 1] += s;
            if (++position >= length) position = 0;
        }
        m.Gain = gainTarget;
        m.ChaseGain = chaseTarget;
        m.Position = position;
        if (m.Target == 0f && m.Gain <= 0f) m = new MusicVoice { Piece = -1 };
    }

    /// <summary>Constant-power pan: the sum of both sides' power stays the gain's.</summary>
    private static void Pan(float gain, float pan, out float left, out float right)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        left = gain * MathF.Cos(angle);
        right = gain * MathF.Sin(angle);
    }

    private enum CommandKind : byte
    {
        Play,
        Loop,
        StopLoop,
        Music,
    }

    private readonly record struct Command(CommandKind Kind, int Sound, int Loop, float Gain, float Pan, float Rate);

    private struct Voice
    {
        public int Sound;
        public float[]? Samples;
        public int Loop;
        public SoundGroup Group;
        public int Priority;
        public long Serial;
        public double Position;
        public float Rate;
        public float Left, Right, TargetLeft, TargetRight;
        public bool Stopping;
    }

    private struct MusicVoice
    {
        public int Piece;
        public float[]? Base, Chase;
        public int Position;
        public float Gain, Target, ChaseGain;
    }
}
