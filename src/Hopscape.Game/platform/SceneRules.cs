using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>What every scene the game loads must hold, checked as it loads so a fault is one message naming the
/// file instead of a level that cannot be played or a button that fails only when clicked.</summary>
public static class SceneRules
{
    public static void Install(Runtime runtime)
    {
        runtime.SceneChecks.Add(LevelHasPlayer);
        runtime.SceneChecks.Add(ButtonCallsResolve);
    }

    /// <summary>A numbered level (one the level select opens) with no player can be entered but not played or
    /// left. Other maps (the designers' demo, a walk past the scenery) may show a level without one.</summary>
    public static string? LevelHasPlayer(Scene scene)
    {
        if (!scene.Source.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase)) return null;
        if (!int.TryParse(scene.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) return null;
        foreach (var c in scene.AllComponents)
            if (c is Player) return null;
        return "the level has no player (place a Player object on an object layer)";
    }

    /// <summary>Every call bound to a button names an object, component and operation that exist.</summary>
    public static string? ButtonCallsResolve(Scene scene)
    {
        foreach (var c in scene.AllComponents)
        {
            if (c is not UiButton button) continue;
            foreach (var call in button.Bindings)
                if (button.CheckCall(call) is { } problem)
                    return $"object '{PathOf(button.Entity)}': button call '{call}': {problem}";
        }
        return null;
    }

    private static string PathOf(Entity e) => e.Parent == null ? e.Name : $"{PathOf(e.Parent)}/{e.Name}";
}
