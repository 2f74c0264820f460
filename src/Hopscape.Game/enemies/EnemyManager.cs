using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The one behaviour component of every enemy, enemy projectile and dropping object. <see cref="enemyType"/>
/// picks a movement mode; the other public fields switch features on and tune them. Each frame runs thirteen
/// steps in a fixed order, each of which checks its own gate and returns at once when it is closed.
/// Facing: local scale x +1 walks toward −x, −1 toward +x.
/// </summary>
[Reusable]
public partial class EnemyManager : Component
{
    // ---- references, found at start-up -------------------------------------------------------------

    internal EnemyController2D? controller;
    internal SpriteRenderer? spriteRenderer;
    internal SpriteAnimator? anim;
    internal BoxCollider? collider;
    internal Player? player;
    internal Camera? camera;

    // ---- motion and camera window --------------------------------------------------------------------

    internal float gravity;
    public Vector2 velocity;
    internal Vector3 topRight;
    internal Vector3 bottomLeft;

    // ---- mode and common movement ------------------------------------------------------------------

    /// <summary>0 walk, 1 patrol, 2 chase, 3 hanging faller, 4 jumper, 5 projectile, 6 shooter, 7 wave flight; any other value: no mode.</summary>
    public int enemyType;
    public bool useGravity;
    internal bool overrideAllMovements;
    public bool ignoreWalls;
    /// <summary>With <see cref="ignoreWalls"/>: 0 horizontal, 1 vertical, 2 both.</summary>
    public int ignoreWallsAxis;
    public float moveSpeed;
    internal bool stopMovement;

    // ---- dormancy and pushing ------------------------------------------------------------------------

    public bool resurrectable;
    public string dormantAnimationName = "";
    public string resurrectAnimationName = "";
    public string walkingAnimationName = "";
    internal bool resurrected;
    /// <summary>Lying dormant: touching it pushes it instead of hurting.</summary>
    public bool onDormantState;
    /// <summary>Set by the player before <see cref="PushSettings"/> to send it toward −x.</summary>
    public bool pushToLeft;
    /// <summary>Set by the player before <see cref="PushSettings"/> to send it toward +x.</summary>
    public bool pushToRight;
    internal bool isPushed;

    // ---- destruction with an effect ------------------------------------------------------------------

    public bool destroyByAnimation;
    /// <summary>Landing on it destroys it.</summary>
    public bool destroyableOnHit;
    public Template? destroyEffect;
    public Color destroyEffectColor;
    public Vector3 destroyEffectPos;
    internal Vector3 globalDestroyEffectPos;
    internal bool isCreated;

    // ---- patrol --------------------------------------------------------------------------------------

    public Vector3 backAndForthStartPos;
    public Vector3 backAndForthEndPos;
    public bool backAndForthVertical;
    internal Vector3 globalBackAndForthStartPos;
    internal Vector3 globalBackAndForthEndPos;
    internal bool movingToEndPos;

    // ---- death by projectile -------------------------------------------------------------------------

    internal bool isDead;
    public bool rotateOnDeath;
    public bool disableJumpOnDeath;
    public float fallSpeedMultiplier;
    public string deathAnimationName = "";

    // ---- camera window -------------------------------------------------------------------------------

    public bool onlyMoveInsideCamera;
    internal bool allowMovement;
    public Vector3 allowMovementOffset;

    // ---- chasing -------------------------------------------------------------------------------------

    /// <summary>Kept for the level data; chasing is chosen by <see cref="enemyType"/> 2.</summary>
    public bool chasePlayer;
    internal bool checkPlayer;
    public float chaseDelayTime;

    // ---- falling objects -----------------------------------------------------------------------------

    public float fallTriggerRayOffsetX;
    public float fallTriggerRayLength;
    public bool editFallSpeed;
    public float fallSpeed;
    public bool destroyOnCollision;
    public string destroyAnimationName = "";
    public float destroyDelay;
    public bool fallAtStart;

    // ---- constant rotation ---------------------------------------------------------------------------

    public bool constantRotation;
    public Entity? objectToRotate;
    public float rotationSpeed;

    // ---- projectiles ---------------------------------------------------------------------------------

    public bool indestructible;
    /// <summary>Kept for the level data; nothing reads it.</summary>
    public int projectileType;
    public float force;
    internal bool projectileLaunched;
    public bool shootToPlayersDirection;
    internal bool projectileXVelocityAdded;
    public bool rotateWithMovement;
    public Entity? rotationTarget;
    public float projectileSelfDestructDelay;

    // ---- shooting ------------------------------------------------------------------------------------

