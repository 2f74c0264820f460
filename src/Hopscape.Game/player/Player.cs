using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The player character: turns the directional input and jump presses into a velocity (eased running speed,
/// gravity and jump speeds derived from the jump heights, a variable jump height, springboard launches) and
/// hands velocity × frame time to its controller every frame.
/// </summary>
public partial class Player : Component
{
    // ---- shared across scenes ---------------------------------------------------------------------

    /// <summary>Gold the player holds.</summary>
    public static int altınSayaç;
    /// <summary>Stars collected in this attempt, 0 to 3.</summary>
    public static int sayaçYıldız;
    /// <summary>Lives left.</summary>
    public static int can;
    public static bool levelCleared;
    public static bool gameOver;
    /// <summary>The opening black screen has fully opened (the "Go" text is gone); until then input is held.</summary>
    public static bool levelOpened;

    /// <summary>Nothing hurts the player or ends the attempt: before the level has opened, and once it is cleared.</summary>
    public static bool OutOfHarm => levelCleared || !levelOpened;

    /// <summary>Notes the moment the "Go" text goes; a scene without one is open from the start.</summary>
    public void WatchOpening()
    {
        if (!levelOpened && Scene.FindByName(ObjectNames.Go) == null) levelOpened = true;
    }

    // ---- movement ---------------------------------------------------------------------------------

    public float maxJumpHeight;
    public float minJumpHeight;
    public float timeToJumpApex;
    public float accelerationTimeAirborne;
    public float accelerationTimeGrounded;
    public float moveSpeed;

    public float gravity;
    public float maxJumpVelocity;
    public float minJumpVelocity;
    public Vector3 velocity;
    public float velocityXSmoothing;

    public Controller2D? controller;
    public BoxCollider? collider;
    public SpriteAnimator? anim;
    public Vector2 directionalInput;

    public bool jumping;
    public bool resetJumping;
    public bool onIceGround;

    public PlayerSoundController? sound;

    public bool canShoot;
    public bool canBeDamaged;
    public bool isDamaged;
    public SpriteMask? mask;

    /// <summary>Index of the child that carries the player's sprite mask.</summary>
    public const int MaskChildIndex = 15;

    protected override void OnCreate()
    {
        canBeDamaged = true;
        canShoot = true;
        accelerationTimeGrounded = 0.01f;
        moveSpeed = 1.5f;
        maxJumpHeight = 1.14f;
        minJumpHeight = 0.4f;
        timeToJumpApex = 0.5f;
        accelerationTimeAirborne = 0.2f;
        can = 3;
        levelCleared = false;
        gameOver = false;
        levelOpened = false;
        // the saved gold enters the level here; without a record the gold stays as it is
        var record = SaveData.LoadGame();
        if (record != null) altınSayaç = record.goldCount;
    }

    protected override void OnBegin()
    {
        sayaçYıldız = 0;
        sound = Get<PlayerSoundController>();
        if (Entity.ChildCount > MaskChildIndex)
        {
            mask = Entity.GetChild(MaskChildIndex).Get<SpriteMask>();
            if (mask != null) mask.Enabled = false;
        }
        collider = Get<BoxCollider>();
        anim = Get<SpriteAnimator>();
        controller = Get<Controller2D>();

        gravity = -(2f * maxJumpHeight) / (timeToJumpApex * timeToJumpApex);
        maxJumpVelocity = MathF.Abs(gravity) * timeToJumpApex;
        minJumpVelocity = MathF.Sqrt(2f * MathF.Abs(gravity) * minJumpHeight);

        var settings = Runtime.Services.Find<SettingsStore>();
        float x = settings?.GetFloat(StoredKeys.PlayerPosX) ?? 0f;
        float y = settings?.GetFloat(StoredKeys.PlayerPosY) ?? 0f;
        if (x != 0f && y != 0f) Entity.Position = new Vector2(x, y);
    }

    public void SetDirectionalInput(Vector2 input) => directionalInput = input;

    public void OnJumpInputDown()
    {
        if (!levelOpened) return;
        var c = Controller;
        // the ground kept from before a pause is no take-off while the game is held
        if (Clock.Delta == 0f) return;
        if (!MayTakeOff(c)) return;
        TakeOff(c);
    }

    private void TakeOff(Controller2D c)
    {
        if (c.collisions.slidingDownMaxSlope)
        {
            if (directionalInput.X != -Scalar.Sign(c.collisions.slopeNormal.X))
            {
                velocity.X = maxJumpVelocity * c.collisions.slopeNormal.X;
                velocity.Y = maxJumpVelocity * c.collisions.slopeNormal.Y;
            }
            return;
        }
        if (!jumping)
        {
            s_resetJump.Start(this, ResetJumpSeconds);
            jumping = true;
        }
        velocity.Y = maxJumpVelocity;
    }

    public void OnJumpInputUp()
    {
        NoteJumpReleased();
        if (velocity.Y > minJumpVelocity) velocity.Y = minJumpVelocity;
    }

    // the jump's sound, then a moment before the jump may be cut short
    private static readonly WaitThen<Player> s_resetJump = new(static p => p.resetJumping = true, static p => p.sound?.Jump());
    private const float ResetJumpSeconds = 0.1f;

    private Controller2D Controller => controller ?? throw new InvalidOperationException($"'{Name}' has no Controller2D");

    protected override void OnFrame()
    {
        var c = Controller;
        float dt = Clock.Delta;
        // A frame without game time (the pause, an advert) moves nothing. Stepping it anyway would cast no ground
        // rays, show the character in the air for as long as the game is held, and land it with a thump and a
        // puff of dust when time runs again.
        if (dt == 0f) return;
        WatchOpening();

        // 1. velocity
        accelerationTimeGrounded = onIceGround ? 0.3f : 0.01f;
        float target = directionalInput.X * moveSpeed;
        velocity.X = Scalar.SmoothApproach(velocity.X, target, ref velocityXSmoothing,
            c.collisions.below ? accelerationTimeGrounded : accelerationTimeAirborne, dt);
        velocity.Y += gravity * dt;

        // 2. damage rays
        DamageRays();

        // 3. move
        c.Move(new Vector2(gameOver ? 0f : velocity.X, velocity.Y) * dt, directionalInput, false);

        // 4. ground and ceiling
        if (c.collisions.above || c.collisions.below) velocity.Y = 0f;
        if (c.collisions.below && resetJumping && jumping)
        {
            resetJumping = false;
            jumping = false;
        }

        ForgivingJumpsAfterMove(c);

        // 5. a held touch jump stops acting once the character falls
        if (!c.collisions.above && !c.collisions.below && velocity.Y < 0f && GameButtonController.jump && !c.bounce)
        {
            GameButtonController.canJump = false;
            GameButtonController.jump = false;
        }

        // 6. facing
        if (directionalInput.X < 0f) Entity.LocalScale = new Vector2(-1f, 1f);
        else if (directionalInput.X > 0f) Entity.LocalScale = new Vector2(1f, 1f);

        // 7. presentation and shooting
        if (!gameOver)
        {
            AnimationChoice();
            Shooting();
            LandingEffects();
        }

        // 8. springboards
        if (c.bounce)
        {
            velocity.Y = maxJumpVelocity * 1.3f;
            c.bounce = false;
        }
        if (c.bounceDelayed)
        {
            velocity.Y = maxJumpVelocity * 0.5f;
            c.bounceDelayed = false;
        }

        // 9-10. out of lives (a life lost on the way to the flag pole no longer ends a cleared level)
        if (can <= 0 && !levelCleared) gameOver = true;
        if (gameOver) GameOverSteps();
    }


    // ice counts in every physics step of the overlap, the step that begins it included
    protected override void OnOverlapEnter(Collider other)
    {
        if (other.Entity.HasTag(Tags.IceGround)) onIceGround = Controller.collisions.below;
        PickupContacts(other);
    }

    protected override void OnOverlapStay(Collider other)
    {
        if (other.Entity.HasTag(Tags.IceGround)) onIceGround = Controller.collisions.below;
    }

    protected override void OnOverlapExit(Collider other)
    {
        if (other.Entity.HasTag(Tags.IceGround)) onIceGround = false;
    }

    // Steps filled in by the damage, shooting and presentation features.
    partial void DamageRays();
    partial void AnimationChoice();
    partial void Shooting();
    partial void LandingEffects();
    partial void GameOverSteps();
    /// <summary>Coins, stars and other contacts that act when an overlap begins.</summary>
    partial void PickupContacts(Collider other);
}
