namespace Hopscape.Engine;

/// <summary>A gamepad's buttons by where they sit on an SDL-mapped pad, whatever their labels (A, Cross...).
/// The d-pad is not here: it drives the axes, like the left stick.</summary>
public enum PadButton
{
    None,
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
}

/// <summary>
/// Which pad button gives jump, throw and pause (the <see cref="Key"/> actions Space, Q and Escape). One button
/// per action and never the same one twice, with the keyboard's rules: a button taken from another action gives
/// that action the taker's old button, so nothing is ever unbound. One per runtime (<see cref="For"/>); the
/// backend asks it every frame, so a change is felt at once.
/// </summary>
public sealed class PadBindings
{
    /// <summary>The actions a pad button can be given, in the order a controls screen lists them.</summary>
    public static readonly IReadOnlyList<Key> Actions = [Key.Space, Key.Q, Key.Escape];

    private static readonly Dictionary<Key, PadButton> Defaults = new()
    {
        [Key.Space] = PadButton.South,
        [Key.Q] = PadButton.West,
        [Key.Escape] = PadButton.Start,
    };

    private readonly Dictionary<Key, PadButton> _buttons = new(Defaults);

    public static PadBindings For(Runtime runtime)
    {
        var b = runtime.Services.Find<PadBindings>();
        if (b == null)
        {
            b = new PadBindings();
            runtime.Services.Provide(b);
        }
        return b;
    }

    public static bool IsAction(Key k) => Defaults.ContainsKey(k);

    public static bool CanBind(PadButton b) => b != PadButton.None && Enum.IsDefined(b);

    public static PadButton DefaultFor(Key action) => Defaults[CheckAction(action)];

    public PadButton ButtonFor(Key action) => _buttons[CheckAction(action)];

    public Key? ActionOf(PadButton button)
    {
        foreach (var (action, b) in _buttons)
            if (b == button) return action;
        return null;
    }

    public bool IsDefault => Actions.All(a => _buttons[a] == Defaults[a]);

    /// <summary>Gives <paramref name="button"/> to <paramref name="action"/>; the action that had it takes the
    /// action's old button (the two swap).</summary>
    public void Bind(Key action, PadButton button)
    {
        CheckAction(action);
        if (!CanBind(button)) throw new ArgumentException($"{button} cannot be given to an action", nameof(button));
        var previous = _buttons[action];
        if (previous == button) return;
        if (ActionOf(button) is { } other) _buttons[other] = previous;
        _buttons[action] = button;
    }

    /// <summary>Replaces every action's button at once (a stored table): every action named with a button that
    /// may be bound, none twice; otherwise nothing changes and the exception says what is wrong.</summary>
    public void Load(IReadOnlyDictionary<Key, PadButton> table)
    {
        var seen = new Dictionary<PadButton, Key>();
        foreach (var key in table.Keys)
            if (!IsAction(key)) throw new ArgumentException($"{key} is not an action a pad button can be given");
        foreach (var action in Actions)
        {
            if (!table.TryGetValue(action, out var b) || !CanBind(b)) throw new ArgumentException($"the action {action} has no pad button");
            if (seen.TryGetValue(b, out var first)) throw new ArgumentException($"{b} is given to both {first} and {action}");
            seen[b] = action;
        }
        foreach (var action in Actions) _buttons[action] = table[action];
    }

    public void ResetToDefaults()
    {
        foreach (var (action, b) in Defaults) _buttons[action] = b;
    }

    /// <summary>Holds, in <paramref name="input"/>, the action of every button that <paramref name="isDown"/> says is down.</summary>
    public void Fill(Func<PadButton, bool> isDown, ref InputFrame input)
    {
        foreach (var (action, b) in _buttons)
            if (isDown(b)) input.Hold(action);
    }

    /// <summary>A button's name as the settings file keeps it ("South"), read back by <see cref="TryParse"/>.</summary>
    public static string Format(PadButton b) => b.ToString();

    public static bool TryParse(string text, out PadButton button, out string problem)
    {
        problem = "";
        string word = text.Trim();
        foreach (var b in Enum.GetValues<PadButton>())
        {
            if (b != PadButton.None && string.Equals(b.ToString(), word, StringComparison.OrdinalIgnoreCase))
            {
                button = b;
                return true;
            }
        }
        button = PadButton.None;
        problem = $"'{word}' is not a pad button (buttons: {string.Join(" ", Enum.GetNames<PadButton>().Skip(1))})";
        return false;
    }

    private static Key CheckAction(Key action) =>
        Defaults.ContainsKey(action) ? action : throw new ArgumentException($"{action} is not an action a pad button can be given", nameof(action));
}

/// <summary>
/// The gamepad the game reads: its name, whether it is there, and how many times one was connected or lost
/// since the game first looked (a pad already there at start is no change). The backend reports; a level
/// compares <see cref="Changes"/> with the count it saw last and pauses, as it does when the window loses the focus.
/// </summary>
public sealed class PadStatus
{
    private bool _looked;

    public static PadStatus For(Runtime runtime)
    {
        var s = runtime.Services.Find<PadStatus>();
        if (s == null)
        {
            s = new PadStatus();
            runtime.Services.Provide(s);
        }
        return s;
    }

    /// <summary>The pad in use, or the last one lost; null when no pad was ever seen.</summary>
    public string? Name { get; private set; }

    public bool Connected { get; private set; }

    public int Changes { get; private set; }

    /// <summary>What the backend sees this frame: the pad's name, or null for none.</summary>
    public void Report(string? connectedPad)
    {
        bool connected = connectedPad != null;
        bool changed = connected != Connected || (connected && connectedPad != Name);
        if (connected) Name = connectedPad;
        Connected = connected;
        if (changed && _looked) Changes++;
        _looked = true;
    }
}
