/*
 * Pairs a material name with a colour, in a fixed set that the body parts share. BodyContent.Build
 * keys its material cache by this record, so parts whose looks are equal by value get one material
 * between them.
 */
namespace Kavro.Samples.Body;

/// <summary>A look of the sample body: a material name and its colour.</summary>
public sealed record BodyLook(string Name, Color Color)
{
    public static readonly BodyLook Bone = new("Bone", new Color(0.93f, 0.89f, 0.78f));
    public static readonly BodyLook Muscle = new("Muscle", new Color(0.76f, 0.24f, 0.21f));
    public static readonly BodyLook Heart = new("Heart", new Color(0.70f, 0.13f, 0.16f));
    public static readonly BodyLook Lung = new("Lung", new Color(0.93f, 0.62f, 0.64f));
    /// <summary>
    /// Also colours the whole organ group in the layer menu, so a change here shows there too.
    /// </summary>
    public static readonly BodyLook Liver = new("Liver", new Color(0.55f, 0.21f, 0.15f));
    public static readonly BodyLook Stomach = new("Stomach", new Color(0.86f, 0.56f, 0.46f));
    public static readonly BodyLook Kidney = new("Kidney", new Color(0.62f, 0.26f, 0.22f));
    public static readonly BodyLook Brain = new("Brain", new Color(0.91f, 0.74f, 0.72f));
    public static readonly BodyLook Artery = new("Artery", new Color(0.86f, 0.10f, 0.10f));
    public static readonly BodyLook Nerve = new("Nerve", new Color(0.96f, 0.86f, 0.30f));
}
