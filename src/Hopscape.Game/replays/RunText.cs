using System.Globalization;
using System.Text;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Bytes of text built in place and kept for the next use: a kept best run's replay and ghost, and the best-times
/// table, are written on the frame the flag is reached, so they are put together here rather than through
/// strings. It grows only when a text is longer than any before it.
/// </summary>
internal sealed class TextBuffer(int capacity)
{
    private byte[] _bytes = new byte[Math.Max(capacity, 64)];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Makes room for <paramref name="bytes"/> in all, so a text of that length is written without growing.</summary>
    public void EnsureCapacity(int bytes)
    {
        if (bytes > _bytes.Length) Array.Resize(ref _bytes, bytes);
    }

    public TextBuffer Ascii(ReadOnlySpan<byte> text)
    {
        Room(text.Length);
        text.CopyTo(_bytes.AsSpan(Length));
        Length += text.Length;
        return this;
    }

    public TextBuffer Byte(byte b)
    {
        Room(1);
        _bytes[Length++] = b;
        return this;
    }

    public TextBuffer Text(string text)
    {
        Room(Encoding.UTF8.GetMaxByteCount(text.Length));
        Length += Encoding.UTF8.GetBytes(text, _bytes.AsSpan(Length));
        return this;
    }

    public TextBuffer Number(long value)
    {
        Room(20);
        value.TryFormat(_bytes.AsSpan(Length), out int n, default, CultureInfo.InvariantCulture);
        Length += n;
        return this;
    }

    public TextBuffer Number(float value, ReadOnlySpan<char> format)
    {
        int n;
        while (!value.TryFormat(_bytes.AsSpan(Length), out n, format, CultureInfo.InvariantCulture)) Room(_bytes.Length - Length + 64);
        Length += n;
        return this;
    }

    private void Room(int more)
    {
        if (Length + more > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + more));
    }
}

/// <summary>The text of a kept run, byte for byte what <see cref="Replay.ToText"/> and <see cref="GhostPose.Format"/>
/// give for it, written into a <see cref="TextBuffer"/>.</summary>
internal static class RunText
{
    // every key a replay line can name, in the order the words are written, with its name
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly byte[][] KeyNames = Array.ConvertAll(Keys, k => Encoding.UTF8.GetBytes(k.ToString()));
    // the pad words as an array: a loop over the read-only list would box an enumerator for every line
    private static readonly (string Name, int X, int Y)[] Pads = [.. ScriptedInput.PadWords];
    private static readonly byte[][] PadNames = Array.ConvertAll(Pads, p => Encoding.UTF8.GetBytes(p.Name));

    /// <summary>A cleared run's replay: the header <see cref="Replay.ToText"/> writes, then its script.</summary>
    public static void Replay(TextBuffer to, string level, string levelHash, RunTrack<InputFrame> frames, int stars, string assist)
    {
        to.Clear();
        to.Ascii("# replay "u8).Number(Engine.Replay.FormatVersion).Byte((byte)'\n');
        to.Ascii("# level "u8).Text(level).Byte((byte)'\n');
        to.Ascii("# hash "u8).Text(levelHash).Byte((byte)'\n');
        to.Ascii("# frames "u8).Number(frames.Count).Byte((byte)'\n');
        to.Ascii("# stars "u8).Number(stars).Byte((byte)'\n');
        to.Ascii("# result cleared\n"u8);
        if (assist.Length > 0) to.Ascii("# assist "u8).Text(assist).Byte((byte)'\n');
        Script(to, frames);
    }

    /// <summary>What <see cref="Engine.Replay.Script"/> gives: one line per run of equal frames, empty frames left out.</summary>
    private static void Script(TextBuffer to, RunTrack<InputFrame> frames)
    {
        for (int i = 0; i < frames.Count;)
        {
            var first = frames[i];
            int j = i;
            while (j + 1 < frames.Count && Same(frames[j + 1], first)) j++;
            if (!IsEmpty(first))
            {
                to.Number(i);
                if (j != i) to.Byte((byte)'-').Number(j);
                to.Byte((byte)' ');
                Words(to, first);
                to.Byte((byte)'\n');
            }
            i = j + 1;
        }
    }

