/*
 * Lists the organs one by one, each with its own centre and proportions, through a helper that
 * fills in the system and bundle they share. Paired organs are written out separately because
 * their sizes or positions differ, with the body's left at +x. The shape delegates run only when
 * BodyContent.Build calls them.
 */
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Body;

/// <summary>
/// The organs: brain, heart, lungs, liver, stomach and kidneys. Layers of the organ group, from the
/// inside out: brain and kidneys (1), liver and stomach (2), heart and lungs (3).
/// </summary>
public static class Organs
{
    public const string Bundle = "organs";

    public static IEnumerable<BodyPart> Parts()
    {
        yield return Organ("Brain", "脑", "Brain", "位于颅腔内，包括大脑、间脑、小脑和脑干。", "Head", 1, BodyLook.Brain,
            b => b.Ellipsoid(new(0, 1.645f, 0.015f), new(0.07f, 0.08f, 0.085f), 18, 12));
        // The turn is -0.45 radians, about -26 degrees; the turns in this class are in radians,
        // where Side's take degrees. BodyTopics finds this part by the name "Heart" for the
        // vessels topic, so a rename would drop it there.
        yield return Organ("Heart", "心脏", "Heart", "位于胸腔中纵隔内，约三分之二在正中线左侧，是血液循环的动力器官。", "Chest", 3, BodyLook.Heart,
            b => b.Ellipsoid(new(0.025f, 1.24f, -0.05f), new(0.05f, 0.065f, 0.045f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f), 18, 12));
        yield return Organ("Lung_L", "左肺", "Lung_L", "左肺狭长，分上、下两叶，前缘有心切迹。", "Chest", 3, BodyLook.Lung,
            b => b.Ellipsoid(new(0.088f, 1.27f, -0.01f), new(0.06f, 0.11f, 0.07f), 18, 12));
        yield return Organ("Lung_R", "右肺", "Lung_R", "右肺宽短，分上、中、下三叶。", "Chest", 3, BodyLook.Lung,
            b => b.Ellipsoid(new(-0.09f, 1.27f, -0.01f), new(0.068f, 0.115f, 0.075f), 18, 12));
        yield return Organ("Liver", "肝", "Liver", "人体最大的腺体，大部分位于右季肋区和腹上区。", "Abdomen", 2, BodyLook.Liver,
            b => b.Ellipsoid(new(-0.055f, 1.11f, -0.04f), new(0.1f, 0.05f, 0.065f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.17f), 18, 12));
        yield return Organ("Stomach", "胃", "Stomach", "消化管最膨大的部分，上接食管，下续十二指肠。", "Abdomen", 2, BodyLook.Stomach,
            b => b.Ellipsoid(new(0.06f, 1.09f, -0.06f), new(0.055f, 0.04f, 0.035f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.52f)));
        yield return Organ("Kidney_L", "左肾", "Kidney_L", "位于腹膜后脊柱左侧，形似蚕豆，生成尿液。", "Abdomen", 1, BodyLook.Kidney,
            b => b.Ellipsoid(new(0.07f, 1.05f, 0.04f), new(0.028f, 0.05f, 0.022f)));
        // The centre is at y 1.035 against 1.05 on the left, so 0.015 lower, in keeping with the
        // note.
        yield return Organ("Kidney_R", "右肾", "Kidney_R", "位于腹膜后脊柱右侧，受肝的影响比左肾略低。", "Abdomen", 1, BodyLook.Kidney,
            b => b.Ellipsoid(new(-0.07f, 1.035f, 0.04f), new(0.028f, 0.05f, 0.022f)));
    }

    /// <summary>
    /// The name is used as given, so a paired organ must bring its own "_L" or "_R", unlike in
    /// Muscles.
    /// </summary>
    private static BodyPart Organ(string name, string chinese, string english, string note, string region, int layer, BodyLook look, Action<MeshBuilder> shape) =>
        new(name, chinese, english, note, region, BodySystem.Organ, layer, Bundle, look, shape);
}
