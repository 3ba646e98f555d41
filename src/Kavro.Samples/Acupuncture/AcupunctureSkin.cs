using Kavro.Samples.Body;
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Acupuncture;

/// <summary>
/// The skin of the acupuncture body: ten of the regions that needling takes off, each a shell of
/// both sides over the torso and limbs of the sample body (the meridians run just above it). The
/// upper arm and the head are left bare.
/// </summary>
public static class AcupunctureSkin
{
    public static readonly BodyLook Skin = new("Skin", new Color(0.93f, 0.77f, 0.66f));

    /// <summary>The skin of the left lower leg, which 足三里 lies on.</summary>
    public const string LowerLegLeft = Prefix + "XiaoTuiBu_L";

    private const string Prefix = "SAMYSNC_";

    public static IEnumerable<BodyPart> Parts()
    {
        foreach (var side in Side.Both)
        {
            yield return Shell(side, "XiongBu", "胸部皮肤", "Skin of the chest", "Chest", b => b.Ellipsoid(side.At(0.07f, 1.28f, -0.015f), new(0.15f, 0.17f, 0.19f), 20, 14));
            yield return Shell(side, "FuBu", "腹部皮肤", "Skin of the abdomen", "Abdomen", b => b.Ellipsoid(side.At(0.04f, 1.03f, -0.005f), new(0.12f, 0.18f, 0.16f), 20, 14));
            yield return Shell(side, "BeiBu", "背部皮肤", "Skin of the back", "Back", b => b.Ellipsoid(side.At(0.05f, 1.2f, 0.05f), new(0.14f, 0.22f, 0.1f), 20, 14));
            yield return Shell(side, "JianBu", "肩部皮肤", "Skin of the shoulder", "UpperLimb" + side.Region, b => b.Ellipsoid(side.At(0.205f, 1.33f, 0f), new(0.075f, 0.1f, 0.08f)));
            yield return Shell(side, "JingBu", "颈部皮肤", "Skin of the neck", "Neck", b => b.Ellipsoid(side.At(0.018f, 1.45f, 0.02f), new(0.045f, 0.08f, 0.06f)));
            yield return Shell(side, "ShengZhiBu", "会阴部皮肤", "Skin of the perineum", "Pelvis", b => b.Ellipsoid(side.At(0.05f, 0.9f, 0f), new(0.1f, 0.07f, 0.11f)));
            yield return Shell(side, "XiaoBiBu", "前臂皮肤", "Skin of the forearm", "UpperLimb" + side.Region, b => b.Tube(side.At(0.22f, 1.13f, -0.003f), side.At(0.245f, 0.82f, -0.015f), 0.034f, 14));
            yield return Shell(side, "TuiBu", "大腿皮肤", "Skin of the thigh", "LowerLimb" + side.Region, b => b.Tube(side.At(0.097f, 0.93f, -0.015f), side.At(0.105f, 0.47f, -0.01f), 0.085f, 18));
            yield return Shell(side, "XiBu", "膝部皮肤", "Skin of the knee", "LowerLimb" + side.Region, b => b.Ellipsoid(side.At(0.103f, 0.49f, -0.008f), new(0.075f, 0.06f, 0.085f)));
            yield return Shell(side, "XiaoTuiBu", "小腿皮肤", "Skin of the lower leg", "LowerLimb" + side.Region, b => b.Tube(side.At(0.1f, 0.5f, 0.005f), side.At(0.1f, 0.08f, 0.01f), 0.08f, 18));
        }
    }

    private static BodyPart Shell(Side side, string region, string chinese, string english, string area, Action<MeshBuilder> shape) =>
        new(Prefix + region + side.Suffix, side.Chinese + chinese, english + side.Suffix, "体表" + chinese.Replace("皮肤", string.Empty, StringComparison.Ordinal) + "的皮肤与浅筋膜，针刺时从这里进针。",
            area, BodySystem.Muscle, 3, "skin", Skin, shape);
}
