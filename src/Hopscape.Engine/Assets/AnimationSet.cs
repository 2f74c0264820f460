namespace Hopscape.Engine;

/// <summary>One state of an animation set: its frames, frame rate, whether it loops, and what follows it.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<Sprite> frames, float fps, bool loop, string? next = null)
    {
        if (frames.Count == 0) throw new ArgumentException($"animation state '{name}' has no frames", nameof(frames));
        if (fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps), $"animation state '{name}' needs a positive frame rate");
        Name = name;
        _frames = [.. frames];
        // a frame number wraps by a multiply rather than a division: every animator asks every frame
        _wrap = ulong.MaxValue / (uint)_frames.Length + 1;
        Fps = fps;
        Loop = loop;
        Next = next;
    }

    private readonly Sprite[] _frames;
    private readonly ulong _wrap;

    public string Name { get; }
    public IReadOnlyList<Sprite> Frames => _frames;
    public float Fps { get; }
    public bool Loop { get; }

    /// <summary>State that follows when a clip that does not loop ends; null holds the last frame.</summary>
    public string? Next { get; }

    /// <summary>Length of one pass through the frames, in seconds.</summary>
    public float Length => _frames.Length / Fps;

    /// <summary>The frame shown at a time into the clip (wrapping when it loops, holding the last frame when not).</summary>
    public Sprite FrameAt(float seconds)
    {
        int i = (int)MathF.Floor(seconds * Fps + 1e-4f);
        int n = _frames.Length;
        if ((uint)i < (uint)n) return _frames[i];
        if (!Loop) return _frames[i < 0 ? 0 : n - 1];
        return _frames[i >= 0 ? Wrap((uint)i) : ((i % n) + n) % n];
    }

    // i mod the frame count for any unsigned 32-bit i (the multiply-and-shift remainder, exact for these sizes)
    private int Wrap(uint i) => (int)Math.BigMul(_wrap * i, (ulong)(uint)_frames.Length, out _);
}

/// <summary>The states of one animated thing: animations/NAME.anim.json.</summary>
public sealed class AnimationSet
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);

    public AnimationSet(string name, string defaultState, IEnumerable<AnimationClip> states, string path = "")
    {
        Name = name;
        Path = path;
        foreach (var s in states)
            if (!_states.TryAdd(s.Name, s)) throw new ArgumentException($"animation state '{s.Name}' is defined twice");
        if (!_states.ContainsKey(defaultState)) throw new ArgumentException($"default state '{defaultState}' is not one of the states");
        foreach (var s in _states.Values)
            if (s.Next != null && !_states.ContainsKey(s.Next))
                throw new ArgumentException($"state '{s.Name}' is followed by '{s.Next}', which is not one of the states");
        DefaultState = defaultState;
    }

    public string Name { get; }
    public string Path { get; }
    public string DefaultState { get; }
    public IReadOnlyCollection<AnimationClip> States => _states.Values;

    public AnimationClip? Find(string state) => _states.TryGetValue(state, out var c) ? c : null;

    public bool Has(string state) => _states.ContainsKey(state);

    /// <summary>Loads an animation set; frame names are looked up with <paramref name="findSprite"/>.</summary>
    public static AnimationSet Load(string assetsRoot, string path, Func<string, Sprite> findSprite)
    {
        string name = System.IO.Path.GetFileName(path);
        if (name.EndsWith(".anim.json", StringComparison.Ordinal)) name = name[..^".anim.json".Length];
        using var doc = JsonFields.Parse(path, System.IO.Path.Combine(assetsRoot, path));
        var root = new JsonFields(doc.RootElement, path, "");
        string defaultState = root.String("defaultState");
        var clips = new List<AnimationClip>();
        foreach (var (item, where) in root.Array("states"))
        {
            var s = root.Object(item, where);
            string state = s.String("name");
            var frames = new List<Sprite>();
            foreach (var (f, fw) in s.Array("frames"))
            {
                if (f.ValueKind != System.Text.Json.JsonValueKind.String) throw s.Fail($"{fw} must be a sprite name");
                string sprite = f.GetString()!;
                try { frames.Add(findSprite(sprite)); }
                catch (AssetException ex) { throw s.Fail($"state '{state}' frame '{sprite}': {ex.Message}"); }
            }
            if (frames.Count == 0) throw s.Fail($"state '{state}' has no frames");
            float fps = s.Float("fps");
            if (fps <= 0) throw s.Fail($"state '{state}' needs a positive 'fps'");
            clips.Add(new AnimationClip(state, frames, fps, s.Bool("loop", false), s.OptionalString("next")));
        }
        try { return new AnimationSet(name, defaultState, clips, path); }
        catch (ArgumentException ex) { throw root.Fail(ex.Message); }
    }
}
