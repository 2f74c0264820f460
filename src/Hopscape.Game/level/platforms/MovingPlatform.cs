using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A platform that travels along its waypoints (looping, or back and forth), easing in and out of each leg
/// and waiting at each waypoint. Characters standing on it ride along and characters in its way are pushed,
/// both through their own controller so they still collide with the level.
/// </summary>
public class MovingPlatform : RaycastController
{
    public LayerMask passengerMask;
    /// <summary>Waypoints relative to where the platform stands when it starts.</summary>
    public Vector3[] localWaypoints = Array.Empty<Vector3>();
    public Vector3[] globalWaypoints = Array.Empty<Vector3>();
    public float speed;
    public bool cyclic;
    public float waitTime;
    /// <summary>0 for constant speed; larger values start and stop each leg more gently.</summary>
    public float easeAmount;

    public int fromWaypointIndex;
    public float percentBetweenWaypoints;
    public float nextMoveTime;

    // sized for a crowd on the platform from the start: the first passengers come in play
    public List<PassengerMovement> passengerMovement = new(16);
    public Dictionary<Entity, Controller2D?> passengerDictionary = new(16);

    private readonly HashSet<Entity> _movedPassengers = new(16);
    private bool _brokenPath;

    public struct PassengerMovement
    {
        public Entity transform;
        public Vector3 velocity;
        public bool standingOnPlatform;
        public bool moveBeforePlatform;

        public PassengerMovement(Entity transform, Vector3 velocity, bool standingOnPlatform, bool moveBeforePlatform)
        {
            this.transform = transform;
            this.velocity = velocity;
            this.standingOnPlatform = standingOnPlatform;
            this.moveBeforePlatform = moveBeforePlatform;
        }
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        var origin = new Vector3(Position, 0f);
        globalWaypoints = new Vector3[localWaypoints.Length];
        for (int i = 0; i < localWaypoints.Length; i++) globalWaypoints[i] = localWaypoints[i] + origin;

        // a leg of no length would divide by zero and send the platform nowhere
        string? fault = null;
        if (localWaypoints.Length < 2) fault = $"has {localWaypoints.Length} waypoint(s); a path needs at least two";
        else
        {
            int legs = cyclic ? localWaypoints.Length : localWaypoints.Length - 1;
            for (int i = 0; i < legs && fault == null; i++)
                if (localWaypoints[i] == localWaypoints[(i + 1) % localWaypoints.Length])
                    fault = $"has the same waypoint twice in a row (numbers {i} and {(i + 1) % localWaypoints.Length})";
        }
        if (fault != null)
        {
            _brokenPath = true;
            Log.Error($"{Scene.Source}: moving platform '{Name}' {fault}; it stays where it is");
        }
    }

    protected override void OnFrame()
    {
        if (_brokenPath) return;
        UpdateRaycastOrigins();

        Vector3 velocity = CalculatePlatformMovement();
        CalculatePassengerMovement(velocity);

        MovePassengers(true);
        Entity.Translate(new Vector2(velocity.X, velocity.Y));
        MovePassengers(false);
    }

    /// <summary>Eases a leg's progress: 0 and 1 stay, the middle is reached at the middle.</summary>
    public float Ease(float x)
    {
        float a = easeAmount + 1f;
        float xa = MathF.Pow(x, a);
        return xa / (xa + MathF.Pow(1f - x, a));
    }

    /// <summary>This frame's displacement along the path (zero while waiting).</summary>
    public Vector3 CalculatePlatformMovement()
    {
        // timed from the level's start: the session's time as a float would round waits differently later on
        float now = (float)(Clock.Time - Scene.StartTime);
        if (now < nextMoveTime) return Vector3.Zero;

        int n = globalWaypoints.Length;
        fromWaypointIndex %= n;
        int toWaypointIndex = (fromWaypointIndex + 1) % n;
        float distance = Vector3.Distance(globalWaypoints[fromWaypointIndex], globalWaypoints[toWaypointIndex]);
        percentBetweenWaypoints += Clock.Delta * speed / distance;
        percentBetweenWaypoints = Scalar.ClampUnit(percentBetweenWaypoints);
        float eased = Ease(percentBetweenWaypoints);

        Vector3 newPosition = Scalar.Blend(globalWaypoints[fromWaypointIndex], globalWaypoints[toWaypointIndex], eased);

        if (percentBetweenWaypoints >= 1f)
        {
            percentBetweenWaypoints = 0f;
            fromWaypointIndex++;
            if (!cyclic && fromWaypointIndex >= n - 1)
            {
                fromWaypointIndex = 0;
                Array.Reverse(globalWaypoints);
            }
            nextMoveTime = now + waitTime;
        }

        return newPosition - new Vector3(Position, 0f);
    }

