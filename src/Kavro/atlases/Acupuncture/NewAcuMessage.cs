namespace Kavro.Atlases;

/// <summary>A mark that atlas templates may carry on their objects; it has no fields and does nothing.</summary>
public sealed class NewAcuMessage : Component
{
}
