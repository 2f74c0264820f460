/*
 * Sends the command line to the probe its first argument names, otherwise to BenchmarkDotNet's
 * switcher.
 */
using BenchmarkDotNet.Running;

namespace Hopscape.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // The flag stays in args, so PlayProbe reads its frame count from index 1.
        if (args.Length > 0 && args[0] == "--alloc-probe") AllocationProbe.Run(args);
        else if (args.Length > 0 && args[0] == "--draw-probe") DrawProbe.Run(args);
        else if (args.Length > 0 && args[0] == "--play-probe") PlayProbe.Run(args);
        else if (args.Length > 0 && args[0] == "--stress-probe") StressFrameBench.Probe(args);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
