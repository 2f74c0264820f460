/*
 * Turns the argument list into one settled set of options. Parse is the sole way in, since the
 * setters are private: it walks the arguments once from left to right, then checks combinations
 * after the loop, so the order of options does not affect those checks. Bad input is reported by
 * ArgumentException with a message meant for the user. The words check, pack and install have no
 * case in Parse and would be refused as unknown options, so a caller has to branch on them first.
 */
namespace Hopscape;

/// <summary>The options of the command line; see the README for what each does.</summary>
public sealed class CommandLine
{
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when neither --windowed nor --fullscreen was given, so a caller can tell no choice from
    /// an explicit false; if both are given, the later one wins.
    /// </summary>
    public bool? Fullscreen { get; private set; }
    public bool Mute { get; private set; }
    /// <summary>Live reload: null leaves it to the scene (on for a level started from its file).</summary>
    public bool? Watch { get; private set; }
    public long? Frames { get; private set; }
    public string? InputScript { get; private set; }
    public string? TracePath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool IntegerScale { get; private set; }
    public string? ReplayPath { get; private set; }
    public string? SoundLogPath { get; private set; }
    public int? MaxFps { get; private set; }
    public bool ShowVersion { get; private set; }

    public const string Usage =
        "usage: hopscape [--scene NAME|PATH.tmx] [--data-dir DIR] [--windowed|--fullscreen] [--mute] [--integer-scale] [--watch|--no-watch]\n" +
        "                [--frames N] [--input SCRIPT] [--trace OUT.jsonl] [--screenshot OUT.png]\n" +
        "                [--max-fps N] [--sound-log OUT.txt]\n" +
        "       hopscape --headless [--scene NAME|PATH.tmx] --frames N [--input SCRIPT] [--trace OUT.jsonl] [--data-dir DIR]\n" +
        "       hopscape [--headless] --replay FILE [--frames N] [--trace OUT.jsonl] [--data-dir DIR]\n" +
        "       hopscape check [PATH.tmx ...]   (every shipped level when none is given)\n" +
        "       hopscape pack PATH.tmx [--out FILE] [--author NAME]   hopscape install FILE [--data-dir DIR]\n" +
        "       hopscape --version";

    /// <summary>The first argument that runs the level checker instead of the game.</summary>
    public const string CheckCommandName = "check";

    /// <summary>Parses the arguments; a bad command line throws <see cref="ArgumentException"/> with the reason.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the option's value by moving the loop's own index, so the value is not read
            // again as an option: with "--frames 60 --mute", i goes from 0 to 1 here and the loop
            // then steps to 2.
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--watch": o.Watch = true; break;
                case "--no-watch": o.Watch = false; break;
                case "--integer-scale": o.IntegerScale = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--frames":
                    string v = Next();
                    // Zero is accepted; a number too large for a long fails to parse and gets the
                    // same message as text.
                    if (!long.TryParse(v, out long n) || n < 0) throw new ArgumentException($"--frames wants a whole number of frames, not '{v}'");
                    o.Frames = n;
                    break;
                case "--input": o.InputScript = Next(); break;
                case "--trace": o.TracePath = Next(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--replay": o.ReplayPath = Next(); break;
                case "--sound-log": o.SoundLogPath = Next(); break;
                case "--max-fps":
                    string f = Next();
                    if (!int.TryParse(f, out int fps) || fps < 1 || fps > 1000) throw new ArgumentException($"--max-fps wants frames a second from 1 to 1000, not '{f}'");
                    o.MaxFps = fps;
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Returns ahead of the combination checks, so "--version --headless" passes without
        // --frames, while an unknown option or bad value has already thrown in the loop.
        if (o.ShowVersion) return o;
        if (o.ReplayPath != null && (o.Scene != null || o.InputScript != null))
            throw new ArgumentException("--replay names its own level and input; drop --scene and --input");
        // A replay satisfies this without --frames, and so does "--frames 0", because the test is
        // for null and not for zero.
        if (o.Headless && o.Frames == null && o.ReplayPath == null) throw new ArgumentException("--headless needs --frames N");
        if (o.Headless && o.ScreenshotPath != null) throw new ArgumentException("--screenshot needs a window; drop --headless");
        return o;
    }
}