    private static bool Same(in InputFrame a, in InputFrame b) =>
        a.HeldKeys == b.HeldKeys && a.PadX == b.PadX && a.PadY == b.PadY && a.PointerHeld == b.PointerHeld
        && (!a.PointerHeld || Round(a.PointerPosition) == Round(b.PointerPosition));

    private static System.Numerics.Vector2 Round(System.Numerics.Vector2 p) => new(MathF.Round(p.X, 1), MathF.Round(p.Y, 1));

    private static bool IsEmpty(in InputFrame f)
    {
        if (f.PointerHeld) return false;
        foreach (var k in Keys) if (f.IsHeld(k)) return false;
        foreach (var (_, x, y) in Pads)
            if ((x != 0 && f.PadX == x) || (y != 0 && f.PadY == y)) return false;
        return true;
    }

    private static void Words(TextBuffer to, in InputFrame f)
    {
        bool first = true;
        for (int k = 0; k < Keys.Length; k++)
            if (f.IsHeld(Keys[k])) Word(to, KeyNames[k], ref first);
        for (int p = 0; p < PadNames.Length; p++)
        {
            var (_, x, y) = Pads[p];
            if ((x != 0 && f.PadX == x) || (y != 0 && f.PadY == y)) Word(to, PadNames[p], ref first);
        }
        if (f.PointerHeld)
        {
            var at = Round(f.PointerPosition);
            Word(to, "Pointer "u8, ref first);
            to.Number(at.X, "0.#").Byte((byte)' ').Number(at.Y, "0.#");
        }
    }

    private static void Word(TextBuffer to, ReadOnlySpan<byte> word, ref bool first)
    {
        if (!first) to.Byte((byte)' ');
        first = false;
        to.Ascii(word);
    }

    /// <summary>A run's path, one line a frame, as <see cref="GhostPose.Format"/> writes it.</summary>
    public static void Ghost(TextBuffer to, RunTrack<GhostPose> path)
    {
        to.Clear();
        for (int b = 0; b < path.BlockCount; b++)
            foreach (ref readonly var p in path.Block(b)) GhostLine(to, p);
    }

    private static void GhostLine(TextBuffer to, in GhostPose p)
    {
        if (!p.Exists) { to.Ascii("-\n"u8); return; }
        to.Number(p.X, "0.###").Byte((byte)' ').Number(p.Y, "0.###").Byte((byte)' ').Byte(p.FlipX ? (byte)'1' : (byte)'0').Byte((byte)' ');
        if (p.Sprite.Length == 0) to.Byte((byte)'-');
        else to.Text(p.Sprite);
        to.Byte((byte)'\n');
    }
}

/// <summary>
/// What an attempt records frame by frame, in blocks of a minute that are kept when the attempt ends: the next
/// attempt fills the same blocks, so the record grows only in an attempt longer than any before it in the session,
/// a block at a time and without copying what it holds.
/// </summary>
internal sealed class RunTrack<T>
{
    public const int BlockFrames = 60 * 60;

    private readonly List<T[]> _blocks = new();

    public int Count { get; private set; }

    public T this[int i] => _blocks[i / BlockFrames][i % BlockFrames];

    /// <summary>Room for <paramref name="frames"/> frames without growing.</summary>
    public void EnsureCapacity(int frames)
    {
        while (_blocks.Count * BlockFrames < frames) _blocks.Add(new T[BlockFrames]);
    }

    public void Add(in T value)
    {
        int block = Count / BlockFrames;
        if (block == _blocks.Count) _blocks.Add(new T[BlockFrames]);
        _blocks[block][Count % BlockFrames] = value;
        Count++;
    }

    /// <summary>Forgets the frames (the blocks are kept for the next attempt).</summary>
    public void Clear()
    {
        // what the blocks hold is left in place: the next attempt writes over it before reading it
        Count = 0;
    }

    /// <summary>The frames held, block by block, in order.</summary>
    public ReadOnlySpan<T> Block(int block) => _blocks[block].AsSpan(0, Math.Min(BlockFrames, Count - block * BlockFrames));

    public int BlockCount => (Count + BlockFrames - 1) / BlockFrames;
}
