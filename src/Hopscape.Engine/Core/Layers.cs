namespace Hopscape.Engine;

/// <summary>A set of collision layers (bit n = layer n). The empty mask hits nothing.</summary>
public readonly record struct LayerMask(int Bits)
{
    public static readonly LayerMask Nothing = new(0);
    public static readonly LayerMask Everything = new(-1);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Bits & (1 << layer)) != 0;
    public static LayerMask Of(int layer) => new(1 << layer);
    public LayerMask With(int layer) => new(Bits | (1 << layer));

    public static implicit operator int(LayerMask m) => m.Bits;
    public static implicit operator LayerMask(int bits) => new(bits);
}

/// <summary>The 32 named collision layers and which pairs collide. Names are level data; the defaults
/// below are the house's fixed layout so that every level agrees on the numbers.</summary>
public sealed class LayerTable
{
    private readonly string[] _names = new string[32];
    private readonly int[] _collides = new int[32];

    public LayerTable()
    {
        for (int i = 0; i < 32; i++) { _names[i] = ""; _collides[i] = -1; }
        _names[0] = "Default";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public string NameOf(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

    public void SetName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        _names[layer] = name;
    }

    /// <summary>Layer number for a name, or -1 when no layer has it.</summary>
    public int NumberOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing. A span, so the names asked for every
    /// frame (an enemy's ray for the player) need no array.</summary>
    public LayerMask MaskOf(params ReadOnlySpan<string> names)
    {
        int bits = 0;
        foreach (var n in names)
        {
            int i = NumberOf(n);
            if (i >= 0) bits |= 1 << i;
        }
        return new LayerMask(bits);
    }

    public bool Collide(int a, int b) => (_collides[a] & (1 << b)) != 0;

    public void SetCollide(int a, int b, bool on)
    {
        if (on) { _collides[a] |= 1 << b; _collides[b] |= 1 << a; }
        else { _collides[a] &= ~(1 << b); _collides[b] &= ~(1 << a); }
    }

    /// <summary>The layers a body on <paramref name="layer"/> collides with.</summary>
    public LayerMask CollisionMaskOf(int layer) => new(_collides[layer]);
}
