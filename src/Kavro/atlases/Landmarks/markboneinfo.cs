// The component keeps the name the landmark data gives it.
#pragma warning disable CS8981

namespace Kavro.Atlases;

/// <summary>The stored row of one landmark marker, given to the marker by <see cref="NewBone.initshuju"/>.</summary>
public sealed class markboneinfo : Component
{
    public Sheet2? markNoun;
}
