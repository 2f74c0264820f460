using System.Globalization;
using System.Text;
using Hopscape.Engine;

namespace Hopscape;

/// <summary>Writes one JSON line per frame, after the frame's updates, with the state a replay test checks.</summary>
public sealed class TraceWriter : IDisposable
{
    private readonly StreamWriter _out;
    private readonly StringBuilder _line = new(256);
    private readonly Func<Runtime, string?>? _gameState;

    /// <param name="gameState">Extra members (without braces) the game adds to each line, e.g. the player's state.</param>
    public TraceWriter(string path, Func<Runtime, string?>? gameState)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new StreamWriter(path, append: false, new UTF8Encoding(false));
        _gameState = gameState;
    }

    public void Write(Runtime rt)
    {
        _line.Clear();
        _line.Append("{\"frame\":").Append(rt.Clock.Frame.ToString(CultureInfo.InvariantCulture));
        _line.Append(",\"time\":").Append(Num((float)rt.Clock.Time));
        _line.Append(",\"scene\":\"").Append(Escape(rt.Scene.Name)).Append('"');
        var extra = _gameState?.Invoke(rt);
        if (!string.IsNullOrEmpty(extra)) _line.Append(',').Append(extra);
        _line.Append('}');
        _out.WriteLine(_line.ToString());
    }

    // A NaN or an infinity is written as the string JSON readers know it by ("NaN", "Infinity", "-Infinity"):
    // written as 0 it would pass for a real position and hide the fault.
    public static string Num(float v) =>
        float.IsFinite(v) ? v.ToString("0.#####", CultureInfo.InvariantCulture)
        : float.IsNaN(v) ? "\"NaN\"" : v > 0f ? "\"Infinity\"" : "\"-Infinity\"";

    public static string Bool(bool b) => b ? "true" : "false";

    public static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    public void Dispose() => _out.Dispose();
}
