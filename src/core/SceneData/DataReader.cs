using System.Text.Json;

namespace Velmora.Core;

/// <summary>Parses a data file (JSON with comments and trailing commas) into <see cref="DataValue"/>s that know their line.</summary>
internal static class DataReader
{
    /// <summary>Lists and objects nest at most this deep; deeper data is refused before it could strain the stack.</summary>
    public const int MaxNesting = 128;

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxNesting + 1,
    };

    /// <summary>Parses the bytes; malformed JSON or a repeated key throws a <see cref="SceneDataException"/> naming its line.</summary>
    public static DataValue Parse(ReadOnlySpan<byte> utf8, string file)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read()) throw DataFault.Throw(file, 1, "", "", "the file is empty");
            var value = ReadValue(ref reader, lines, file, new List<string>());
            if (reader.Read()) throw DataFault.Throw(file, lines.LineOf(reader.TokenStartIndex), "", "", "unexpected text after the end of the data");
            return value;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            throw DataFault.Throw(file, line, "", "", "malformed JSON: " + Shorten(e.Message));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // Text that is not UTF-8, or a number beyond a double.
            throw DataFault.Throw(file, lines.LineOf(reader.TokenStartIndex), "", "", "unreadable value: " + e.Message);
        }
    }

    /// <param name="path">Keys and list places from the root to this value, for naming where data nests too deep.</param>
    private static DataValue ReadValue(ref Utf8JsonReader reader, LineMap lines, string file, List<string> path)
    {
        var line = lines.LineOf(reader.TokenStartIndex);
        if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject && path.Count >= MaxNesting)
            throw DataFault.Throw(file, line, "", string.Concat(path).TrimStart('.'), $"lists and objects nest deeper than {MaxNesting} levels here");
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return new DataValue { Kind = DataKind.Null, Line = line };
            case JsonTokenType.True: return new DataValue { Kind = DataKind.Bool, Bool = true, Line = line };
            case JsonTokenType.False: return new DataValue { Kind = DataKind.Bool, Line = line };
            case JsonTokenType.Number: return new DataValue { Kind = DataKind.Number, Number = reader.GetDouble(), Line = line };
            case JsonTokenType.String: return new DataValue { Kind = DataKind.String, Text = reader.GetString()!, Line = line };
            case JsonTokenType.StartArray:
            {
                var items = new List<DataValue>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    path.Add($"[{items.Count}]");
                    items.Add(ReadValue(ref reader, lines, file, path));
                    path.RemoveAt(path.Count - 1);
                }
                return new DataValue { Kind = DataKind.Array, Items = items, Line = line };
            }
            case JsonTokenType.StartObject:
            {
                var fields = new List<KeyValuePair<string, DataValue>>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    var keyLine = lines.LineOf(reader.TokenStartIndex);
                    foreach (var (k, _) in fields)
                        if (k == key) throw DataFault.Throw(file, keyLine, "", key, "the key appears twice");
                    reader.Read();
                    path.Add("." + key);
                    fields.Add(new(key, ReadValue(ref reader, lines, file, path)));
                    path.RemoveAt(path.Count - 1);
                }
                return new DataValue { Kind = DataKind.Object, Fields = fields, Line = line };
            }
            default:
                throw DataFault.Throw(file, line, "", "", "unexpected " + reader.TokenType);
        }
    }

    private static string Shorten(string message)
    {
        // The reader appends its own position ("LineNumber: 3 | BytePositionInLine: 7."); the error names the line already.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    /// <summary>Turns token offsets into line numbers; tokens come in file order, so a cursor only moves forward.</summary>
    private sealed class LineMap
    {
        private readonly List<long> _starts = [0];
        private int _line;

        public LineMap(ReadOnlySpan<byte> text)
        {
            var offset = 0;
            for (var i = text.IndexOf((byte)'\n'); i >= 0; i = text[offset..].IndexOf((byte)'\n'))
            {
                offset += i + 1;
                _starts.Add(offset);
            }
        }

        public int LineOf(long offset)
        {
            if (offset < _starts[_line]) _line = 0;
            while (_line + 1 < _starts.Count && _starts[_line + 1] <= offset) _line++;
            return _line + 1;
        }
    }
}
