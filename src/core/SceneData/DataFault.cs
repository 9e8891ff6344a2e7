namespace Velmora.Core;

/// <summary>One fault of a data file: the file, the line, the object path and the field, and what is wrong.</summary>
public sealed record DataFault(string File, int Line, string ObjectPath, string Field, string Problem)
{
    internal static SceneDataException Throw(string file, int line, string objectPath, string field, string problem) =>
        new([new DataFault(file, line, objectPath, field, problem)]);

    public override string ToString()
    {
        var where = Line > 0 ? $"{File}:{Line}" : File;
        if (ObjectPath.Length > 0) where += ": " + ObjectPath;
        if (Field.Length > 0) where += ": " + Field;
        return where + ": " + Problem;
    }
}

/// <summary>Data that cannot be loaded; lists every fault found, so nothing is built from it.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(IReadOnlyList<DataFault> faults) : base(string.Join(Environment.NewLine, faults)) => Faults = faults;

    public IReadOnlyList<DataFault> Faults { get; }
}