    public Template? objectToShoot;
    public Vector2 shootPosition;
    internal bool didShoot;
    public float shootCycleDelay;
    public float shootCycleStartDelay;
    public string shootAnimationName = "";

    // ---- wave flight ---------------------------------------------------------------------------------

    /// <summary>The level value is the amplitude of the swing; at run time it holds the current vertical speed.</summary>
    public float curveDuration;
    public float curveMultiplier;
    internal float tempcurveDuration;
    internal bool curving;

    // ---- near-target action --------------------------------------------------------------------------

    public bool nearTargetAction;
    public string targetLayerName = "";
    public Vector2 actionTriggerCenter;
    public float actionTriggerRadius;
    internal bool actionTriggered;
    /// <summary>0 self-destruct, 1 appear.</summary>
    public int actionType;
    public Template? selfDestructEffect;
    public Vector2 selfDestructEffectPos;
    /// <summary>Kept for the level data; nothing reads it.</summary>
    public bool appeared;
    public float delayAfterAppeared;
    public string animationNameAfterAppeared = "";

    // ---- sounds --------------------------------------------------------------------------------------

    public bool addShootingSound;
    public AudioClip? shootingClip;
    public bool addSelfDestructSound;
    public AudioClip? selfDestructSound;
    internal AudioSource? source;
    public AudioClip? deathClip;
    public AudioClip? popClip;
    public AudioClip? jumpClip;
    public AudioClip? destroyOnCollisionClip;
    internal bool destroyClipPlayed;
    internal bool popClipPlayed;
    /// <summary>Kept for the level data; nothing reads it.</summary>
    public bool playCollisionSound;

    // ---- jumping -------------------------------------------------------------------------------------

    /// <summary>Take-off speed as a multiple of the strength of gravity (9.2).</summary>
    public float jumpSpeed;
    internal bool canJump;
    public bool jumpAtStart;
    public float jumpAtStartDelay;
    internal float jumpVelocity;
    internal Vector3 jumpStartPosition;
    internal bool resetJumpPosition;
    public float jumpDelay;
    public string jumpAnimationName = "";
    public bool addFallAnimation;
    public string fallAnimationName = "";
    internal bool fallAnimationPlayed;
    /// <summary>Only for drawing in the editor.</summary>
    public bool addJumpEffect;
    public Template? jumpEffect;
    public Vector3 jumpEffectPos;
    internal Vector3 globalJumpEffectPos;
    public bool destroyJumpEffect;
    public float destroyJumpEffectDelay;
    /// <summary>Only for drawing in the editor.</summary>
    public bool jumpEffectOnFall;
    public Vector3 onFallEffectPos;
    internal Vector3 globalFallEffectPos;
    internal bool isFallEffectCreated;

    /// <summary>Strength of the enemies' gravity, units/s².</summary>
    public const float Gravity = -9.2f;

