using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

// Mines that blow up and ambushers that appear when the target comes near; saws and spiked balls that spin.
public partial class EnemyManager
{
    private void NearTargetActionSettings()
    {
        // a mine or an ambusher shot dead is falling out of the level: it neither blows up nor appears
        if (!nearTargetAction || actionTriggered || isDead) return;

        var p = Position;
        // a positive offset puts the circle toward −x and −y
        var centre = p - actionTriggerCenter;
        int layer = Runtime.Layers.NumberOf(targetLayerName);
        bool found = layer >= 0 && Scene.Physics.OverlapCircle(centre, actionTriggerRadius, LayerMask.Of(layer)) != null;

        if (actionType == 0 && found)
        {
            if (selfDestructEffect != null) Spawn(selfDestructEffect, p + selfDestructEffectPos);
            if (addSelfDestructSound)
            {
                Log.Info(Name);
                PlayOnMusicSource(selfDestructSound);
            }
            Destroy(Entity);
            actionTriggered = true;
        }

        if (actionType == 1)
        {
            // hidden and intangible until it appears
            if (collider != null) collider.Enabled = false;
            if (found)
            {
                if (anim != null) anim.Speed = 1f;
                s_appearMovementDelay.Start(this, delayAfterAppeared);
                actionTriggered = true;
            }
        }
    }

    private void ConstantRotatationSettings()
    {
        if (!constantRotation) return;
        // clockwise on screen, 45° a second at speed 1
        objectToRotate?.Rotate(-45f * Clock.Delta * rotationSpeed);
    }
}
