using System.Text.Json;

namespace Velmora.Tools;

/// <summary>The JSON report of a headless run: keys in the order they were set; a value may itself be a report, or a list of them.</summary>
internal sealed class RunReport
{
    private readonly List<(string Key, object? Value)> _entries = new();

    /// <summary>Sets a key (numbers, strings, booleans, reports, or lists of them); setting it again replaces the value in place.</summary>
    public void Set(string key, object? value)
    {
        var i = _entries.FindIndex(e => e.Key == key);
        if (i >= 0) _entries[i] = (key, value);
        else _entries.Add((key, value));
    }

    public object? this[string key] => _entries.Find(e => e.Key == key).Value;

    /// <summary>Writes the report; a path that cannot be written logs one error line naming it and gives false.</summary>
    public bool TryWriteTo(string path)
    {
        try
        {
            WriteTo(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("The report {0} cannot be written ({1})", Path.GetFullPath(path), e.Message);
            return false;
        }
    }

    public void WriteTo(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        Write(json);
    }

    private void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        foreach (var (key, value) in _entries)
        {
            json.WritePropertyName(key);
            switch (value)
            {
                case RunReport nested:
                    nested.Write(json);
                    break;
                case IEnumerable<RunReport> list:
                    json.WriteStartArray();
                    foreach (var item in list) item.Write(json);
                    json.WriteEndArray();
                    break;
                default:
                    JsonSerializer.Serialize(json, value);
                    break;
            }
        }
        json.WriteEndObject();
    }
}
