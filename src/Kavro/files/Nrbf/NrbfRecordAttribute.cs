namespace Kavro.Files;

/// <summary>
/// Marks a class or struct as a record of the binary object form. Its public instance fields, in
/// declaration order, are the record's members. The record name defaults to the type's own name
/// without namespace; it is the name written into and expected from stored streams.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class NrbfRecordAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
