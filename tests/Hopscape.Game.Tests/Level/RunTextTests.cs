/*
 * Compares two ways of writing a kept run: RunText, which fills reused buffers from RunTrack
 * records, and the plain Replay and GhostPose formatters. Random frames and poses go through both,
 * and the resulting text must be equal. A separate test checks RunTrack itself, whose block
 * storage must give back the entries of the current run in order after being cleared and refilled.
 */
using System.Numerics;
using System.Text;
using CsCheck;
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Game.Tests.Level;

/// <summary>A kept run's replay and ghost, built in reused buffers on the flag's frame, are the very bytes a
/// Replay and the ghost formatter write for the same run.</summary>
public class RunTextTests
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>
    /// Held keys are drawn as a bit pattern with one bit per Key value, which fits an int only
    /// while there are at most 31 keys.
    /// </summary>
    private static readonly Gen<InputFrame> Frames =
        Gen.Select(Gen.Int[0, (1 << KeyCount) - 1], Gen.Int[-1, 1], Gen.Int[-1, 1], Gen.Bool, Gen.Float[-50f, 2000f], Gen.Float[-50f, 1100f],
            (keys, x, y, held, px, py) => new InputFrame { HeldKeys = keys, PadX = x, PadY = y, PointerHeld = held, PointerPosition = new Vector2(px, py) });

    // runs of equal frames, empty ones among them, as play gives them
    private static readonly Gen<InputFrame[]> Runs =
        Gen.Select(Gen.Frequency((2, Gen.Const(new InputFrame())), (3, Frames)), Gen.Int[1, 30], (f, n) => Enumerable.Repeat(f, n).ToArray())
           .Array[0, 40].Select(runs => runs.SelectMany(r => r).ToArray());

    /// <summary>
    /// About one pose in seven has no position (NaN) and no sprite. Other heights that are not
    /// finite become 1.5, and the accented sprite name makes the byte count differ from the
    /// character count.
    /// </summary>
    private static readonly Gen<GhostPose> Poses =
        Gen.Frequency(
            (1, Gen.Const(new GhostPose(float.NaN, float.NaN, false, ""))),
            (6, Gen.Select(Gen.Float[-1000f, 1000f], Gen.Float, Gen.Bool, Gen.OneOf<string>("", "player_run_03", "ïce-sprite"),
                (x, y, flip, sprite) => new GhostPose(x, float.IsFinite(y) ? y : 1.5f, flip, sprite))));

    [Fact]
    public void The_replay_and_ghost_bytes_are_those_of_the_plain_formatters()
    {
        // one text buffer and one record reused throughout, as the recorder reuses them from attempt to attempt
        var replayText = new TextBuffer(8);
        var ghostText = new TextBuffer(8);
        var track = new RunTrack<InputFrame>();
        var poses = new RunTrack<GhostPose>();
        // Runs on one thread because all samples share the buffers and tracks above.
        Gen.Select(Runs, Poses.Array[0, 200], Gen.OneOf<string>("", "speed=70 invincible")).Sample((frames, path, assist) =>
        {
            // Frames are first reduced to the form a replay stores, so both writers start from the
            // same values.
            var written = frames.Select(Replay.AsWritten).ToArray();
            var plain = new Replay("12", "00ff00ff00ff00ff", written.Length, 2, ReplayResult.Cleared, Replay.Script(written)) { Assist = assist };
            // Without this the previous sample's frames would stay in front of the new ones.
            track.Clear();
            foreach (var f in written) track.Add(f);
            RunText.Replay(replayText, "12", "00ff00ff00ff00ff", track, 2, assist);
            Assert.Equal(plain.ToText(), Encoding.UTF8.GetString(replayText.Written));

            poses.Clear();
            foreach (var p in path) poses.Add(p);
            RunText.Ghost(ghostText, poses);
            Assert.Equal(GhostPose.Format(path), Encoding.UTF8.GetString(ghostText.Written));
        }, iter: 500, threads: 1);
    }

    [Fact]
    public void A_record_longer_than_a_block_reads_back_in_order_and_a_shorter_one_after_it_holds_only_its_own()
    {
        var track = new RunTrack<int>();
        // Two full blocks and a part of a third, exactly one block, a few entries, then none: each
        // run is shorter than the last, so leftovers would show.
        int[] lengths = [RunTrack<int>.BlockFrames * 2 + 17, RunTrack<int>.BlockFrames, 5, 0];
        foreach (int n in lengths)
        {
            track.Clear();
            // Values start at n, so an entry left from an earlier, longer run never equals the one
            // expected at its index.
            for (int i = 0; i < n; i++) track.Add(n + i);
            Assert.Equal(n, track.Count);
            var all = new List<int>();
            for (int b = 0; b < track.BlockCount; b++) all.AddRange(track.Block(b).ToArray());
            Assert.Equal(Enumerable.Range(n, n), all);
            // The indexer is checked at every thousandth entry and at the last one; for an empty
            // record there is nothing to check.
            Assert.All(Enumerable.Range(0, n).Where(i => i % 1000 == 0 || i == n - 1), i => Assert.Equal(n + i, track[i]));
        }
    }
}
