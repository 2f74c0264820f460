using System.Diagnostics.CodeAnalysis;

// FreshState reads the fields of reusable component types, which the published build keeps whole (see below).
[assembly: UnconditionalSuppressMessage("Trimming", "IL2067", Scope = "member", Target = "M:Hopscape.Engine.FreshState.Build(System.Type)", Justification = Hopscape.Engine.Trimming.ComponentsKept)]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2070", Scope = "member", Target = "M:Hopscape.Engine.FreshState.Build(System.Type)", Justification = Hopscape.Engine.Trimming.ComponentsKept)]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2075", Scope = "member", Target = "M:Hopscape.Engine.FreshState.Build(System.Type)", Justification = Hopscape.Engine.Trimming.ComponentsKept)]

namespace Hopscape.Engine;

/// <summary>
/// Why the reflection over component types is safe in a trimmed, ahead-of-time compiled build. Level data names
/// component classes and their fields as text, so nothing in the code says which of them are used; the game's
/// own assemblies are therefore trimmer roots in the published build (Hopscape.csproj), which keeps every type
/// with all its fields, properties, methods and constructors. What is read by reflection is always a member of
/// such a type, or of the runtime types those members are declared with.
/// </summary>
internal static class Trimming
{
    public const string ComponentsKept =
        "component types and the types of their members come from the game's assemblies, which the published build keeps whole as trimmer roots";
}
