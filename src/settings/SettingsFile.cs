/*
 * Turns a GameSettings into a JSON file and back. Read starts from fresh defaults and lays each
 * usable entry over them; the typed helpers return either the entry or the fallback and add
 * refused names to one shared list, which becomes a single warning. A file that yields no JSON
 * object goes to SetAside instead, and Read returns plain defaults. Write emits the same entry
 * names, with enum values and actions under their member names, so those names are the file
 * format: renaming one leaves the values in existing files unread.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Settings;

/// <summary>The settings in <c>settings.json</c> in the data folder, read tolerantly and written whole.</summary>
/// <remarks>
/// A file that is not JSON is one warning and defaults, and is moved aside (<c>settings.json.broken-…</c>) so nothing the
/// player wrote is lost. In a readable file, each entry that is missing, unknown or out of range keeps its default; the
/// unusable ones are named in one warning. Writes go through a temporary file, so a crash leaves the old file or the new.
/// </remarks>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Made absolute once, so a later change of the working directory does not redirect reads or
    /// writes.
    /// </summary>
    public SettingsFile(string path) => Path = System.IO.Path.GetFullPath(path);

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the calls to that class are written out
    /// in full.
    /// </summary>
    public string Path { get; }

    /// <summary>The settings file in a data folder.</summary>
    public static SettingsFile InFolder(string folder) => new(System.IO.Path.Combine(folder, FileName));

    public GameSettings Read()
    {
        var settings = new GameSettings();
        // A first run has no file yet, so this case gives defaults without a warning.
        if (!File.Exists(Path)) return settings;
        JsonObject? root;
        try
        {
            // The cast gives null for valid JSON of another kind, such as [1] or the literal null;
            // the check after the try handles that.
            root = JsonNode.Parse(File.ReadAllText(Path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            SetAside(e.Message);
            return settings;
        }
        if (root == null)
        {
            SetAside("it does not hold an object");
            return settings;
        }
        var bad = new List<string>();
        // The setters and Controls.Load do not call NotifyChanged, so reading leaves Version at 0
        // and raises no Changed.
        settings.MasterVolume = Int(root, "masterVolume", 0, 100, settings.MasterVolume, bad);
        settings.MusicVolume = Int(root, "musicVolume", 0, 100, settings.MusicVolume, bad);
        settings.EffectsVolume = Int(root, "effectsVolume", 0, 100, settings.EffectsVolume, bad);
        settings.MuteWhenUnfocused = Bool(root, "muteWhenUnfocused", settings.MuteWhenUnfocused, bad);
        settings.Fullscreen = Bool(root, "fullscreen", settings.Fullscreen, bad);
        settings.FrameLimit = Choice(root, "frameLimit", settings.FrameLimit, bad);
        // A whole number from 50 to 100 that is not an offered scale is snapped without being
        // reported: 60 becomes 67, and 80, equally far from 75 and 85, becomes 75 because the
        // first match wins.
        settings.RenderScale = GameSettings.NearestRenderScale(Int(root, "renderScale", 50, 100, settings.RenderScale, bad));
        settings.Shadows = Choice(root, "shadows", settings.Shadows, bad);
        settings.ShowFrameTime = Bool(root, "showFrameTime", settings.ShowFrameTime, bad);
        settings.CameraShake = Bool(root, "cameraShake", settings.CameraShake, bad);
        ReadKeys(root, settings.Controls, bad);
        settings.Window = ReadWindow(root, bad);
        if (bad.Count > 0) Log.Warning("Settings {0}: unusable {1} left at the default", Path, string.Join(", ", bad));
        return settings;
    }

    /// <summary>Writes every setting; a failure is one warning and the game plays on with the settings it has.</summary>
    public bool Write(GameSettings settings)
    {
        var root = new JsonObject
        {
            ["masterVolume"] = settings.MasterVolume,
            ["musicVolume"] = settings.MusicVolume,
            ["effectsVolume"] = settings.EffectsVolume,
            ["muteWhenUnfocused"] = settings.MuteWhenUnfocused,
            ["fullscreen"] = settings.Fullscreen,
            ["frameLimit"] = settings.FrameLimit.ToString(),
            ["renderScale"] = settings.RenderScale,
            ["shadows"] = settings.Shadows.ToString(),
            ["showFrameTime"] = settings.ShowFrameTime,
            ["cameraShake"] = settings.CameraShake,
        };
        var keys = new JsonObject();
        for (var i = 0; i < Controls.ActionCount; i++) keys[((ControlAction)i).ToString()] = settings.Controls.KeyFor((ControlAction)i).ToString();
        root["keys"] = keys;
        // A null window is left out altogether, and ReadWindow turns the missing entry back into
        // null.
        if (settings.Window is { } w) root["window"] = new JsonObject { ["x"] = w.X, ["y"] = w.Y, ["width"] = w.Width, ["height"] = w.Height };
        // Sits beside the target, so the final move is a rename within one folder and the settings
        // file is not touched while the text is being written. A leftover from an interrupted
        // write is simply overwritten next time.
        var temporary = Path + ".new";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            File.WriteAllText(temporary, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            File.Move(temporary, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings {0} cannot be written ({1}); changes last until the game closes", Path, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Renames the file because the next Write would replace it. If the rename fails only the
    /// warning differs; the caller returns defaults either way.
    /// </summary>
    private void SetAside(string reason)
    {
        // The UTC stamp has no colons, which Windows file names do not allow. It counts whole
        // seconds, so a second file set aside within the same second replaces the first.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{Path}.broken-{stamp}";
        try
        {
            File.Move(Path, aside, overwrite: true);
            Log.Warning("Settings {0} cannot be read ({1}); moved it to {2} and using the defaults", Path, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings {0} cannot be read ({1}); using the defaults", Path, reason);
        }
    }

    /// <summary>
    /// A missing entry returns the fallback unreported; one that is present but null, text,
    /// fractional or out of range is also added to the list.
    /// </summary>
    private static int Int(JsonObject root, string name, int min, int max, int fallback, List<string> bad)
    {
        if (!root.TryGetPropertyValue(name, out var node)) return fallback;
        // Reading as double accepts 80.0 as 80 and refuses 80.5, and the range test comes before
        // the cast, so an oversized number cannot overflow it.
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && d >= min && d <= max && d == Math.Floor(d)) return (int)d;
        bad.Add(name);
        return fallback;
    }

    private static bool Bool(JsonObject root, string name, bool fallback, List<string> bad)
    {
        if (!root.TryGetPropertyValue(name, out var node)) return fallback;
        if (node is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        bad.Add(name);
        return fallback;
    }

    private static T Choice<T>(JsonObject root, string name, T fallback, List<string> bad) where T : struct, Enum
    {
        if (!root.TryGetPropertyValue(name, out var node)) return fallback;
        // Enum.TryParse also accepts digits, so without the int test the text "2" would be read as
        // Fps60. Names match in any letter case.
        if (node is JsonValue v && v.TryGetValue<string>(out var s) && !int.TryParse(s, out _)
            && Enum.TryParse<T>(s, ignoreCase: true, out var value) && Enum.IsDefined(value)) return value;
        bad.Add(name);
        return fallback;
    }

    private static void ReadKeys(JsonObject root, Controls controls, List<string> bad)
    {
        if (!root.TryGetPropertyValue("keys", out var node)) return;
        if (node is not JsonObject keys)
        {
            bad.Add("keys");
            return;
        }
        for (var i = 0; i < Controls.ActionCount; i++)
        {
            var action = (ControlAction)i;
            if (!keys.TryGetPropertyValue(action.ToString(), out var entry)) continue;
            // Load has the last word: a name that parses but cannot be bound, such as Left for
            // MoveLeft, is listed as keys.MoveLeft and the action keeps its key.
            if (entry is JsonValue v && v.TryGetValue<string>(out var s) && !int.TryParse(s, out _)
                && Enum.TryParse<Key>(s, ignoreCase: true, out var key) && controls.Load(action, key)) continue;
            bad.Add("keys." + action);
        }
    }

    /// <summary>
    /// All four numbers or nothing: a placement with one bad or missing part is dropped whole and
    /// reported once as "window".
    /// </summary>
    private static WindowPlacement? ReadWindow(JsonObject root, List<string> bad)
    {
        if (!root.TryGetPropertyValue("window", out var node)) return null;
        if (node is JsonObject w)
        {
            var before = bad.Count;
            // The fallbacks lie outside the accepted ranges, because Int does not report a missing
            // entry: without y the list stays the same length, and only int.MinValue shows that it
            // was absent.
            var x = Int(w, "x", -100_000, 100_000, int.MinValue, bad);
            var y = Int(w, "y", -100_000, 100_000, int.MinValue, bad);
            var width = Int(w, "width", 320, 7680, 0, bad);
            var height = Int(w, "height", 240, 4320, 0, bad);
            if (bad.Count == before && x != int.MinValue && y != int.MinValue && width > 0 && height > 0)
                return new WindowPlacement(x, y, width, height);
            // Takes back the part names Int added, so a width of 200 is reported as "window" and
            // not as "width"; entries from earlier settings stay.
            bad.RemoveRange(before, bad.Count - before);
        }
        bad.Add("window");
        return null;
    }
}
