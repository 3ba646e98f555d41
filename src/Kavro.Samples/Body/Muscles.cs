/*
 * Builds the muscles of both sides, each pair from one description. The loop hands a Side to the
 * helper for the texts and to the shape delegates for mirrored coordinates; the delegates run only
 * when BodyContent.Build invokes them. Points are in body space, so negative z is the front.
 */
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Body;

/// <summary>
/// A few muscles of both sides over the skeleton: the deep layer (1) lies on the bones, the
/// superficial layer (2) over it.
/// </summary>
public static class Muscles
{
    public const string Bundle = "muscles";

    /// <summary>
    /// Layers count from 1: BodyContent lists each number up to the highest, so a skipped one would
    /// give an empty menu layer.
    /// </summary>
    private const int Deep = 1;
    private const int Superficial = 2;

    public static IEnumerable<BodyPart> Parts()
    {
        foreach (var side in Side.Both)
        {
            // The turn is mirrored with the point: +10 degrees on the left, -10 on the right.
            yield return Muscle(side, "PectoralisMajor", "胸大肌", "Pectoralis major", "位于胸前壁上部，使肩关节内收、旋内和前屈。", "Chest", Superficial,
                b => b.Ellipsoid(side.At(0.085f, 1.3f, -0.128f), new(0.08f, 0.06f, 0.02f), side.TurnY(10)));
            yield return Muscle(side, "RectusAbdominis", "腹直肌", "Rectus abdominis", "位于腹前壁正中线两侧，使脊柱前屈并增加腹压。", "Abdomen", Deep,
                b => b.Ellipsoid(side.At(0.035f, 1.06f, -0.118f), new(0.03f, 0.14f, 0.016f)));
            // The region becomes "UpperLimb_L" or "UpperLimb_R", which must be a key of
            // BodyStructureTree's region table, or writing the tree throws.
            yield return Muscle(side, "Deltoid", "三角肌", "Deltoid", "覆盖肩关节，使肩关节外展。", "UpperLimb" + side.Region, Superficial,
                b => b.Ellipsoid(side.At(0.205f, 1.36f, 0f), new(0.045f, 0.07f, 0.055f)));
            yield return Muscle(side, "BicepsBrachii", "肱二头肌", "Biceps brachii", "位于上臂前面，屈肘关节并使前臂旋后。", "UpperLimb" + side.Region, Deep,
                b => b.Ellipsoid(side.At(0.212f, 1.22f, -0.03f), new(0.025f, 0.1f, 0.028f)));
            yield return Muscle(side, "GluteusMaximus", "臀大肌", "Gluteus maximus", "位于臀部浅层，使髋关节伸和旋外。", "Pelvis", Superficial,
                b => b.Ellipsoid(side.At(0.085f, 0.9f, 0.078f), new(0.07f, 0.08f, 0.045f)));
            yield return Muscle(side, "QuadricepsFemoris", "股四头肌", "Quadriceps femoris", "位于大腿前面，是膝关节强有力的伸肌。", "LowerLimb" + side.Region, Deep,
                b => b.Ellipsoid(side.At(0.1f, 0.72f, -0.04f), new(0.055f, 0.18f, 0.05f)));
            yield return Muscle(side, "Gastrocnemius", "腓肠肌", "Gastrocnemius", "位于小腿后面，屈膝关节并使足跖屈。", "LowerLimb" + side.Region, Deep,
                b => b.Ellipsoid(side.At(0.1f, 0.33f, 0.042f), new(0.04f, 0.11f, 0.04f)));
        }
    }

    /// <summary>
    /// The side marks go on here: "Deltoid" on the left becomes "Deltoid_L", the full name by which
    /// BodyTopics picks it.
    /// </summary>
    private static BodyPart Muscle(Side side, string name, string chinese, string english, string note, string region, int layer, Action<MeshBuilder> shape) =>
        new(name + side.Suffix, side.Chinese + chinese, english + side.Suffix, note, region, BodySystem.Muscle, layer, Bundle, BodyLook.Muscle, shape);
}
