using CsCheck;
using Hopscape.Engine;
using Hopscape.Fuzz;

namespace Hopscape.Tools.Tests;

/// <summary>The fuzzers of tools/Hopscape.Fuzz at a size that runs in seconds: every reader of a file a player
/// can touch takes its good seeds and, for damaged files, either takes them or refuses them with its own
/// message; it never throws anything else. The tool runs the same harnesses at a million cases each.</summary>
public class ReaderFuzzTests
{
    public static TheoryData<string> ReaderNames => new(Readers.All.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(ReaderNames))]
    public void Every_seed_is_a_good_file_for_its_reader(string name)
    {
        Log.WriteToStandardError = false;
        var reader = Readers.Named(name);
        using var ws = new Workspace();
        foreach (var seed in reader.Seeds) Assert.Equal(Outcome.Accepted, reader.Run(ws, seed));
    }

    [Theory]
    [MemberData(nameof(ReaderNames))]
    public void Damaged_files_are_taken_or_refused_never_thrown(string name)
    {
        Log.WriteToStandardError = false;
        var reader = Readers.Named(name);
        using var ws = new Workspace();
        // an exception other than the reader's own refusal fails the property, and CsCheck shrinks the file
        Mutator.Files(reader.Seeds).Sample(file => { reader.Run(ws, file); }, iter: 3000, threads: 1);
    }
}
