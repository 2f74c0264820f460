namespace Hopscape.Engine;

/// <summary>
/// One copy of the game per data directory: a lock file held open, unshared, for as long as the game runs. Two
/// copies writing the same save through the same temporary file would spoil each other's saves; the second one
/// runs without saving instead. The system lets the lock go when the process ends, however it ends.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "hopscape.lock";

    private FileStream? _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the lock in <paramref name="directory"/>, or returns null when another copy holds it.
    /// A directory where no lock can be made at all (read-only media) gives null too, with the reason.</summary>
    public static InstanceLock? TryTake(string directory, out string problem)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            problem = "";
            return new InstanceLock(fs);
        }
        catch (IOException ex)
        {
            problem = $"another copy of the game is using {directory}";
            _ = ex;
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = $"the lock file {path} cannot be made ({ex.Message})";
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
