namespace Velmora.Settings;

/// <summary>The player's settings: sound, picture, comfort and controls, with the window's last placement.</summary>
/// <remarks>Every change made through <see cref="Step"/>, <see cref="Toggle"/> or the controls raises <see cref="Changed"/>,
/// which the program answers by applying it and writing the settings file.</remarks>
public sealed class GameSettings
{
    public const int VolumeStep = 5;

    private static readonly int[] RenderScales = [50, 67, 75, 85, 100];

    public GameSettings() => Controls = new Controls(NotifyChanged);

    /// <summary>The settings the running program plays with; tests and the host replace them.</summary>
    public static GameSettings Current { get; set; } = new();

    /// <summary>Volumes in percent.</summary>
    public int MasterVolume { get; set; } = 50;
    public int MusicVolume { get; set; } = 80;
    public int EffectsVolume { get; set; } = 100;
    public bool MuteWhenUnfocused { get; set; } = true;
    public bool Fullscreen { get; set; }
    public FrameLimit FrameLimit { get; set; } = FrameLimit.VSync;

    /// <summary>Percent of the window's pixels the world is drawn at; the UI is always drawn at full size.</summary>
    public int RenderScale { get; set; } = 100;

    public ShadowQuality Shadows { get; set; } = ShadowQuality.High;
    public bool ShowFrameTime { get; set; }
    public bool CameraShake { get; set; } = true;
    public Controls Controls { get; }

    /// <summary>Where the window was when the program last closed; null until it has been open once.</summary>
    public WindowPlacement? Window { get; set; }

    public event Action? Changed;

    /// <summary>Counts the changes, so a screen showing the settings knows when to redraw its values.</summary>
    public int Version { get; private set; }

    /// <summary>Moves a setting one step (a volume by <see cref="VolumeStep"/>, a choice to its neighbour); a toggle flips.</summary>
    /// <param name="direction">+1 or −1; values stop at their ends.</param>
    public void Step(SettingName name, int direction)
    {
        var d = Math.Sign(direction);
        switch (name)
        {
            case SettingName.MasterVolume: MasterVolume = Math.Clamp(MasterVolume + d * VolumeStep, 0, 100); break;
            case SettingName.MusicVolume: MusicVolume = Math.Clamp(MusicVolume + d * VolumeStep, 0, 100); break;
            case SettingName.EffectsVolume: EffectsVolume = Math.Clamp(EffectsVolume + d * VolumeStep, 0, 100); break;
            case SettingName.FrameLimit: FrameLimit = (FrameLimit)Math.Clamp((int)FrameLimit + d, 0, (int)FrameLimit.Unlimited); break;
            case SettingName.Shadows: Shadows = (ShadowQuality)Math.Clamp((int)Shadows + d, 0, (int)ShadowQuality.High); break;
            case SettingName.RenderScale:
                var at = Array.IndexOf(RenderScales, NearestRenderScale(RenderScale));
                RenderScale = RenderScales[Math.Clamp(at + d, 0, RenderScales.Length - 1)];
                break;
            default: Toggle(name); return;
        }
        NotifyChanged();
    }

    /// <summary>What a click does: a toggle flips, a choice moves on (wrapping round), a volume is left alone.</summary>
    public void Toggle(SettingName name)
    {
        switch (name)
        {
            case SettingName.MuteWhenUnfocused: MuteWhenUnfocused = !MuteWhenUnfocused; break;
            case SettingName.Fullscreen: Fullscreen = !Fullscreen; break;
            case SettingName.ShowFrameTime: ShowFrameTime = !ShowFrameTime; break;
            case SettingName.CameraShake: CameraShake = !CameraShake; break;
            case SettingName.FrameLimit: FrameLimit = FrameLimit == FrameLimit.Unlimited ? FrameLimit.VSync : FrameLimit + 1; break;
            case SettingName.Shadows: Shadows = Shadows == ShadowQuality.High ? ShadowQuality.Off : Shadows + 1; break;
            case SettingName.RenderScale:
                var at = Array.IndexOf(RenderScales, NearestRenderScale(RenderScale));
                RenderScale = RenderScales[(at + 1) % RenderScales.Length];
                break;
            default: return;
        }
        NotifyChanged();
    }

    /// <summary>The value as the settings screen shows it.</summary>
    public string Text(SettingName name) => name switch
    {
        SettingName.MasterVolume => Percent(MasterVolume),
        SettingName.MusicVolume => Percent(MusicVolume),
        SettingName.EffectsVolume => Percent(EffectsVolume),
        SettingName.MuteWhenUnfocused => OnOff(MuteWhenUnfocused),
        SettingName.Fullscreen => OnOff(Fullscreen),
        SettingName.FrameLimit => FrameLimit switch
        {
            FrameLimit.VSync => "VSYNC",
            FrameLimit.Fps30 => "30 FPS",
            FrameLimit.Fps60 => "60 FPS",
            FrameLimit.Fps120 => "120 FPS",
            _ => "UNLIMITED",
        },
        SettingName.RenderScale => Percent(RenderScale),
        SettingName.Shadows => Shadows.ToString().ToUpperInvariant(),
        SettingName.ShowFrameTime => OnOff(ShowFrameTime),
        SettingName.CameraShake => OnOff(CameraShake),
        _ => "",
    };

    /// <summary>A volume's share of full, 0 to 1, for a slider; −1 for settings that are not volumes.</summary>
    public float Fraction(SettingName name) => name switch
    {
        SettingName.MasterVolume => MasterVolume / 100f,
        SettingName.MusicVolume => MusicVolume / 100f,
        SettingName.EffectsVolume => EffectsVolume / 100f,
        _ => -1f,
    };

    /// <summary>The closest of the offered render scales, for a value read from a file.</summary>
    public static int NearestRenderScale(int percent)
    {
        var best = RenderScales[^1];
        foreach (var s in RenderScales)
            if (Math.Abs(s - percent) < Math.Abs(best - percent)) best = s;
        return best;
    }

    /// <summary>Frames per second the window aims for; 0 for no cap (vsync paces the window itself).</summary>
    public int TargetFps => FrameLimit switch
    {
        FrameLimit.Fps30 => 30,
        FrameLimit.Fps60 => 60,
        FrameLimit.Fps120 => 120,
        _ => 0,
    };

    public void NotifyChanged()
    {
        Version++;
        Changed?.Invoke();
    }

    private static string Percent(int v) => v + "%";

    private static string OnOff(bool v) => v ? "ON" : "OFF";
}

/// <summary>The settings the settings screen's rows name.</summary>
public enum SettingName
{
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    MuteWhenUnfocused,
    Fullscreen,
    FrameLimit,
    RenderScale,
    Shadows,
    ShowFrameTime,
    CameraShake,
}

public enum FrameLimit
{
    VSync,
    Fps30,
    Fps60,
    Fps120,
    Unlimited,
}

public enum ShadowQuality
{
    /// <summary>No shadows.</summary>
    Off,

    /// <summary>Shadows under the characters and bugs only.</summary>
    Low,

    /// <summary>Shadows under every small object.</summary>
    High,
}

/// <summary>The window's position and size in screen pixels, and whether it was fullscreen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
