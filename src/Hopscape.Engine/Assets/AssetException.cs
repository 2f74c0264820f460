namespace Hopscape.Engine;

/// <summary>A missing or broken asset file. The message names the file and what is wrong with it.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string path, string problem, Exception? inner = null)
        : base($"{path}: {problem}", inner)
    {
        AssetPath = path;
        Problem = problem;
    }

    /// <summary>The file (or folder) that is missing or broken.</summary>
    public string AssetPath { get; }

    /// <summary>What is wrong, without the path.</summary>
    public string Problem { get; }
}
