namespace Hopscape.Engine;

/// <summary>The scenes the game can load, by name. Each entry builds the scene's content into an empty scene.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public void Register(string name, Action<Scene> build)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = build;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>Scene names in the order they were registered; the first is where the game starts.</summary>
    public IReadOnlyList<string> Names => _order;

    internal Action<Scene> BuilderOf(string name) =>
        _builders.TryGetValue(name, out var b) ? b : throw new KeyNotFoundException($"no scene named '{name}'");
}
