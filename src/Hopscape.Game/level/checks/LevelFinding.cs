using System.Globalization;
using System.Numerics;

namespace Hopscape.Game;

/// <summary>How much a finding matters: a problem fails the check, a warning is only shown.</summary>
public enum FindingSeverity { Problem, Warning }

/// <summary>One thing the level checker found: the file, the rule, the object (its Tiled id, or 0 for a block or
/// pickup painted with a marker tile, or for the level as a whole) and where it is.</summary>
public sealed record LevelFinding(string File, string Rule, FindingSeverity Severity, int ObjectId, string Subject, Vector2? Where, string Message)
{
    /// <summary>Tiled's view of <see cref="Where"/>: pixels with y down, and the cell (column, row from the top).</summary>
    public (float X, float Y, int Column, int Row)? MapPosition { get; init; }

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        string who = ObjectId > 0 ? $"object {ObjectId} '{Subject}'" : Subject;
        string at = MapPosition is { } m ? string.Format(inv, " at x {0:0} y {1:0} (tile {2},{3})", m.X, m.Y, m.Column, m.Row) : "";
        string tag = Severity == FindingSeverity.Warning ? "warning: " : "";
        return $"{File}: {tag}{who}{at}: {Message} [{Rule}]";
    }
}
