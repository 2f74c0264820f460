using System.Globalization;
using System.Text;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>The game's part of a trace line: the player's state and the shared counters.</summary>
public static class GameTrace
{
    public static string Describe(Runtime rt)
    {
        var sb = new StringBuilder(200);
        var p = rt.Scene.FindComponent<Player>();
        if (p != null)
        {
            var pos = p.Entity.Position;
            var c = p.controller?.collisions ?? default;
            sb.Append("\"player\":{\"x\":").Append(Num(pos.X)).Append(",\"y\":").Append(Num(pos.Y))
              .Append(",\"vx\":").Append(Num(p.velocity.X)).Append(",\"vy\":").Append(Num(p.velocity.Y))
              .Append(",\"below\":").Append(Bool(c.below)).Append(",\"above\":").Append(Bool(c.above))
              .Append(",\"left\":").Append(Bool(c.left)).Append(",\"right\":").Append(Bool(c.right))
              .Append("},");
        }
        sb.Append("\"gold\":").Append(Player.altınSayaç.ToString(CultureInfo.InvariantCulture))
          .Append(",\"stars\":").Append(Player.sayaçYıldız.ToString(CultureInfo.InvariantCulture))
          .Append(",\"lives\":").Append(Player.can.ToString(CultureInfo.InvariantCulture))
          .Append(",\"gameOver\":").Append(Bool(Player.gameOver))
          .Append(",\"levelCleared\":").Append(Bool(Player.levelCleared));
        return sb.ToString();
    }

    // A NaN or an infinity is written as the string JSON readers know it by ("NaN", "Infinity", "-Infinity"):
    // written as 0 it would pass for a real position and hide the fault.
    private static string Num(float v) =>
        float.IsFinite(v) ? v.ToString("0.#####", CultureInfo.InvariantCulture)
        : float.IsNaN(v) ? "\"NaN\"" : v > 0f ? "\"Infinity\"" : "\"-Infinity\"";
    private static string Bool(bool b) => b ? "true" : "false";
}
