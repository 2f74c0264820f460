namespace Hopscape.Engine;

/// <summary>A level, tileset, template or scene file that cannot be used. The message always starts with the file
/// (and the line, when known) so a designer can go straight to the fault.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, int line, string problem, Exception? inner = null)
        : base(Compose(file, line, problem), inner)
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public LevelFormatException(string file, string problem, Exception? inner = null) : this(file, 0, problem, inner) { }

    /// <summary>The file at fault, as it was named to the loader.</summary>
    public string File { get; }

    /// <summary>1-based line, or 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>The problem without the file prefix.</summary>
    public string Problem { get; }

    private static string Compose(string file, int line, string problem) =>
        line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}";
}