    // ---- start-up ------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        gravity = Gravity;
    }

    protected override void OnBegin()
    {
        camera = Camera.MainOf(Scene);
        controller = Get<EnemyController2D>();
        anim = Get<SpriteAnimator>();
        collider = Get<BoxCollider>();
        player = FindInScene<Player>();
        spriteRenderer = Get<SpriteRenderer>();

        var here = Position3;
        globalBackAndForthStartPos = backAndForthStartPos + here;
        globalBackAndForthEndPos = backAndForthEndPos + here;
        movingToEndPos = true;

        allowMovement = !onlyMoveInsideCamera;

        jumpVelocity = MathF.Abs(gravity) * jumpSpeed;
        canJump = jumpAtStart;
        if (!jumpAtStart) s_jumpStartDelay.Start(this, jumpAtStartDelay);

        jumpStartPosition = here;
        globalJumpEffectPos = jumpEffectPos + here;
        globalFallEffectPos = onFallEffectPos + here;

        // every enemy, shooter or not, waits out the first shooting delay
        didShoot = true;
        ShootCycleStartDelay();

        tempcurveDuration = curveDuration;

        if (nearTargetAction && actionType == 1)
        {
            // a hidden ambusher stands frozen on its first frame until the target comes near
            if (anim != null) anim.Speed = 0f;
            overrideAllMovements = true;
        }

        if (fallSpeedMultiplier == 0f) fallSpeedMultiplier = 1f;
    }

    // ---- the frame -----------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (source == null) source = Scene.FindByName(ObjectNames.MusicManager)?.Get<AudioSource>();

        CameraBorders();
        if (RemovedBelowTheLevel()) return;
        AutoMovementSettings();
        ChasePlayerSettings();
        BackAndForthMovementSettings();
        DeathByProjectileSettings();
        FallingObjectSettings();
        ConstantRotatationSettings();
        GravitySettings();
        Jump();
        ProjectileSettings();
        ShootingEnemySettings();
        CurvedMovementSettings();
        NearTargetActionSettings();
    }

    /// <summary>Tracks the camera's view; releases the movement modes once its right edge reaches the enemy,
    /// and removes a pushed enemy that has left the view.</summary>
    private void CameraBorders()
    {
        camera ??= Camera.MainOf(Scene);
        if (camera == null) return;
        bottomLeft = camera.ScreenToWorld(Vector3.Zero);
        topRight = camera.ViewportToWorld(new Vector3(1f, 1f, camera.NearClip));

        var p = Position;
        if (topRight.X > p.X + allowMovementOffset.X) allowMovement = true;

        if (isPushed && (p.X > topRight.X || p.X < bottomLeft.X || p.Y < bottomLeft.Y || p.Y > topRight.Y))
            Destroy(Entity);
    }

    private void GravitySettings()
    {
        if (!useGravity) return;
        if (controller != null && (controller.collisions.above || controller.collisions.below)) velocity.Y = 0f;
        velocity.Y += gravity * (editFallSpeed ? fallSpeed : 1f) * Clock.Delta;
        // once released, the mode step of the next frame carries the vertical speed
        if (!allowMovement) MoveByVelocity();
    }

    // ---- helpers -------------------------------------------------------------------------------------

    private Vector3 Position3 => new(Position, 0f);

    /// <summary>One move through the controller with velocity × frame time.</summary>
    private void MoveByVelocity() => controller?.Move(velocity * Clock.Delta);

    /// <summary>Within the camera's horizontal range (the test that gates sounds).</summary>
    private bool InsideCameraX
    {
        get
        {
            float x = Position.X;
            return bottomLeft.X < x && x < topRight.X;
        }
    }

    private void SetFacing(float scaleX, float scaleY = 1f) => Entity.LocalScale = new Vector2(scaleX, scaleY);

    /// <summary>Plays a state on the default layer, keeping its time if it is already playing. An unnamed state is skipped.</summary>
    private void PlayState(string state)
    {
        if (anim != null && state.Length > 0) anim.Play(state);
    }

    /// <summary>Plays a state from its beginning on the first layer.</summary>
    private void PlayStateFromStart(string state)
    {
        if (anim != null && state.Length > 0) anim.PlayFromStart(state);
    }

    private void PlayOnMusicSource(AudioClip? clip)
    {
        if (clip != null) source?.PlayOneShot(clip);
    }

    // ---- timed routines ------------------------------------------------------------------------------

    // the waits an enemy starts over and over (a jump cycle, a turn) and once at start-up
    private static readonly WaitThen<EnemyManager> s_jumpCycleDelay = new(static m => m.canJump = true);
    private static readonly WaitThen<EnemyManager> s_shootCycleStartDelay = new(static m => m.didShoot = false);
    private static readonly WaitThen<EnemyManager> s_switchDirection = new(static m => m.SetFacing(-m.Entity.LocalScale.X));

    private void JumpCycleDelay() => s_jumpCycleDelay.Start(this, jumpDelay);

    private void ShootCycleStartDelay() => s_shootCycleStartDelay.Start(this, shootCycleStartDelay);

    // a shoot cycle: launch, wait, play the shooting animation from its start, wait again, then ready to shoot
    private static readonly WaitThen<EnemyManager> s_shootCycle = new(
        static m => { m.PlayStateFromStart(m.shootAnimationName); m.ShootCycleStartDelay(); }, static m => m.Launch());

    private void SwitchDirection() => s_switchDirection.Start(this, chaseDelayTime);

    // the waits of the rarer moments: a jump at start-up, a turtle waking (two steps), leaving the dormant state,
    // the movement after an ambusher appears
    private static readonly WaitThen<EnemyManager> s_jumpStartDelay = new(static m => { m.canJump = true; m.jumpAtStart = true; });
    private static readonly WaitThen<EnemyManager> s_resurrected = new(static m =>
    {
        m.PlayState(m.walkingAnimationName);
        m.stopMovement = false;
        m.resurrected = false;
    });
    private static readonly WaitThen<EnemyManager> s_resurrect = new(static m =>
    {
        m.PlayState(m.resurrectAnimationName);
        m.onDormantState = false;
        s_resurrected.Start(m, 0.6f);
    });
    private static readonly WaitThen<EnemyManager> s_exitDormantState = new(static m => m.onDormantState = false);
    private static readonly WaitThen<EnemyManager> s_appearMovementDelay = new(static m =>
    {
        m.PlayState(m.animationNameAfterAppeared);
        if (m.collider != null) m.collider.Enabled = true;
        m.overrideAllMovements = false;
    });
}
