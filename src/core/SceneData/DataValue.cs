namespace Velmora.Core;

internal enum DataKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>One parsed JSON value of a data file, with the line it starts on.</summary>
internal sealed class DataValue
{
    private static readonly List<DataValue> NoItems = new();
    private static readonly List<KeyValuePair<string, DataValue>> NoFields = new();

    public DataKind Kind { get; init; }
    public int Line { get; init; }
    public bool Bool { get; init; }
    public double Number { get; init; }
    public string Text { get; init; } = "";
    public List<DataValue> Items { get; init; } = NoItems;
    public List<KeyValuePair<string, DataValue>> Fields { get; init; } = NoFields;

    public DataValue? this[string key]
    {
        get
        {
            foreach (var (k, v) in Fields)
                if (k == key) return v;
            return null;
        }
    }

    /// <summary>The value as it would read in the file, shortened for messages.</summary>
    public string Describe() => Kind switch
    {
        DataKind.Null => "null",
        DataKind.Bool => Bool ? "true" : "false",
        DataKind.Number => TextFormat.Format("{0}", Number),
        DataKind.String => "\"" + (Text.Length > 40 ? Text[..40] + "…" : Text) + "\"",
        DataKind.Array => $"a list of {Items.Count}",
        _ => "an object",
    };
}