    /// <summary>Finds who this displacement carries or pushes, and by how much.</summary>
    public void CalculatePassengerMovement(Vector3 velocity)
    {
        _movedPassengers.Clear();
        passengerMovement.Clear();

        float directionX = Scalar.Sign(velocity.X);
        float directionY = Scalar.Sign(velocity.Y);

        // moving vertically: whoever is above a rising platform, or below a sinking one
        if (velocity.Y != 0f)
        {
            float rayLength = MathF.Abs(velocity.Y) + skinWidth;
            for (int i = 0; i < verticalRayCount; i++)
            {
                Vector2 origin = directionY == -1f ? raycastOrigins.bottomLeft : raycastOrigins.topLeft;
                origin += Vector2.UnitX * (verticalRaySpacing * i);
                if (!Cast(origin, new Vector2(0f, directionY), rayLength, passengerMask, out var hit) || hit.Distance == 0f) continue;
                if (!_movedPassengers.Add(hit.Entity)) continue;
                float pushX = directionY == 1f ? velocity.X : 0f;
                float pushY = velocity.Y - (hit.Distance - skinWidth) * directionY;
                passengerMovement.Add(new PassengerMovement(hit.Entity, new Vector3(pushX, pushY, 0f), directionY == 1f, true));
            }
        }

        // moving horizontally: whoever is in the way
        if (velocity.X != 0f)
        {
            float rayLength = MathF.Abs(velocity.X) + skinWidth;
            for (int i = 0; i < horizontalRayCount; i++)
            {
                Vector2 origin = directionX == -1f ? raycastOrigins.bottomLeft : raycastOrigins.bottomRight;
                origin += Vector2.UnitY * (horizontalRaySpacing * i);
                if (!Cast(origin, new Vector2(directionX, 0f), rayLength, passengerMask, out var hit) || hit.Distance == 0f) continue;
                if (!_movedPassengers.Add(hit.Entity)) continue;
                float pushX = velocity.X - (hit.Distance - skinWidth) * directionX;
                float pushY = -skinWidth;
                passengerMovement.Add(new PassengerMovement(hit.Entity, new Vector3(pushX, pushY, 0f), false, true));
            }
        }

        // riders on top of a platform that sinks or only moves sideways follow it afterwards
        if (directionY == -1f || (velocity.Y == 0f && velocity.X != 0f))
        {
            float rayLength = skinWidth * 2f;
            for (int i = 0; i < verticalRayCount; i++)
            {
                Vector2 origin = raycastOrigins.topLeft + Vector2.UnitX * (verticalRaySpacing * i);
                if (!Cast(origin, Vector2.UnitY, rayLength, passengerMask, out var hit) || hit.Distance == 0f) continue;
                if (!_movedPassengers.Add(hit.Entity)) continue;
                passengerMovement.Add(new PassengerMovement(hit.Entity, velocity, true, false));
            }
        }
    }

    /// <summary>Moves the passengers of this frame that go before (or after) the platform itself.</summary>
    public void MovePassengers(bool beforeMovePlatform)
    {
        foreach (var passenger in passengerMovement)
        {
            if (!passengerDictionary.TryGetValue(passenger.transform, out var controller))
            {
                controller = passenger.transform.Get<Controller2D>();
                passengerDictionary.Add(passenger.transform, controller);
            }
            if (passenger.moveBeforePlatform == beforeMovePlatform)
                controller?.Move(new Vector2(passenger.velocity.X, passenger.velocity.Y), passenger.standingOnPlatform);
        }
    }
}
