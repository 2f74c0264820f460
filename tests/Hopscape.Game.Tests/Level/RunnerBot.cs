using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.Game.Tests.Level;

/// <summary>
/// A player that knows nothing of the level beyond what is on screen: it holds right, hops up a wall it meets
/// (higher for a higher wall), walks off a ledge onto lower ground and jumps a pit, as far as it can onto a
/// long landing and to the middle of a short one. Before each move on the ground it looks at what can hurt:
/// enemies, obstacles and enemy shots, each carried forward from how it moves now (a patrol between its two
/// points, a blade through the frames of its swing, a drop or a shot falling). If running on would meet one it
/// jumps over or onto it (a landing on top stomps an enemy), and if no jump is clean it waits, or steps back,
/// until the way is clear. A level it finishes has no jump the character cannot make, no dead end on its main
/// path, and no hazard that cannot be passed by a player who watches it.
/// </summary>
internal sealed class RunnerBot(PlayerWorld world) : IInputSource
{
    /// <summary>Frames the jump key stays held: past the apex, so every jump is the full height.</summary>
    private const int HoldFrames = 34;
    private const float Dt = PlayerWorld.Dt;
    private const float RunSpeed = 1.5f;
    /// <summary>How far ahead in time a run or a wait must be clear.</summary>
    private const float RunHorizon = 0.7f, WaitHorizon = 0.45f;
    /// <summary>Room kept between the player's box and anything that hurts.</summary>
    private const float Margin = 0.03f;
    /// <summary>A mine's blast, a little wider than the explosion's box.</summary>
    private const float BlastSize = 0.5f;

    private int _holding;
    private bool _released = true;
    private readonly Dictionary<Entity, Vector2> _lastSeen = new();
    private List<Threat> _threats = new();

    public Action<string>? Trace { get; set; }

    /// <summary>Frames spent waiting (or stepping back) for the way to clear.</summary>
    public int WaitFrames { get; private set; }

    /// <summary>What the bot pressed, frame by frame.</summary>
    public List<string> Pressed { get; } = new();

