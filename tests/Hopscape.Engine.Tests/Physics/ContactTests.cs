/*
 * Checks trigger overlaps, solid contacts and body movement by stepping small scenes built with
 * PhysicsFixture. The callback fills the scene, then the test looks objects up by name, changes
 * them and advances time with Steps, where 60 steps make one second. Recorder components collect
 * what each object is told, as strings such as "enter player" or as contact details. These records
 * pile up over the whole test, so the assertions depend on the number of steps taken so far.
 */
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Trigger_overlaps_enter_stay_and_exit_across_steps_on_both_objects()
    {
        var f = new PhysicsFixture(f =>
        {
            // Both boxes are 0.5 wide, so they overlap once their centres are less than 0.5 apart:
            // not at a distance of 2, but at 0.4 later on.
            f.Box("coin", new Vector2(0, 0), new Vector2(0.5f, 0.5f), trigger: true).Add<Recorder>();
            f.Box("player", new Vector2(-2, 0), new Vector2(0.5f, 0.5f)).Add<Recorder>();
        });
        var coin = f.Scene.FindByName("coin")!.Get<Recorder>()!;
        var player = f.Scene.FindByName("player")!;
        f.Steps(1);
        Assert.Empty(coin.Events);

        player.Position = new Vector2(-0.4f, 0);
        f.Steps(3);
        // Only the first of the three steps reports an enter; the other two report a stay. Both
        // sides hear the same sequence, though only the coin is a trigger.
        Assert.Equal(["enter player", "stay player", "stay player"], coin.Events);
        Assert.Equal(["enter coin", "stay coin", "stay coin"], player.Get<Recorder>()!.Events);

        player.Position = new Vector2(-2, 0);
        f.Steps(2);
        Assert.Equal("exit player", coin.Events[^1]);
        // Two steps were run after the player left, so a repeated exit in the second one would be
        // caught here.
        Assert.Single(coin.Events, e => e.StartsWith("exit"));
    }

    [Fact]
    public void Removing_or_disabling_one_side_ends_the_overlap_once()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true).Add<Recorder>();
            f.Circle("a", new Vector2(0.5f, 0), 0.2f);
            f.Circle("b", new Vector2(-0.5f, 0), 0.2f);
        });
        var zone = f.Scene.FindByName("zone")!.Get<Recorder>()!;
        f.Steps(1);
        // Sorted first, because both circles enter in the same step and their order is not part of
        // the rule.
        Assert.Equal(["enter a", "enter b"], zone.Events.Order());

        // One circle is destroyed and the other only disabled, both between steps. The zone must
        // hear one exit for each, although neither collider takes part in the next step.
        f.Scene.Destroy(f.Scene.FindByName("a")!);
        f.Scene.FindByName("b")!.Get<CircleCollider>()!.Enabled = false;
        f.Steps(3);
        Assert.Equal(1, zone.Events.Count(e => e == "exit a"));
        Assert.Equal(1, zone.Events.Count(e => e == "exit b"));
        // Once the overlap has ended no stay may follow. LastIndexOf gives -1 when there was no
        // stay at all, which also passes.
        Assert.True(zone.Events.LastIndexOf("stay a") < zone.Events.IndexOf("exit a"));
        Assert.True(zone.Events.LastIndexOf("stay b") < zone.Events.IndexOf("exit b"));
    }

    [Fact]
    public void Overlaps_follow_the_layer_collision_matrix_and_skip_tiles()
    {
        var f = new PhysicsFixture(f =>
        {
            // The tile lies under the zone, so the empty event list below also proves that tiles
            // don't report to triggers.
            f.Map(1f, "#");
            f.Box("zone", new Vector2(0.5f, 0.5f), new Vector2(2, 2), layer: 4, trigger: true).Add<Recorder>();
            f.Box("ghost", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), layer: 6);
        });
        f.Runtime.Layers.SetCollide(4, 6, false);
        f.Steps(2);
        Assert.Empty(f.Scene.FindByName("zone")!.Get<Recorder>()!.Events);
        // The layers are checked on each step, so boxes that already lie inside each other enter
        // as soon as their layers may collide.
        f.Runtime.Layers.SetCollide(4, 6, true);
        f.Steps(1);
        Assert.Equal(["enter ghost"], f.Scene.FindByName("zone")!.Get<Recorder>()!.Events);
    }

    [Fact]
    public void A_box_dropped_on_tiles_comes_to_rest_and_reports_one_contact()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Map(0.32f, "##########");
            var crate = f.Box("crate", new Vector2(1.1f, 2f), new Vector2(0.3f, 0.3f));
            // The sideways speed gives friction something to stop, and the row of ten tiles is 3.2
            // long, enough for the slide to end on it.
            crate.Add<RigidBody>().Velocity = new Vector2(1f, 0);
            crate.Add<Recorder>();
            f.Scene.FindByName("Ground")!.Add<Recorder>();
        });
        var crate = f.Scene.FindByName("crate")!;
        var body = crate.Get<RigidBody>()!;
        f.Steps(180);
        // Tile height plus half the box height. The body must rest on the surface rather than sink
        // in or hover.
        Assert.Equal(0.32f + 0.15f, crate.Position.Y, 1e-3f);
        Assert.Equal(0f, body.Velocity.Y, 1e-3f);
        Assert.Equal(0f, body.Velocity.X, 1e-3f);   // friction stopped the slide
        float x = crate.Position.X;
        f.Steps(30);
        Assert.Equal(x, crate.Position.X, 1e-5f);

        // The crate has been lying there for many steps, yet has one contact: it is reported when
        // touching begins, not on each step.
        var contact = Assert.Single(crate.Get<Recorder>()!.Contacts);
        Assert.Equal("Ground", contact.Other.Name);
        Assert.Equal(8, contact.OtherLayer);
        // The normal points from the ground towards the crate, so it faces up here.
        Assert.True(contact.Normal.Y > 0.9f);
        Assert.Equal(["contact crate"], f.Scene.FindByName("Ground")!.Get<Recorder>()!.Events);
    }

    [Fact]
    public void A_body_on_a_slope_is_pushed_out_along_its_normal()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Map(1f, "/#", "##");
            var ball = f.Circle("ball", new Vector2(0.5f, 3f), 0.2f);
            // On a 45° slope a body stays put only if the friction coefficient is at least tan 45°
            // = 1.
            ball.Add<RigidBody>().Friction = 1.5f;  // enough grip to hold on 45°
        });
        f.Steps(120);
        var ball = f.Scene.FindByName("ball")!;
        // resting on the slope surface y = 1 + x: the centre is one radius away along the normal
        var p = ball.Position;
        // Distance of the centre from the line y = 1 + x. The vertical gap is larger, about 0.28,
        // so measuring straight down would not give the radius.
        float distance = (p.Y - 1f - p.X) / MathF.Sqrt(2f);
        Assert.Equal(0.2f, distance, 2e-3f);
        Assert.True(ball.Get<RigidBody>()!.Velocity.Length() < 1e-2f);
    }

    [Fact]
    public void A_projectile_arcs_under_gravity_and_its_trigger_reports_what_it_touches()
    {
        var f = new PhysicsFixture(f =>
        {
            var shot = f.Circle("shot", Vector2.Zero, 0.05f, trigger: true);
            var rb = shot.Add<RigidBody>();
            rb.Velocity = new Vector2(6, 3);
            shot.Add<Recorder>();
            // Spans x from 3.45 to 3.75. At 0.1 per step the shot is still short of it after 30
            // steps, at x = 3, and past it after 40.
            f.Box("enemy", new Vector2(3.6f, 0.4f), new Vector2(0.3f, 3f)).Add<Recorder>();
            f.Map(1f, "#");   // tiles do not stop a trigger, and do not report to it
        });
        var shot = f.Scene.FindByName("shot")!;
        f.Steps(30);   // half a second: x = 3, y = 3·0.5 - 9.81·0.125 ≈ 0.27
        Assert.Equal(3f, shot.Position.X, 1e-3f);
        // The wide tolerance allows for stepwise integration: applying gravity before each move
        // lands about 9.81·0.5/120 ≈ 0.04 below the exact curve.
        Assert.Equal(1.5f - 0.5f * 9.81f * 0.25f, shot.Position.Y, 0.05f);
        f.Steps(10);
        Assert.Contains("enter enemy", shot.Get<Recorder>()!.Events);
        Assert.Contains("enter shot", f.Scene.FindByName("enemy")!.Get<Recorder>()!.Events);
        Assert.DoesNotContain(shot.Get<Recorder>()!.Events, e => e.Contains("Ground"));
    }

    [Fact]
    public void Constraints_freeze_axes_and_release_lets_the_body_fall()
    {
        var f = new PhysicsFixture(f =>
        {
            var rock = f.Box("rock", new Vector2(0, 5), new Vector2(0.3f, 0.3f));
            var rb = rock.Add<RigidBody>();
            // FreezeAll has to hold against both gravity and the spin set on the next line. The
            // position is compared exactly because a frozen body must not drift at all.
            rb.Constraints = BodyConstraints.FreezeAll;
            rb.AngularVelocity = 90;
        });
        var rock = f.Scene.FindByName("rock")!;
        var rb = rock.Get<RigidBody>()!;
        f.Steps(30);
        Assert.Equal(new Vector2(0, 5), rock.Position);
        Assert.Equal(0f, rock.Rotation);

        rb.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionX;
        // The X axis is frozen, so this push must have no effect, while gravity acts on Y again:
        // half a second of fall is about 1.2, from 5 to below 4.
        rb.AddImpulse(new Vector2(3, 0));
        f.Steps(30);
        Assert.Equal(0f, rock.Position.X);
        Assert.True(rock.Position.Y < 4f);
        Assert.Equal(0f, rock.Rotation);

        rb.Constraints = BodyConstraints.None;
        rb.AddImpulse(new Vector2(2, 0));
        // An impulse changes the velocity at once, without a step. Exactly 2 also shows that the
        // earlier push against the frozen axis left no speed behind.
        Assert.Equal(2f, rb.Velocity.X);
        rb.Mass = 2;
        rb.AddImpulse(new Vector2(2, 0));
        // The change is impulse divided by mass: the same push adds 2 / 2 = 1 to the 2 already
        // there.
        Assert.Equal(3f, rb.Velocity.X);
    }

    [Fact]
    public void Bodies_rise_through_one_way_tiles_and_land_on_them()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Map(1f, "PPP", "...", "...");
            // Starts below the platform, whose top is at y = 3. A speed of 9 lifts it about 81 /
            // 19.6 ≈ 4.1, well above that, so it passes through going up and has to be caught
            // coming down.
            var coin = f.Circle("coin", new Vector2(1.5f, 0.5f), 0.2f);
            coin.Add<RigidBody>().Velocity = new Vector2(0, 9);
        });
        var coin = f.Scene.FindByName("coin")!;
        f.Steps(120);
        // Platform top plus the radius.
        Assert.Equal(3.2f, coin.Position.Y, 2e-3f);
    }

    [Fact]
    public void Paused_steps_move_nothing_and_report_nothing()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Circle("ball", Vector2.Zero, 0.2f).Add<RigidBody>();
            f.Box("zone", new Vector2(0, -1), new Vector2(1, 1), trigger: true).Add<Recorder>();
        });
        // Unpaused, the ball would fall into the zone within these 60 steps. With the clock scaled
        // to zero the steps still run, but no time passes for the bodies.
        f.Runtime.Clock.Scale = 0;
        f.Steps(60);
        Assert.Equal(Vector2.Zero, f.Scene.FindByName("ball")!.Position);
        Assert.Empty(f.Scene.FindByName("zone")!.Get<Recorder>()!.Events);
    }
}
