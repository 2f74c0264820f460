namespace Hopscape.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimationSet"/> on the sprite renderer of its object, or on its
/// <see cref="UiImage"/> when it has no renderer (fades and banners on a canvas). Requests (Play,
/// PlayFromStart) take effect at the next animation update, which runs once per frame after the frame steps and
/// routines, in scaled game time (or real time, <see cref="UnscaledTime"/>) times <see cref="Speed"/>. <see cref="CurrentStateName"/> reports the state of
/// the last update, so a query in the same frame as a request still sees the old state.
/// </summary>
public sealed class SpriteAnimator : Component
{
    private AnimationSet? _set;
    private AnimationClip? _clip;
    private float _time;
    private bool _hasRequest;
    private string _requestState = "";
    private bool _requestRestart;
    private float _requestNormalizedTime;
    private SpriteRenderer? _renderer;
    private UiImage? _image;

    /// <summary>The states to play. Setting it enters the default state at once.</summary>
    public AnimationSet? Animations
    {
        get => _set;
        set
        {
            _set = value;
            _clip = null;
            _hasRequest = false;
            if (EntityOrNull != null && Created) EnterDefault();
        }
    }

    /// <summary>The renderer the frames are shown on: the one on the animator's own object unless another is
    /// named (a block whose picture sits on a child object, say).</summary>
    public SpriteRenderer? Renderer
    {
        get => _renderer ??= EntityOrNull?.Get<SpriteRenderer>();
        set => _renderer = value;
    }

    /// <summary>Playback speed: 1 normal, 0 frozen, 2 twice as fast.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs in real time, so it goes on while the game is paused (a screen fade started from a pause menu).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Name of the state as of the last animation update ("" with no animation set).</summary>
    public string CurrentStateName => _clip?.Name ?? "";

    public bool IsInState(string state) => _clip != null && _clip.Name == state;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>Progress through one pass of the current state: 0 at its start, 1 at its end.</summary>
    public float NormalizedTime => _clip == null ? 0f : _time / _clip.Length;

    /// <summary>The sprite the current frame shows.</summary>
    public Sprite? CurrentSprite => _clip?.FrameAt(_time);

    /// <summary>Name of the sprite the current frame shows ("" with none).</summary>
    public string CurrentSpriteName => CurrentSprite?.Name ?? "";

    /// <summary>Asks for a state; if it is already the current state it keeps playing where it is.</summary>
    public void Play(string state) => Request(state, restart: false, 0f);

    /// <summary>Asks for a state from its beginning, or from a normalised time (0..1 of one pass) into it.</summary>
    public void PlayFromStart(string state, float normalizedTime = 0f) => Request(state, restart: true, normalizedTime);

    /// <summary>A play request in the long form: layer (only layer 0 exists; -1 means it too) and an optional
    /// normalised start time; a negative or NaN time means "do not restart".</summary>
    public void Play(string state, int layer, float normalizedTime = float.NegativeInfinity)
    {
        if (layer is not (0 or -1)) Log.Warning($"{this}: animation layer {layer} does not exist; layer 0 plays '{state}'");
        if (float.IsNaN(normalizedTime) || normalizedTime < 0f) Play(state);
        else PlayFromStart(state, normalizedTime);
    }

    private void Request(string state, bool restart, float normalizedTime)
    {
        _hasRequest = true;
        _requestState = state;
        _requestRestart = restart;
        _requestNormalizedTime = normalizedTime;
    }

    protected internal override void OnCreate()
    {
        AnimationSystem.Of(Runtime).Add(this);
        if (_clip == null) EnterDefault();
    }

    protected internal override void OnRemoved() => AnimationSystem.Of(Runtime).Remove(this);

    private void EnterDefault()
    {
        if (_set == null) return;
        _clip = _set.Find(_set.DefaultState);
        _time = 0f;
        Show();
    }

    /// <summary>The frame's update, on the game clock or the real one (the clock's two steps, read once for the
    /// whole pass).</summary>
    internal void StepFrame(float delta, float realDelta) => Step(UnscaledTime ? realDelta : delta);

