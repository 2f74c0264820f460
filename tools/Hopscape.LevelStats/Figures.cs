namespace Hopscape.LevelStats;

/// <summary>The figures that need only a run's frames and the level's cells, kept apart from the game so that
/// they can be checked on small made-up runs.</summary>
public static class Figures
{
    public const int Space = 1 << (int)Hopscape.Engine.Key.Space;

    /// <summary>The widest run of pit columns crossed inside one stretch in the air: between the column the
    /// player left the ground in and the one it landed in. A pit the player stands over on a platform, or one
    /// it only jumps into, does not count.</summary>
    public static int WidestGap(IReadOnlyList<int> columns, IReadOnlyList<bool> grounded, Func<int, bool> isPit)
    {
        int widest = 0;
        for (int i = 1; i < columns.Count; i++)
        {
            if (grounded[i] || !grounded[i - 1]) continue;
            int j = i;
            while (j < columns.Count && !grounded[j]) j++;
            if (j == columns.Count) break;
            int from = Math.Min(columns[i - 1], columns[j]), to = Math.Max(columns[i - 1], columns[j]);
            int run = 0;
            for (int c = from + 1; c < to; c++)
            {
                run = isPit(c) ? run + 1 : 0;
                widest = Math.Max(widest, run);
            }
            i = j;
        }
        return widest;
    }

    /// <summary>Each press of the jump key: the frame it goes down and the last frame it is held.</summary>
    public static List<(int Down, int Up)> Presses(IReadOnlyList<int> keys)
    {
        var presses = new List<(int, int)>();
        for (int f = 0; f < keys.Count; f++)
        {
            if ((keys[f] & Space) == 0 || (f > 0 && (keys[f - 1] & Space) != 0)) continue;
            int end = f;
            while (end + 1 < keys.Count && (keys[end + 1] & Space) != 0) end++;
            presses.Add((f, end));
        }
        return presses;
    }

    /// <summary>The keys with one press moved by <paramref name="shift"/> frames, held as long; null when the
    /// move would run it into the press before or after it (they would merge into one).</summary>
    public static List<int>? Moved(IReadOnlyList<int> keys, List<(int Down, int Up)> presses, int index, int shift)
    {
        var (down, up) = presses[index];
        int lo = index > 0 ? presses[index - 1].Up + 2 : 0;
        int hi = index + 1 < presses.Count ? presses[index + 1].Down - 2 : keys.Count - 1;
        if (down + shift < lo || up + shift > hi) return null;
        var moved = keys.ToList();
        for (int f = down; f <= up; f++) moved[f] &= ~Space;
        for (int f = down + shift; f <= up + shift; f++) moved[f] |= Space;
        return moved;
    }

    /// <summary>How far each press that matters can move, earlier and later, with the run still passing.</summary>
    /// <remarks>A press matters when the run fails without it. Each is moved a frame at a time outwards until
    /// the run fails, <paramref name="cap"/> frames are reached, or it would merge with a neighbour; the window
    /// is the frames it can go down in. <paramref name="budget"/> bounds the runs made; presses not reached
    /// are counted in <see cref="WindowSearch.Unsearched"/>.</remarks>
    public static WindowSearch Windows(IReadOnlyList<int> keys, Func<List<int>, bool> passes, int cap, int budget)
    {
        var presses = Presses(keys);
        var result = new WindowSearch();
        int runs = 0;
        for (int p = 0; p < presses.Count; p++)
        {
            if (runs >= budget) { result.Unsearched++; continue; }
            var without = keys.ToList();
            for (int f = presses[p].Down; f <= presses[p].Up; f++) without[f] &= ~Space;
            runs++;
            if (passes(without)) continue;
            int Reach(int dir)
            {
                int ok = 0;
                for (int d = 1; d <= cap && runs < budget; d++)
                {
                    var moved = Moved(keys, presses, p, dir * d);
                    if (moved == null) break;
                    runs++;
                    if (!passes(moved)) return ok;
                    ok = d;
                }
                return ok;
            }
            int earlier = Reach(-1), later = Reach(1);
            result.Windows.Add(new PressWindow(presses[p].Down, earlier, later, earlier == cap || later == cap));
        }
        result.Runs = runs;
        return result;
    }
}

public sealed record PressWindow(int Frame, int Earlier, int Later, bool Capped)
{
    public int Frames => Earlier + Later + 1;
}

public sealed class WindowSearch
{
    public List<PressWindow> Windows { get; } = new();
    public int Unsearched { get; set; }
    public int Runs { get; set; }
    /// <summary>The narrowest window; of equals, one whose search ended inside the cap (an exact figure).</summary>
    public PressWindow? Tightest => Windows.OrderBy(w => w.Frames).ThenBy(w => w.Capped).FirstOrDefault();
}
