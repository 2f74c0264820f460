namespace Hopscape.Engine.Tests.Platform;

/// <summary>A fresh directory under the system temp folder, removed at the end of the test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hopscape-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects the log lines that mention a marker (tests run in parallel and share the log).</summary>
internal sealed class LogLines : IDisposable
{
    private readonly string _marker;
    private readonly List<string> _lines = new();

    public LogLines(string marker)
    {
        _marker = marker;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    private void OnWritten(LogLevel level, string message)
    {
        if (message.Contains(_marker)) lock (_lines) _lines.Add(message);
    }

    public void Dispose() => Log.Written -= OnWritten;
}
