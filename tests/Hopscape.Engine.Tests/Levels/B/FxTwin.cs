/*
 * Declares a second FxTwin component, so the short name alone is ambiguous.
 */
namespace Hopscape.Engine.Tests.Levels.B;

public sealed class FxTwin : Component { }
