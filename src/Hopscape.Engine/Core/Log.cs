namespace Hopscape.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log. Lines go to standard error by default; tests and tools can listen in.</summary>
public static class Log
{
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false, lines are only handed to listeners (quiet test runs).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (WriteToStandardError)
        {
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + message);
        }
        Written?.Invoke(level, message);
    }
}