    /// <summary>The presses as an input script for the game (<c>--input</c>), one line per run of equal frames.</summary>
    public string ToScript()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Pressed.Count;)
        {
            int j = i;
            while (j + 1 < Pressed.Count && Pressed[j + 1] == Pressed[i]) j++;
            sb.Append(i == j ? $"{i}" : $"{i}-{j}").Append(' ').Append(Pressed[i]).Append('\n');
            i = j + 1;
        }
        return sb.ToString();
    }

    public void Read(long frame, ref InputFrame input)
    {
        _threats = LookAround();
        var keys = Decide();
        Trace?.Invoke($"{frame} {_why} x {world.Position.X:0.00} y {world.Position.Y:0.00} below {world.Collisions.below} keys {string.Join(' ', keys)} threats {string.Join("; ", _threats.Select(t => t.At(0)?.Center.ToString("0.00") ?? "-"))}");
        foreach (var k in keys) input.Hold(k);
        Pressed.Add(string.Join(' ', keys));
    }

    private string _why = "";

    /// <summary>Takes over again after someone else held the keys (a search trying a detour): whatever jump it
    /// was holding is over, and the jump key must come up before its next press.</summary>
    public void Resume()
    {
        _holding = 0;
        _released = false;
    }

    private Key[] Decide()
    {
        _why = "";
        // under the opening black screen nothing answers the keys: wait for the "Go" to go
        if (world.ShowsGo) return [];
        if (_holding > 0)
        {
            _holding--;
            return [Key.Right, Key.Space];
        }
        // a new press needs a frame with the key up
        if (!_released)
        {
            _released = true;
            return [Key.Right];
        }
        // before the first frame the player has no box yet
        if (world.Player.isDamaged || world.Player.collider == null) return [Key.Right];
        if (!world.Collisions.below)
        {
            // in the air only the way it drifts can change: on, hold back, or back away
            // (a pit in the forecast is no reason: the forecast goes through walls, the character does not)
            if (!Hurts(Move.Run with { Horizon = 1f })) return [Key.Right];
            if (Clear(Move.Wait with { Horizon = 1f })) return [];
            if (Clear(Move.Back with { Horizon = 1f })) return [Key.Left];
            return [Key.Right];
        }

        int terrain = JumpFrames();
        if (terrain < 0)
        {
            // a pit crossed on a moving platform: stand at the edge until it comes alongside
            _why = "ferry";
            if (CanWait) return Wait();
            if (Clear(Move.Back)) return Back();
            return Wait();
        }
        if (terrain > 0)
        {
            _why = "terrain";
            // the ground ahead asks for this jump: only what could hurt on the way holds it back
            if (!Hurts(Move.Jump(terrain))) return Jump(terrain);
            if (CanWait) return Wait();
            if (Clear(Move.Back)) return Back();
            return Jump(terrain);
        }
        if (Clear(Move.Run)) return [Key.Right];
        foreach (int hold in new[] { HoldFrames, 20, 10 })
            if (Clear(Move.Jump(hold)) && LandsOnGround(hold)) { _why = "dodge"; return Jump(hold); }
        // too far yet to jump it: run on while a jump a little later would clear it
        if (Clear(Move.Run with { Horizon = 0.15f }))
            for (float later = 0.1f; later <= 0.6f; later += 0.1f)
                if (Clear(Move.Jump(HoldFrames) with { PreRun = later, Horizon = later + 1.3f })) return [Key.Right];
        // edge up as near as is safe: a mine goes off from its edge, a jump is shorter from close by
        if (Clear(Move.Creep)) return [Key.Right];
        if (CanWait) return Wait();
        if (Clear(Move.Back)) return Back();
        return [Key.Right];
    }

    /// <summary>Standing still is safe: nothing comes, and the ground is not a falling tile already shaking.</summary>
    private bool CanWait => !OnCrumblingGround() && Clear(Move.Wait);

    private bool OnCrumblingGround()
    {
        var box = world.Player.collider!.Bounds;
        var physics = world.Runtime.Scene.Physics;
        foreach (float x in new[] { box.Min.X + 0.01f, box.Max.X - 0.01f })
        {
            if (!physics.RayCast(new Vector2(x, box.Min.Y + 0.02f), -Vector2.UnitY, 0.06f, world.Controller.collisionMask, out var hit)) continue;
            if (hit.Entity.Get<FallingTile>() is not { setTile: true }) return false;
        }
        return true;
    }

    private Key[] Jump(int hold)
    {
        _holding = hold - 1;
        _released = false;
        return [Key.Right, Key.Space];
    }

    private Key[] Wait()
    {
        WaitFrames++;
        return [];
    }

    private Key[] Back()
    {
        WaitFrames++;
        return [Key.Left];
    }

    // ---- the terrain ---------------------------------------------------------------------------

    /// <summary>How long to hold the jump key from now for the ground ahead: 0 for no jump.</summary>
    private int JumpFrames()
    {
        var box = world.Player.collider!.Bounds;
        var physics = world.Runtime.Scene.Physics;
        var mask = world.Controller.collisionMask;
        if (world.Collisions.right)
        {
            // a step: hop just over it, so that the hop does not carry on into whatever follows
            for (int cells = 1; cells <= 3; cells++)
            {
                var probe = new Vector2(box.Max.X - 0.02f, box.Min.Y + cells * 0.32f + 0.05f);
                if (!physics.RayCast(probe, Vector2.UnitX, 0.1f, mask, out _)) return cells switch { 1 => 6, 2 => 14, _ => HoldFrames };
            }
            return HoldFrames;
        }
        // a springboard on the way is a side route up: the runner keeps to the ground and hops over it
        foreach (var pad in world.Runtime.Scene.FindAllByTag(Tags.SpringBoard))
            if (pad.Get<BoxCollider>() is { } spring && spring.Bounds is var s
                && s.Min.X - box.Max.X is > 0.02f and < 0.16f && MathF.Abs(s.Min.Y - box.Min.Y) < 0.1f)
                return 10;
        // the ground a little ahead of the toes: none within a cell and a half below means a pit or a drop
        var toes = new Vector2(box.Max.X + 0.06f, box.Min.Y + 0.05f);
        bool Ground(float x) => physics.RayCast(new Vector2(x, toes.Y), -Vector2.UnitY, 0.5f, mask, out _);
        if (Ground(toes.X)) return 0;
        // a drop of up to three cells onto ground is walked off, as a player would
        if (physics.RayCast(toes, -Vector2.UnitY, 1.1f, mask, out var drop))
        {
            // a moving platform down there is walked off onto only if it is still under the feet on landing
            if (drop.Entity.GetInParent<MovingPlatform>() is not { } ferry || ferry.Entity.Get<BoxCollider>() is not { } fb) return 0;
            int fall = (int)MathF.Ceiling(MathF.Sqrt(2f * drop.Distance / MathF.Abs(world.Player.gravity)) / Dt);
            return UnderAt(ferry, fb.Bounds, toes.X + 0.45f, fall - 4, fall + 20) ? 0 : -1;
        }
        if (PlatformAhead(toes)) return -1;

        // over a pit: aim for the middle of a short landing, jump as far as possible onto a long one
        const float step = 0.04f;
        float x = toes.X;
        while (!Ground(x) && x < toes.X + 2f) x += step;
        float landing = x;
        while (Ground(x) && x < landing + 1.6f) x += step;
        float length = x - landing;
        if (length >= 1.6f || landing >= toes.X + 2f) return HoldFrames;
        float reach = landing - box.Min.X + length / 2f;
        const float shortest = 0.95f, longest = 1.55f;
        return Math.Clamp((int)MathF.Round((reach - shortest) / (longest - shortest) * HoldFrames), 1, HoldFrames);
    }

    /// <summary>The platform spans x at every frame from one to the other, by its own rules of motion run ahead.</summary>
    private bool UnderAt(MovingPlatform p, Bounds now, float x, int from, int to)
    {
        var points = (Vector3[])p.globalWaypoints.Clone();
        int n = points.Length;
        if (n < 2 || p.speed <= 0f) return now.Min.X < x && now.Max.X > x;
        int index = p.fromWaypointIndex;
        float percent = p.percentBetweenWaypoints, next = p.nextMoveTime, time = Now;
        var pos = p.Position;
        for (int frame = 1; frame <= to; frame++)
        {
            time += Dt;
            if (time >= next)
            {
                index %= n;
                int toIndex = (index + 1) % n;
                percent = MathF.Min(1f, percent + Dt * p.speed / Vector3.Distance(points[index], points[toIndex]));
                var at = Vector3.Lerp(points[index], points[toIndex], p.Ease(percent));
                pos = new Vector2(at.X, at.Y);
                if (percent >= 1f)
                {
                    percent = 0f;
                    index++;
                    if (!p.cyclic && index >= n - 1)
                    {
                        index = 0;
                        Array.Reverse(points);
                    }
                    next = time + p.waitTime;
                }
            }
            if (frame >= from && !(pos.X - now.Extents.X < x && pos.X + now.Extents.X > x)) return false;
        }
        return true;
    }

    /// <summary>A moving platform over the pit ahead, near the height of the feet: the way across is riding it.</summary>
    private bool PlatformAhead(Vector2 toes)
    {
        foreach (var platform in world.Runtime.Scene.FindComponents<MovingPlatform>())
        {
            if (platform.Entity.Get<BoxCollider>() is not { } box) continue;
            var b = box.Bounds;
            var path = platform.globalWaypoints;
            float left = path.Length > 0 ? path.Min(p => p.X) - b.Extents.X : b.Min.X;
            float right = path.Length > 0 ? path.Max(p => p.X) + b.Extents.X : b.Max.X;
            // near the feet somewhere on its path, or a drop below them that could be walked off onto it: one
            // that rises and sinks, or runs below the ledge, is waited for, not jumped past
            float low = path.Length > 0 ? path.Min(p => p.Y) + b.Extents.Y : b.Max.Y;
            float high = path.Length > 0 ? path.Max(p => p.Y) + b.Extents.Y : b.Max.Y;
            if (toes.X >= left - 0.3f && toes.X <= right && toes.Y > low - 0.4f && toes.Y < high + 1.1f) return true;
        }
        return false;
    }

    /// <summary>A jump taken only to dodge must not end in a pit.</summary>
    private bool LandsOnGround(int hold)
    {
        var path = Path(Move.Jump(hold), 1.3f).Last();
        return path.Grounded;
    }

    /// <summary>Surface under a point, within reach below it; null over a pit.</summary>
    private float? GroundUnder(float x, float fromY, float reach)
    {
        var physics = world.Runtime.Scene.Physics;
        return physics.RayCast(new Vector2(x, fromY), -Vector2.UnitY, reach, world.Controller.collisionMask, out var hit)
            ? hit.Point.Y
            : null;
    }

    // ---- moves ---------------------------------------------------------------------------------

    /// <param name="PreRun">Seconds of running before the jump.</param>
    /// <param name="StopAfter">Seconds after which the player stands still.</param>
    private readonly record struct Move(float Speed, int Hold, float Horizon, float PreRun = 0f, float StopAfter = float.MaxValue)
    {
        /// <summary>A few steps, then a stand that must stay safe.</summary>
        public static readonly Move Creep = new(RunSpeed, 0, 0.15f + WaitHorizon, StopAfter: 0.15f);
        public static readonly Move Run = new(RunSpeed, 0, RunHorizon);
        public static readonly Move Wait = new(0f, 0, WaitHorizon);
        public static readonly Move Back = new(-RunSpeed, 0, WaitHorizon);
        /// <summary>A jump is followed to its landing and a few steps beyond.</summary>
        public static Move Jump(int hold) => new(RunSpeed, hold, 1.3f);
    }

    private readonly record struct Pose(float Time, Bounds Box, float Vy, bool Grounded);

    /// <summary>Where the player's box goes over the next seconds if it makes the move: the character's own jump
    /// physics over the ground under it, the things it could meet left out.</summary>
    private IEnumerable<Pose> Path(Move move, float seconds)
    {
        var p = world.Player;
        var box = p.collider!.Bounds;
        var half = box.Extents;
        float x = box.Center.X, feet = box.Min.Y;
        var physics = world.Runtime.Scene.Physics;
        var mask = world.Controller.collisionMask;
        bool grounded = world.Collisions.below;
        float vy = grounded ? 0f : p.velocity.Y, vx = p.velocity.X;
        int takeOff = move.Hold > 0 && grounded ? (int)MathF.Round(move.PreRun / Dt) : -1;
        for (int frame = 1; frame * Dt <= seconds; frame++)
        {
            // the run eases toward its speed, at once on the ground and slowly in the air; the take-off frame
            // still eases as on the ground, since the character leaves it only with that frame's move
            float target = frame * Dt <= move.StopAfter ? move.Speed : 0f;
            vx += (target - vx) * MathF.Min(1f, Dt / (grounded ? p.accelerationTimeGrounded : p.accelerationTimeAirborne * 0.5f));
            if (frame - 1 == takeOff)
            {
                vy = p.maxJumpVelocity;
                grounded = false;
            }
            // walls stop it, as they stop the character (a step is climbed by the ground below)
            float dx = vx * Dt;
            if (dx != 0f && physics.RayCast(new Vector2(x + MathF.Sign(dx) * half.X, feet + (grounded ? 0.2f : 0.03f)), new Vector2(MathF.Sign(dx), 0f), MathF.Abs(dx) + 0.005f, mask, out _))
                dx = 0f;
            x += dx;
            if (grounded)
            {
                // follow the ground up a step or a slope and down a drop; over a pit keep the line
                float? g = GroundUnder(x, feet + 0.2f, 0.6f);
                if (g is { } surface) feet = surface;
            }
            else
            {
                if (takeOff >= 0 && frame - takeOff == move.Hold && vy > p.minJumpVelocity) vy = p.minJumpVelocity;
                vy += p.gravity * Dt;
                float next = feet + vy * Dt;
                if (vy < 0f && GroundUnder(x, feet + 0.01f, feet - next + 0.02f) is { } surface)
                {
                    feet = surface;
                    vy = 0f;
                    grounded = true;
                }
                else feet = next;
            }
            var at = new Bounds(new Vector2(x - half.X, feet), new Vector2(x + half.X, feet + 2f * half.Y));
            yield return new Pose(frame * Dt, at, vy, grounded);
        }
    }

    /// <summary>The move meets nothing that hurts within its horizon (a stomp from above is fine), and falls into no pit.</summary>
    private bool Clear(Move move) => Forecast(move, pits: true);

    private bool Hurts(Move move) => !Forecast(move, pits: false);

    private bool Forecast(Move move, bool pits)
    {
        var stomped = new HashSet<Threat>();
        var sprung = new Dictionary<Threat, float>();
        float lastFeet = world.Player.collider!.Bounds.Min.Y, startFeet = lastFeet;
        foreach (var pose in Path(move, move.Horizon))
        {
            // falling past any ledge it could land on is a fall into a pit
            if (pits && !pose.Grounded && pose.Box.Min.Y < startFeet - 1.5f) return false;
            foreach (var t in _threats)
            {
                if (stomped.Contains(t)) continue;
                Bounds? zone;
                if (t.Ambush is { } ambush)
                {
                    // an ambush cannot be touched until the player comes near; from then on it walks
                    if (!sprung.TryGetValue(t, out float since))
                    {
                        var nearest = Vector2.Clamp(ambush.Centre, pose.Box.Min, pose.Box.Max);
                        if (Vector2.Distance(nearest, ambush.Centre) > ambush.Radius) continue;
                        sprung[t] = since = pose.Time;
                    }
                    zone = t.At(pose.Time - since);
                }
                else zone = t.At(pose.Time);
                if (zone is not { } z || !z.Expanded(Margin).Overlaps(pose.Box)) continue;
                // a stomp lands squarely on top; a corner caught on the way down is a hit
                float under = MathF.Min(z.Max.X, pose.Box.Max.X) - MathF.Max(z.Min.X, pose.Box.Min.X);
                if (t.Stompable && pose.Vy < 0f && lastFeet >= z.Max.Y - 0.06f && under >= 0.12f)
                {
                    stomped.Add(t);
                    continue;
                }
                return false;
            }
            lastFeet = pose.Box.Min.Y;
        }
        return true;
    }

    // ---- what can hurt -------------------------------------------------------------------------

    /// <summary>Something that hurts, and where it will be after some seconds (null once it is harmless).</summary>
    /// <param name="Ambush">For a hidden enemy: the circle that wakes it; <see cref="At"/> then counts from its waking.</param>
    private sealed record Threat(Func<float, Bounds?> At, bool Stompable, (Vector2 Centre, float Radius)? Ambush = null);

    private List<Threat> LookAround()
    {
        var scene = world.Runtime.Scene;
        var mask = world.Player.enemyCollisionMask;
        var seen = new Dictionary<Entity, Vector2>();
        var list = new List<Threat>();
        var view = world.Position;
        foreach (var c in scene.FindComponents<Collider>())
        {
            if (!c.IsLive || !c.IsTrigger || !mask.Contains(c.Entity.Layer)) continue;
            var b = c.Bounds;
            var entity = c.Entity;
            var enemy = entity.GetInParent<EnemyManager>();
            // only what is near enough to matter in the next second or two (pit jumpers are timed from afar)
            bool far = b.Max.X < view.X - 1.5f || b.Min.X > view.X + 4f;
            if (far && enemy is not { enemyType: 4 }) continue;
            var mover = enemy?.Entity ?? entity;
            Vector2 now = mover.Position;
            Vector2 velocity = _lastSeen.TryGetValue(mover, out var before) ? (now - before) / Dt : Vector2.Zero;
            if (enemy is { enemyType: 4 } && velocity.LengthSquared() >= 1e-4f)
            {
                _hasLeapt.Add(enemy);
                _restingSince.Remove(enemy);
            }
            seen[mover] = now;
            list.Add(Forecast(c, b, enemy, mover, velocity));
        }
        // an ambusher still hidden cannot be touched, but a player who has seen the bush knows what it is
        foreach (var m in scene.FindComponents<EnemyManager>())
            if (m.nearTargetAction && m.actionType == 1 && !m.appeared && !m.isDead && m.Entity.Get<BoxCollider>() is { } hidden)
            {
                var b = hidden.Bounds;
                var walk = new Vector2(-MathF.Sign(m.Entity.LocalScale.X) * m.moveSpeed, 0f);
                var wake = (m.Entity.Position + m.actionTriggerCenter, m.actionTriggerRadius);
                if (b.Max.X >= view.X - 1.5f && b.Min.X <= view.X + 4f)
                    list.Add(new Threat(t => new Bounds(b.Min + walk * t, b.Max + walk * t), true, wake));
            }
        _lastSeen.Clear();
        foreach (var (e, p) in seen) _lastSeen[e] = p;
        return list;
    }

    private Threat Forecast(Collider c, Bounds b, EnemyManager? enemy, Entity mover, Vector2 velocity)
    {
        Vector2 start = mover.Position;
        Bounds Shifted(Vector2 to) => new(b.Min + to - start, b.Max + to - start);

        if (enemy != null)
        {
            if (enemy.isDead) return new Threat(_ => null, false);
            // a shell lying still only gets pushed
            if (enemy.onDormantState && velocity.LengthSquared() < 0.01f) return new Threat(_ => null, false);
            if (enemy.nearTargetAction && enemy.actionType == 0)
            {
                // a mine: setting it off from its trigger's edge is harmless, being in its blast is not
                var centre = b.Center;
                return new Threat(_ => Bounds.FromCenter(centre, new Vector2(BlastSize, BlastSize)), false);
            }
            bool stompable = (enemy.destroyableOnHit || enemy.resurrectable) && c.Entity.HasTag(Tags.Enemy);
            if (enemy.enemyType == 4 && velocity.LengthSquared() < 1e-4f) return Leap(enemy, b, stompable);
            if (enemy.enemyType == 1 && enemy.moveSpeed > 0f)
                return new Threat(t => Shifted(Patrol(enemy, start, t)), stompable);
            bool falls = velocity.Y < -0.05f || (enemy.useGravity && enemy.controller?.collisionMask == LayerMask.Nothing);
            float g = falls ? enemy.gravity * (enemy.enemyType == 3 ? MathF.Max(1f, enemy.fallSpeed) : 1f) : 0f;
            return new Threat(t => Shifted(start + velocity * t + new Vector2(0f, 0.5f * g * t * t)), stompable);
        }

        if (c.Entity.Get<FrameAnchor>() is { } anchor && anchor.renderer?.Entity.Get<SpriteAnimator>() is { } swing)
            return new Threat(t => Swing(anchor, swing, t, b), false);

        if (c.AttachedBody is { } body && body.BodyType == BodyType.Dynamic && velocity.LengthSquared() > 1e-4f)
        {
            float g = world.Runtime.Scene.Physics.Gravity.Y * body.GravityScale;
            return new Threat(t => Shifted(start + velocity * t + new Vector2(0f, 0.5f * g * t * t)), false);
        }
        return new Threat(_ => b, false);
    }

    // when each pit jumper came to rest, and which have leapt at all: its next leap follows its rest by its delay
    private readonly Dictionary<EnemyManager, float> _restingSince = new();
    private readonly HashSet<EnemyManager> _hasLeapt = new();
    private float Now => (float)world.Runtime.Clock.Time;

    private Threat Leap(EnemyManager jumper, Bounds atRest, bool stompable)
    {
        if (!_restingSince.ContainsKey(jumper)) _restingSince[jumper] = Now;
        float next = _hasLeapt.Contains(jumper) ? _restingSince[jumper] + jumper.jumpDelay : jumper.jumpAtStartDelay;
        float v0 = jumper.jumpVelocity, g = jumper.gravity, now = Now;
        return new Threat(t =>
        {
            float up = MathF.Max(0f, t + now - next);
            float rise = MathF.Max(0f, v0 * up + 0.5f * g * up * up);
            return new Bounds(atRest.Min + new Vector2(0f, rise), atRest.Max + new Vector2(0f, rise));
        }, stompable);
    }

    /// <summary>Where a patrol between two points has got to after some seconds.</summary>
    private static Vector2 Patrol(EnemyManager e, Vector2 now, float seconds)
    {
        bool vertical = e.backAndForthVertical;
        float a = vertical ? e.globalBackAndForthStartPos.Y : e.globalBackAndForthStartPos.X;
        float z = vertical ? e.globalBackAndForthEndPos.Y : e.globalBackAndForthEndPos.X;
        float c = vertical ? now.Y : now.X;
        float target = e.movingToEndPos ? z : a, other = e.movingToEndPos ? a : z;
        float left = e.moveSpeed * seconds;
        while (left > 0f && a != z)
        {
            float d = MathF.Abs(target - c);
            if (d >= left)
            {
                c += MathF.Sign(target - c) * left;
                break;
            }
            left -= d;
            c = target;
            (target, other) = (other, target);
        }
        return vertical ? now with { Y = c } : now with { X = c };
    }

    /// <summary>Where a swinging blade's head is after some seconds, read from the frames still to come.</summary>
    private static Bounds? Swing(FrameAnchor anchor, SpriteAnimator animator, float seconds, Bounds now)
    {
        var clip = animator.Animations?.Find(animator.CurrentStateName);
        if (clip == null) return now;
        string frame = clip.FrameAt(animator.StateTime + seconds * animator.Speed).Name;
        int i = Array.FindIndex(anchor.frames, f => f?.Name == frame);
        if (i < 0 || i >= anchor.points.Length) return now;
        var hinge = anchor.Entity.Parent!.Position;
        var centre = hinge + anchor.points[i];
        return Bounds.FromCenter(centre, now.Size);
    }
}
