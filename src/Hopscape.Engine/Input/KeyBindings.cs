namespace Hopscape.Engine;

/// <summary>The keys of a desktop keyboard, by where they are, whatever the game does with them. Backends
/// translate their own key codes to these; <see cref="KeyBindings"/> turns them into the game's
/// <see cref="Key"/> actions.</summary>
public enum PhysicalKey
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadAdd, KeypadSubtract, KeypadMultiply, KeypadDivide, KeypadDecimal,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>
/// Which physical keys produce which of the game's actions (the <see cref="Key"/> values Left, Right, Up, Down,
/// Space, Q, Escape and Enter). A physical key drives at most one action and every action keeps at least one
/// key, so nothing the game needs can be unbound. F11 is the fullscreen key and cannot be taken. One per
/// runtime (<see cref="For"/>); a backend that reads the keyboard asks it every frame, so a change is felt at once.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The actions that can be rebound, in the order a controls screen lists them.</summary>
    public static readonly IReadOnlyList<Key> Actions = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Q, Key.Escape, Key.Enter];

    /// <summary>Toggles fullscreen; always this key, so a player who rebinds everything can still leave fullscreen.</summary>
    public const PhysicalKey FullscreenKey = PhysicalKey.F11;

    private static readonly Dictionary<Key, PhysicalKey[]> Defaults = new()
    {
        [Key.Left] = [PhysicalKey.LeftArrow, PhysicalKey.A],
        [Key.Right] = [PhysicalKey.RightArrow, PhysicalKey.D],
        [Key.Up] = [PhysicalKey.UpArrow, PhysicalKey.W],
        [Key.Down] = [PhysicalKey.DownArrow, PhysicalKey.S],
        [Key.Space] = [PhysicalKey.Space],
        [Key.Q] = [PhysicalKey.Q],
        [Key.Escape] = [PhysicalKey.Escape],
        [Key.Enter] = [PhysicalKey.Enter, PhysicalKey.KeypadEnter],
    };

    private readonly Dictionary<Key, List<PhysicalKey>> _keys = new();

    public KeyBindings() => ResetToDefaults();

    /// <summary>The runtime's bindings; the defaults until something loads or changes them.</summary>
    public static KeyBindings For(Runtime runtime)
    {
        var b = runtime.Services.Find<KeyBindings>();
        if (b == null)
        {
            b = new KeyBindings();
            runtime.Services.Provide(b);
        }
        return b;
    }

    /// <summary>Raised after any change, so screens showing the keys can redraw.</summary>
    public event Action? Changed;

    public static bool IsAction(Key k) => Defaults.ContainsKey(k);

    /// <summary>A key a player may give to an action: any but none and the fullscreen key.</summary>
    public static bool CanBind(PhysicalKey k) => k != PhysicalKey.None && k != FullscreenKey && Enum.IsDefined(k);

    public static IReadOnlyList<PhysicalKey> DefaultsFor(Key action) => Defaults[CheckAction(action)];

    public IReadOnlyList<PhysicalKey> KeysFor(Key action) => _keys[CheckAction(action)];

    /// <summary>The action a physical key drives, or null.</summary>
    public Key? ActionOf(PhysicalKey key)
    {
        foreach (var (action, keys) in _keys)
            if (keys.Contains(key)) return action;
        return null;
    }

    public bool IsDefault => Actions.All(a => _keys[a].SequenceEqual(Defaults[a]));

    /// <summary>Makes <paramref name="key"/> the only key of <paramref name="action"/>. The action that had the
    /// key loses it; left with no key at all, it takes over the rebound action's first key (the two swap).</summary>
    public void Bind(Key action, PhysicalKey key)
    {
        CheckAction(action);
        if (!CanBind(key)) throw new ArgumentException($"{key} cannot be bound to an action", nameof(key));
        var mine = _keys[action];
        if (mine.Count == 1 && mine[0] == key) return;
        var previous = mine[0];
        var owner = ActionOf(key);
        if (owner is { } other && other != action)
        {
            var theirs = _keys[other];
            theirs.Remove(key);
            if (theirs.Count == 0) theirs.Add(previous);
        }
        mine.Clear();
        mine.Add(key);
        Changed?.Invoke();
    }

    /// <summary>Replaces every action's keys at once (a stored table). The table must name each action with at
    /// least one key that may be bound, and no key twice; otherwise nothing changes and the exception says what
    /// is wrong.</summary>
    public void Load(IReadOnlyDictionary<Key, IReadOnlyList<PhysicalKey>> table)
    {
        var seen = new Dictionary<PhysicalKey, Key>();
        foreach (var action in Actions)
        {
            if (!table.TryGetValue(action, out var keys) || keys.Count == 0)
                throw new ArgumentException($"the action {action} has no key");
            foreach (var k in keys)
            {
                if (!CanBind(k)) throw new ArgumentException($"{k} cannot be bound to an action");
                if (seen.TryGetValue(k, out var first))
                    throw new ArgumentException(first == action
                        ? $"{k} is given twice to the action {action}"
                        : $"{k} is given to both {first} and {action}");
                seen[k] = action;
            }
        }
        foreach (var key in table.Keys)
            if (!IsAction(key)) throw new ArgumentException($"{key} is not an action that can be bound");
        foreach (var action in Actions) _keys[action] = table[action].ToList();
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        foreach (var (action, keys) in Defaults) _keys[action] = keys.ToList();
        Changed?.Invoke();
    }

    /// <summary>Holds, in <paramref name="input"/>, the action of every bound key that <paramref name="isDown"/>
    /// says is down, and F11 for the fullscreen key.</summary>
    public void Fill(Func<PhysicalKey, bool> isDown, ref InputFrame input)
    {
        foreach (var (action, keys) in _keys)
        {
            foreach (var k in keys)
            {
                if (!isDown(k)) continue;
                input.Hold(action);
                break;
            }
        }
        if (isDown(FullscreenKey)) input.Hold(Key.F11);
    }

    // ---- text form, for settings files ------------------------------------------------------------

    /// <summary>Keys as text, separated by spaces ("LeftArrow A").</summary>
    public static string Format(IEnumerable<PhysicalKey> keys) => string.Join(" ", keys);

    /// <summary>Reads keys written by <see cref="Format"/> (names, any case). False, with the reason, for an
    /// empty text or an unknown name.</summary>
    public static bool TryParse(string text, out List<PhysicalKey> keys, out string problem)
    {
        keys = new List<PhysicalKey>();
        problem = "";
        foreach (var word in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            // Enum.TryParse would also take numbers; only names are keys here
            var match = Enum.GetValues<PhysicalKey>().Where(k => k != PhysicalKey.None)
                .FirstOrDefault(k => string.Equals(k.ToString(), word, StringComparison.OrdinalIgnoreCase));
            if (match == PhysicalKey.None)
            {
                problem = $"'{word}' is not a key name";
                return false;
            }
            keys.Add(match);
        }
        if (keys.Count == 0) problem = "no key is named";
        return keys.Count > 0;
    }

    private static Key CheckAction(Key action) =>
        Defaults.ContainsKey(action) ? action : throw new ArgumentException($"{action} is not an action that can be bound", nameof(action));
}
