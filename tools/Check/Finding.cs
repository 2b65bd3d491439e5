namespace Kordu.Tools;

/// <summary>How bad a finding is: an error makes <c>check</c> exit with 1, a note does not.</summary>
public enum Severity { Error, Note }

/// <summary>
/// One problem of a story: where it is (file, line, node) and what it is. <see cref="Kind"/> is a short stable
/// name ("missing-target", ...) that editors and the at-most-ten-of-a-kind rule go by.
/// </summary>
public sealed record Finding(string Kind, Severity Severity, string File, int Line, int? Index, int? Track, string Message)
{
    /// <summary>The nodes a grouped finding stands for (unreachable nodes of one track), else none.</summary>
    public IReadOnlyList<int>? Nodes { get; init; }

    /// <summary>The finding as a compiler line: <c>file:line:1: error: message [kind]</c>.</summary>
    public override string ToString()
    {
        string where = Line > 0 ? $"{File}:{Line}:1" : File;
        string what = Severity == Severity.Error ? "error" : "note";
        string node = Index is int i && Track is int t ? $"node ({i}, {t}): " : "";
        return $"{where}: {what}: {node}{Message} [{Kind}]";
    }
}
