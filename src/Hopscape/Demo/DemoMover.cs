/*
 * Each frame turns input into a velocity, adds gravity and hands the step to the Controller2D
 * found in OnBegin, whose collision flags then decide about jumping and falling; without a
 * controller it does nothing.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape;

/// <summary>The demo scene's box: arrows run, Up or Space jumps; it moves through the ray-cast controller.</summary>
public sealed class DemoMover : Component
{
    public float speed = 1.5f;
    public float jumpSpeed = 4.5f;
    public float gravity = -9f;

    private Controller2D? _controller;
    private Vector2 _velocity;

    protected override void OnBegin() => _controller = Get<Controller2D>();

    protected override void OnFrame()
    {
        if (_controller == null) return;
        float dt = Clock.Delta;
        _velocity.X = Input.GetAxisRaw(InputState.Horizontal) * speed;
        _velocity.Y += gravity * dt;
        if ((Input.Pressed(Key.Space) || Input.Pressed(Key.Up)) && _controller.collisions.below) _velocity.Y = jumpSpeed;
        _controller.Move(_velocity * dt, new Vector2(0, Input.GetAxisRaw(InputState.Vertical)));
        // Stops gravity from piling up while standing, and ends a rise at a ceiling.
        if (_controller.collisions.below || _controller.collisions.above) _velocity.Y = 0;
    }
}
