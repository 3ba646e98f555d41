/*
 * Yields the aorta as one tube and a sciatic nerve per side as another, each drawn later by a
 * delegate through fixed points in the skeleton's coordinates.
 */
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Body;

/// <summary>The aorta from the heart over its arch down the spine, and the sciatic nerves down the back of both thighs.</summary>
public static class VesselsAndNerves
{
    public const string Bundle = "vessels_nerves";

    public static IEnumerable<BodyPart> Parts()
    {
        // Climbs to y 1.345 at the third point, then descends in front of the spine. At the last
        // point its centre is at z 0.005, while the lumbar bodies' front lies near 0.017; moving
        // either needs this checked.
        Vector3[] aorta =
        [
            new(0.015f, 1.27f, -0.05f), new(0.01f, 1.32f, -0.035f), new(0.005f, 1.345f, -0.01f), new(0f, 1.335f, 0.015f),
            new(0.008f, 1.3f, 0.025f), new(0.012f, 1.2f, 0.022f), new(0.012f, 1.08f, 0.015f), new(0.008f, 0.97f, 0.005f),
        ];
        yield return new BodyPart("Aorta", "主动脉", "Aorta", "体循环的动脉主干，起自左心室，经主动脉弓沿脊柱下行至腹部。", "Chest",
            BodySystem.Artery, 1, Bundle, BodyLook.Artery, b => b.Tube(aorta, 0.012f, 0.009f, 10));

        foreach (var side in Side.Both)
        {
            // Declared inside the loop, so each side's delegate keeps its own points.
            Vector3[] nerve = [side.At(0.03f, 0.92f, 0.06f), side.At(0.07f, 0.86f, 0.072f), side.At(0.09f, 0.75f, 0.05f), side.At(0.1f, 0.55f, 0.035f)];
            yield return new BodyPart("SciaticNerve" + side.Suffix, side.Chinese + "坐骨神经", "Sciatic nerve" + side.Suffix,
                "全身最粗大的神经，经梨状肌下孔出骨盆，沿大腿后面下行。", "LowerLimb" + side.Region,
                BodySystem.Nerve, 1, Bundle, BodyLook.Nerve, b => b.Tube(nerve, 0.005f, 0.004f, 8));
        }
    }
}
