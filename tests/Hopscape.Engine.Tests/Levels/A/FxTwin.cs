namespace Hopscape.Engine.Tests.Levels.A;

/// <summary>Shares its short name with B.FxTwin, to check that short names are not guessed.</summary>
public sealed class FxTwin : Component { }
