using System.Text.RegularExpressions;

namespace Velmora.Core;

/// <summary>
/// Faults as lines to read: faults of one kind in one file (the same problem, apart from the names in quotes, in the same
/// field) are counted in one line that names the first few, so a file repeating one slip thousands of times reads as one.
/// </summary>
public static partial class FaultSummary
{
    /// <summary>Faults of one kind that still print one line each.</summary>
    public const int ShownApart = 2;

    /// <summary>How many of the further faults of a kind the counted line names.</summary>
    public const int Named = 3;

    public static List<string> Lines(IEnumerable<DataFault> faults)
    {
        var kinds = new Dictionary<(string File, string Field, string Problem), List<DataFault>>();
        var order = new List<List<DataFault>>();
        foreach (var fault in faults)
        {
            var key = (fault.File, Index().Replace(fault.Field, "[]"), Quoted().Replace(fault.Problem, "\"\""));
            if (!kinds.TryGetValue(key, out var kind))
            {
                kinds[key] = kind = new List<DataFault>();
                order.Add(kind);
            }
            kind.Add(fault);
        }
        var lines = new List<string>();
        foreach (var kind in order)
        {
            if (kind.Count <= ShownApart)
            {
                foreach (var fault in kind) lines.Add(fault.ToString());
                continue;
            }
            var first = kind[0];
            var named = string.Join(", ", kind.Skip(1).Take(Named).Select(f => Telling(first, f)));
            lines.Add($"{first} (and {kind.Count - 1} more like it: {named}{(kind.Count - 1 > Named ? ", …" : "")})");
        }
        return lines;
    }

    /// <summary>What tells a further fault from the first: its object, else the name in its problem, else its field (and line).</summary>
    private static string Telling(DataFault first, DataFault other)
    {
        if (other.ObjectPath.Length > 0 && other.ObjectPath != first.ObjectPath) return other.ObjectPath;
        if (Quoted().Match(other.Problem) is { Success: true } name && other.Problem != first.Problem) return name.Value;
        return other.Line != first.Line ? $"{other.Field} at line {other.Line}" : other.Field;
    }

    [GeneratedRegex("\"[^\"]*\"")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"\[\d+\]")]
    private static partial Regex Index();
}
