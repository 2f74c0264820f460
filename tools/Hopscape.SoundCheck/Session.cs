/*
 * Runs the game once with a sound server of its own and returns what was recorded together with
 * what the game logged. Session.Run builds things in the order they depend on each other: folder
 * and settings, server, a stream of silence, recorder, and only then the game. The sound programs
 * and the game get the same XDG_RUNTIME_DIR, which is how they find this server. Recording and log
 * are both placed on the wall clock, so RunResult.At can turn a log time into a position in the
 * recording.
 */
using System.Diagnostics;

namespace Hopscape.SoundCheck;

/// <summary>How one run of the game is set up: the scene, the input, how long, the settings it starts with.</summary>
public sealed record RunPlan(string Name, string? Scene, string Input, long? Frames = null, double? Seconds = null,
    int? MaxFps = null, int MusicVolume = 100, int EffectsVolume = 100);

/// <summary>What a run left behind: the recording of the sink, the game's sound log, and the wall-clock time of
/// the recording's first sample, so log times can be found in the recording.</summary>
public sealed class RunResult
{
    public required RunPlan Plan { get; init; }
    public required Recording Recording { get; init; }
    public required List<SoundEvent> Log { get; init; }
    /// <summary>
    /// Seconds since the epoch, like the times in the sound log. With a start of 1000.0, a log time
    /// of 1002.5 falls at 2.5 s; a time before the first sample gives a negative position.
    /// </summary>
    public required double RecordingStart { get; init; }
    public required double Launched { get; init; }
    /// <summary>
    /// A run that was killed at its time limit reports 0, because the limit can be the planned end
    /// of a run without a frame count.
    /// </summary>
    public required int ExitCode { get; init; }

    /// <summary>Where a wall-clock time falls in the recording, in seconds from its start.</summary>
    public double At(double wall) => wall - RecordingStart;
}

/// <summary>
/// Runs the real game in a window under Xvfb with its own private sound server: a PulseAudio daemon with a null
/// sink, kept busy by a stream of silence so its clock runs from the first moment, and recorded from its monitor.
/// </summary>
public sealed class Session(string gameCommand, string root, string work)
{
    private static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what);
    }

    private static Process Start(string file, IEnumerable<string> args, Dictionary<string, string> env, string? stdinFrom = null,
        bool readOutput = true)
    {
        var psi = new ProcessStartInfo(stdinFrom == null ? file : "sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (stdinFrom == null) foreach (var a in args) psi.ArgumentList.Add(a);
        else
        {
            psi.ArgumentList.Add("-c");
            // The shell takes the program as $0 and its arguments as $@, so they need no quoting,
            // and exec puts the program in the shell's place: the returned Process is then the
            // program itself. The path in stdinFrom goes into the command text as it stands and
            // must be a plain one.
            psi.ArgumentList.Add("exec \"$0\" \"$@\" < " + stdinFrom);
            psi.ArgumentList.Add(file);
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        // A redirected pipe that nobody reads fills up and blocks the child, so output is read and
        // dropped. The recorder passes false because its output is the sound itself, read as a raw
        // stream by Capture.
        if (readOutput)
        {
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static int RunToEnd(string file, IEnumerable<string> args, Dictionary<string, string> env)
    {
        using var p = Start(file, args, env);
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// Goes through the kill command because Process.Kill ends a process outright, while INT lets
    /// it close down by itself.
    /// </summary>
    private static void Signal(Process p, string signal)
    {
        if (p.HasExited) return;
        using var k = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() });
        k?.WaitForExit();
    }

    internal static double Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    public RunResult Run(RunPlan plan)
    {
        string dir = Path.Combine(work, plan.Name);
        // Left-overs of an earlier run with the same name would mix with the new log and
        // recording, so plan names must differ within one work folder.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        string data = Path.Combine(dir, "data"), runtime = Path.Combine(dir, "pulse");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            $"{{\"int\":{{\"musicVolume\":{plan.MusicVolume},\"effectsVolume\":{plan.EffectsVolume}}},\"float\":{{}},\"string\":{{}}}}");
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime };

        // With -D the command returns once the daemon is running in the background, so the daemon
        // is none of the processes held here and has to be ended with -k. The option -n skips the
        // default setup, leaving just the two modules named.
        Require(RunToEnd("pulseaudio", new[] { "-D", "--exit-idle-time=-1", "-n", "--load=module-null-sink sink_name=nul",
            "--load=module-native-protocol-unix" }, env) == 0, $"{plan.Name}: the sound server did not start");
        Process? keeper = null, recorder = null, game = null;
        try
        {
            var ready = Stopwatch.StartNew();
            while (RunToEnd("pactl", new[] { "info" }, env) != 0)
            {
                Require(ready.Elapsed.TotalSeconds < 10, $"{plan.Name}: the sound server does not answer");
                Thread.Sleep(50);
            }
            keeper = Start("pacat", new[] { "--playback", "--device=nul" }, env, stdinFrom: "/dev/zero");
            string wav = Path.Combine(dir, "sink.wav");
            recorder = Start("parec", new[] { "-d", "nul.monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2",
                "--latency-msec=5" }, env, readOutput: false);
            // 44100 frames of two 16-bit channels make 176,400 bytes a second. The loop below
            // waits for a tenth of that, 17,640 bytes, so the recording is already running when
            // the game is launched.
            var capture = new Capture(recorder.StandardOutput.BaseStream, 44100 * 4);
            var wait = Stopwatch.StartNew();
            while (capture.Bytes < 44100 * 4 / 10)
            {
                Require(wait.Elapsed.TotalSeconds < 10, $"{plan.Name}: nothing is being recorded");
                Thread.Sleep(5);
            }

            string log = Path.Combine(dir, "sound.log");
            var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24" };
            args.AddRange(gameCommand.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            if (plan.Scene != null) { args.Add("--scene"); args.Add(Path.Combine(root, plan.Scene)); }
            args.AddRange(new[] { "--windowed", "--data-dir", data, "--input", Path.Combine(root, plan.Input), "--sound-log", log });
            if (plan.Frames != null) { args.Add("--frames"); args.Add(plan.Frames.ToString()!); }
            if (plan.MaxFps != null) { args.Add("--max-fps"); args.Add(plan.MaxFps.ToString()!); }
            double launched = Now();
            game = Start("xvfb-run", args, env);
            // Seconds is a wall-clock limit, 120 if not given. Past it the whole tree is killed,
            // since the game runs as a child of xvfb-run.
            bool ended = game.WaitForExit(TimeSpan.FromSeconds(plan.Seconds ?? 120));
            if (!ended) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Thread.Sleep(400); // the tail of the last sound reaches the recording
            Signal(recorder, "INT");
            recorder.WaitForExit(5000);
            capture.Finish();

            capture.SaveWav(wav);
            var rec = Recording.Load(wav);
            double start = capture.Start;
            File.WriteAllText(Path.Combine(dir, "timing.txt"), FormattableString.Invariant($"recording {start:F3}\nlaunched {launched:F3}\n"));
            return new RunResult
            {
                Plan = plan, Recording = rec, Log = SoundLogFile.Read(log), RecordingStart = start, Launched = launched,
                ExitCode = ended ? game.ExitCode : 0,
            };
        }
        finally
        {
            // Also reached when a step above threw, so any of the three may still be null or
            // already over. The clients go first and their server last.
            foreach (var p in new[] { game, recorder, keeper })
            {
                if (p is { HasExited: false }) p.Kill(entireProcessTree: true);
                p?.Dispose();
            }
            RunToEnd("pulseaudio", new[] { "-k" }, env);
        }
    }
}
