using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Where the player comes back after losing an attempt: touching it stores its restart position and number in
/// the settings store, raises its little flag and shows its text. After a restart from checkpoint k, every
/// checkpoint numbered k or lower is raised from the first frame.
/// </summary>
public class Checkpoint : Component
{
    /// <summary>The flag that rises (the first child).</summary>
    public Entity? flag;
    /// <summary>The flag is rising or raised; never lowered again within the scene.</summary>
    public bool moveFlag;
    /// <summary>Where the player restarts, in world units. A coordinate of exactly 0 means "no restart position".</summary>
    public Vector2 playerPos;
    /// <summary>This checkpoint's number within the level, 1 upwards in play order.</summary>
    public int checkpointNo;
    /// <summary>Shown from the moment the flag starts rising.</summary>
    public Entity? checkPointText;
    public AudioSource? source;
    /// <summary>Played by the first checkpoint reached in a run.</summary>
    public AudioClip? clip;
    public bool clipPlayed;

    /// <summary>Where the raised flag's pivot ends up, relative to the checkpoint.</summary>
    public static readonly Vector2 RaisedFlagOffset = new(0.146f, 0.162f);

    /// <summary>How fast the flag rises, units per second.</summary>
    public const float FlagSpeed = 3f;

    private SettingsStore Settings => SettingsStore.For(Runtime);

    protected override void OnBegin()
    {
        flag = Entity.ChildCount > 0 ? Entity.GetChild(0) : null;
        checkPointText?.SetLive(false);
        source = Get<AudioSource>();
    }

    protected override void OnFrame()
    {
        if (Settings.GetInt(StoredKeys.CheckpointNo) >= checkpointNo) moveFlag = true;
        else if (!moveFlag) return;

        if (flag != null)
            flag.Position = Scalar.StepToward(flag.Position, Position + RaisedFlagOffset, FlagSpeed * Clock.Delta);
        checkPointText?.SetLive(true);
    }

    protected override void OnOverlapEnter(Collider other)
    {
        if (!other.Entity.HasTag(Tags.Player)) return;
        var settings = Settings;
        // only the first checkpoint reached in a run sounds
        if (settings.GetInt(StoredKeys.CheckpointNo) == 0 && !clipPlayed)
        {
            if (clip != null) source?.PlayOneShot(clip);
            clipPlayed = true;
        }
        moveFlag = true;
        // the last one touched wins, also a lower number touched after a higher one
        settings.SetFloat(StoredKeys.PlayerPosX, playerPos.X);
        settings.SetFloat(StoredKeys.PlayerPosY, playerPos.Y);
        settings.SetInt(StoredKeys.CheckpointNo, checkpointNo);
    }
}
