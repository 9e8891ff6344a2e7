using System.Globalization;
using System.Text;

namespace Velmora.Core;

/// <summary>One row of the store's table as SQLite hands it back, before anything is made of its value.</summary>
internal readonly record struct StoreRow(string Key, string Kind, object Value, long? Digest)
{
    public const string IntKind = "int";
    public const string FloatKind = "float";

    /// <summary>A row that carries a digest matching its key, kind and value (or comes from a store older than digests).</summary>
    public bool IsTrusted(bool storeHasDigests) => !storeHasDigests || Digest == DigestOf(Key, Kind, Value);

    /// <summary>FNV-1a over the key, the kind and the value as SQLite holds it (integer, real or null).</summary>
    public static long DigestOf(string key, string kind, object value)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(key)) hash = (hash ^ b) * 1099511628211UL;
        hash = (hash ^ 0) * 1099511628211UL;
        foreach (var b in Encoding.UTF8.GetBytes(kind)) hash = (hash ^ b) * 1099511628211UL;
        var (tag, bits) = value switch
        {
            long l => (1UL, (ulong)l),
            double d => (2UL, (ulong)BitConverter.DoubleToInt64Bits(d)),
            DBNull => (0UL, 0UL),
            _ => (3UL, 0UL), // text or bytes: not a shape this store writes
        };
        hash = (hash ^ tag) * 1099511628211UL;
        for (var i = 0; i < 8; i++) hash = (hash ^ ((bits >> (8 * i)) & 0xff)) * 1099511628211UL;
        return unchecked((long)hash);
    }

    /// <summary>What the row holds, for a message: "the whole number 12", "the text \"abc\"", "kind \"str\"".</summary>
    public string Describe()
    {
        var value = Value switch
        {
            long l => "the whole number " + l.ToString(CultureInfo.InvariantCulture),
            double d => "the number " + d.ToString("R", CultureInfo.InvariantCulture),
            string s => "the text " + Quote(s),
            byte[] bytes => $"{bytes.Length} bytes of binary data",
            _ => "no value",
        };
        return Kind is IntKind or FloatKind ? value : $"{value} of unknown kind {Quote(Kind)}";
    }

    /// <summary>A key or text for a message: quoted, at most 40 characters, control characters shown as '?'.</summary>
    public static string Quote(string text)
    {
        var shown = new StringBuilder("\"");
        foreach (var ch in text.Length > 40 ? text[..40] : text) shown.Append(char.IsControl(ch) ? '?' : ch);
        return shown.Append('"').ToString();
    }
}
