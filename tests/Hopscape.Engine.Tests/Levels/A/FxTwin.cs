namespace Hopscape.Engine.Tests.Levels.A;

/// <summary>Shares its short name with B.FxTwin, to check that short names are not guessed.</summary>
public sealed class FxTwin : Component { }

/// <summary>A component nested in a class, found by its own name and by "Outer+Inner".</summary>
public static class FxHolder
{
    public sealed class FxNested : Component { }
}

/// <summary>Shares a component's short name without being one: no ambiguity.</summary>
public sealed class FxMover { }
