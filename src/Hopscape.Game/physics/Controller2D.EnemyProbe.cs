using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

public partial class Controller2D
{
    // Casts down from the true bottom edge, wherever the move goes, so that what lies under the feet (an
    // enemy to stomp, an obstacle) is handed to the player even on the way up. Changes nothing of the move.
    partial void EnemyProbe(Vector2 moveAmount, float rayLength)
    {
        var p = player;
        if (p == null) return;
        var mask = p.enemyCollisionMask;
        float y = raycastOrigins.bottomLeft.Y - skinWidth;
        for (int j = 0; j < verticalRayCount; j++)
        {
            var origin = new Vector2(raycastOrigins.bottomLeft.X + j * verticalRaySpacing + moveAmount.X, y);
            if (!Cast(origin, -Vector2.UnitY, rayLength, mask, out var hit)) continue;
            p.EnemyHitCollisions(hit);
            rayLength = hit.Distance;
        }
    }
}