    /// <summary>One animation update over <paramref name="dt"/> seconds of game time.</summary>
    internal void Step(float dt)
    {
        if (_set == null) return;
        if (_clip == null) EnterDefault();
        bool switched = false;
        if (_hasRequest)
        {
            _hasRequest = false;
            var clip = _set.Find(_requestState);
            if (clip == null)
                Log.Warning($"{this}: animation set '{_set.Name}' has no state '{_requestState}'");
            else if (_requestRestart || clip != _clip)
            {
                _clip = clip;
                _time = (_requestRestart ? Scalar.ClampUnit(_requestNormalizedTime) : 0f) * clip.Length;
                switched = true;
            }
        }
        // the update that enters a state shows its start; time runs from the next one
        if (!switched && _clip != null) Advance(dt * Speed);
        Show();
    }

    private void Advance(float dt)
    {
        _time += dt;
        // a clip that ends hands over to its next state, carrying the time left over (a few hops at most)
        for (int hops = 0; hops < 8 && _clip is { Loop: false } c && _time >= c.Length; hops++)
        {
            if (c.Next == null)
            {
                _time = c.Length;
                break;
            }
            _time -= c.Length;
            _clip = _set!.Find(c.Next)!;
        }
        if (_clip is { Loop: true } l && _time >= l.Length) _time %= l.Length;
        if (_time < 0f) _time = _clip is { Loop: true } lb ? lb.Length + _time % lb.Length : 0f;
    }

    private void Show()
    {
        if (_clip == null) return;
        var renderer = Renderer;
        if (renderer != null)
        {
            // most updates show the frame already there: a store skipped is a write barrier skipped
            var frame = _clip.FrameAt(_time);
            if (!ReferenceEquals(renderer.Sprite, frame)) renderer.Sprite = frame;
        }
        else if ((_image ??= Get<UiImage>()) is { } image) image.Sprite = _clip.FrameAt(_time);
    }
}

/// <summary>Runs the animators of a runtime once per frame, after the frame steps (a post-frame system).</summary>
internal sealed class AnimationSystem
{
    private readonly Runtime _runtime;
    private readonly List<SpriteAnimator> _animators = new();
    private bool _running;

    private AnimationSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.PostFrameSystems.Add(Run);
    }

    public static AnimationSystem Of(Runtime runtime)
    {
        var s = runtime.Services.Find<AnimationSystem>();
        if (s == null)
        {
            s = new AnimationSystem(runtime);
            runtime.Services.Provide(s);
        }
        return s;
    }

    public void Add(SpriteAnimator a)
    {
        if (ByReference.LastIndexOf(_animators, a) < 0) _animators.Add(a);
    }

    public void Remove(SpriteAnimator a)
    {
        if (!_running)
        {
            ByReference.Remove(_animators, a);
            return;
        }
        // not while the list is being walked: its place is emptied, and the walk's sweep takes it out
        int i = ByReference.LastIndexOf(_animators, a);
        if (i >= 0) _animators[i] = null!;
    }

    // The animators there when the pass began, under one guard: an update that throws is reported and the pass
    // goes on with the next animator.
    private void Run(Scene scene)
    {
        int count = _animators.Count, i = 0;
        bool sweep = false;
        _running = true;
        // an animator of this scene runs on its clock, and nothing an update does changes the clock's steps
        var clock = scene.Runtime.Clock;
        float delta = clock.Delta, realDelta = clock.RealDelta;
        try
        {
            while (i < count)
            {
                try
                {
                    for (; i < count; i++)
                    {
                        var a = _animators[i];
                        if (a == null || a.IsRemoved) { sweep = true; continue; }
                        if (a.Scene == scene && a.IsLiveAndEnabled) a.StepFrame(delta, realDelta);
                    }
                }
                catch (Exception ex)
                {
                    _runtime.Fault(_animators[i], "animation", ex);
                    i++;
                }
            }
        }
        finally { _running = false; }
        if (sweep) _animators.RemoveAll(static a => a == null || a.IsRemoved);
    }
}
