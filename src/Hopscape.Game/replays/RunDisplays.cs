using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Settings that show the attempt's timer and the best run's ghost in a level (both off unless switched on).</summary>
public static class RunDisplayOptions
{
    public static bool TimerOn(Runtime rt) => SettingsStore.For(rt).GetInt(StoredKeys.ShowTimer) == 1;
    public static bool GhostOn(Runtime rt) => SettingsStore.For(rt).GetInt(StoredKeys.ShowGhost) == 1;
}

/// <summary>The HUD's timer: the attempt's game time as m:ss.cc, stopped at the flag pole. Shown only when the
/// timer is switched on in Settings; while a kept run is watched it shows that run's time.</summary>
public class RunTimerDisplay : Component
{
    /// <summary>The timer's object (hidden when the timer is off) and its text.</summary>
    public Entity? timer;
    public UiText? timerText;
    private bool _on;
    // the time the text shows: a new text only when it changes (not while the timer stands at the flag or in a pause)
    private long _shownCentis = -1;
    private string? _shownText;

    protected override void OnBegin()
    {
        _on = RunDisplayOptions.TimerOn(Runtime);
        timer?.SetLive(_on);
        OnLateFrame();
    }

    protected override void OnLateFrame()
    {
        if (!_on || timerText == null || RunRecorder.For(Runtime) is not { } recorder) return;
        long centis = BestTimes.Centis(recorder.AttemptSeconds);
        if (centis == _shownCentis && ReferenceEquals(timerText.Text, _shownText)) return;
        _shownCentis = centis;
        timerText.Text = _shownText = BestTimes.FormatCentis(centis);
    }
}

/// <summary>A see-through copy of the player that runs the level's best run beside the live one, frame for
/// frame, when the ghost is switched on in Settings. It goes once that run has reached the flag pole.</summary>
public class GhostRunner : Component
{
    public const float Alpha = 0.45f;

    private IReadOnlyList<GhostPose>? _path;
    private Entity? _ghost;
    private SpriteRenderer? _renderer;
    private readonly Dictionary<string, Sprite?> _sprites = new();

    /// <summary>The ghost's object while it runs (for tests).</summary>
    public Entity? Ghost => _ghost;

    protected override void OnBegin()
    {
        if (!RunDisplayOptions.GhostOn(Runtime) || RunRecorder.For(Runtime) is not { } recorder) return;
        if (recorder.Level is not { } level || recorder.IsWatching) return;
        _path = recorder.GhostOf(level);
        if (_path == null || _path.Count == 0) return;
        _ghost = Scene.CreateEntity("Ghost");
        _renderer = _ghost.Add<SpriteRenderer>();
        _renderer.Color = Color.White.WithAlpha(Alpha);
        // just behind the player (10), in front of the level
        _renderer.SortingOrder = 9;
        Place();
    }

    protected override void OnLateFrame() => Place();

    private void Place()
    {
        if (_ghost == null || _renderer == null || _path == null || RunRecorder.For(Runtime) is not { } recorder) return;
        long i = recorder.FrameInAttempt;
        if (i < 0 || i >= _path.Count || !_path[(int)i].Exists)
        {
            _renderer.Enabled = false;
            return;
        }
        var pose = _path[(int)i];
        _renderer.Enabled = true;
        _ghost.Position = new Vector2(pose.X, pose.Y);
        _renderer.FlipX = pose.FlipX;
        _renderer.Sprite = SpriteNamed(pose.Sprite) ?? _renderer.Sprite;
    }

    private Sprite? SpriteNamed(string name)
    {
        if (name.Length == 0) return null;
        if (!_sprites.TryGetValue(name, out var s))
            _sprites[name] = s = AssetStore.Of(Runtime).TryGetSprite(name, out var found) ? found : null;
        return s;
    }
}

/// <summary>The best time of a level under its button on the level select; empty until the level is cleared.
/// The button is its parent (<see cref="LoadLevelButon"/>).</summary>
public class BestTimeLabel : Component
{
    protected override void OnBegin()
    {
        var text = Get<UiText>();
        var button = Entity.Parent?.Get<LoadLevelButon>();
        if (text == null || button == null) return;
        var best = RunRecorder.For(Runtime)?.Times.Of(button.sahneAdı);
        text.Text = best is { } b ? BestTimes.Format(b.Milliseconds / 1000.0) : "";
    }
}

/// <summary>The level-cleared panel's button that plays the level's best run; hidden when there is none.</summary>
public class WatchBestRun : Component
{
    // the run just finished may have become the best one, so this is asked while the panel shows
    protected override void OnLateFrame()
    {
        if (Get<UiButton>() is not { } b) return;
        var r = RunRecorder.For(Runtime);
        b.Interactable = r?.Level is { } level && File.Exists(RunRecorder.ReplayPath(r.DataDirectory, level));
    }

    public void Watch()
    {
        if (RunRecorder.For(Runtime) is not { } r || r.Level is not { } level) return;
        if (!r.Watch(this, level)) Log.Warning($"{this}: level {level} has no best run to play");
    }
}
