/*
 * Builds the skeleton as a lazy sequence of BodyPart objects, each pairing texts, region, layer
 * and bundle with a delegate that draws the bone from simple solids. Parts is the entry: it yields
 * the trunk bones, takes the vertebrae from Spine and the limb bones from Limbs, and calls Rib per
 * side and number. Axial, Paired and Limb fill in the fields their bones share. The delegates are
 * only handed on here, not run, so they must capture values that stay fixed. All coordinates share
 * one frame: y up, negative z to the front, the midline at x 0.
 */
using System.Globalization;
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Body;

/// <summary>
/// The bones: skull and jaw, the spine vertebra by vertebra, ribs, sternum, shoulder girdle,
/// pelvis and the bones of both limbs. Layers of the skeleton group, from the inside out: the
/// spine (1), the skull, thorax, girdles and pelvis (2), the limbs (3).
/// </summary>
public static class Skeleton
{
    /// <summary>
    /// ExamSample joins this name into a comma-separated bundle list, so it must not contain a
    /// comma itself.
    /// </summary>
    public const string AxialBundle = "bones_axial";
    public const string LimbBundle = "bones_limbs";

    private const int SpineLayer = 1;
    private const int TrunkLayer = 2;
    private const int LimbLayer = 3;

    public static IEnumerable<BodyPart> Parts()
    {
        yield return Axial("Skull", "颅骨", "Skull", "由脑颅骨和面颅骨组成，保护脑并构成面部的支架。", "Head", TrunkLayer,
            b => b.Ellipsoid(new(0, 1.63f, 0.01f), new(0.082f, 0.105f, 0.1f), 20, 14));
        yield return Axial("Mandible", "下颌骨", "Mandible", "面颅中唯一能活动的骨，参与构成颞下颌关节。", "Head", TrunkLayer,
            b => b.Tube(MeshBuilder.Arc(new(0, 1.535f, -0.005f), new(0.05f, 0.06f), 80, 280, 0, 16), 0.011f, 0.011f, 8));

        // The hyoid has no texts: picking it names nothing and lights no region of the mini-map.
        yield return new BodyPart("Hyoid", "舌骨", "Hyoid", string.Empty, "Neck", BodySystem.Bone, TrunkLayer, AxialBundle, BodyLook.Bone,
            b => b.Box(new(0, 1.49f, -0.045f), new(0.04f, 0.01f, 0.016f), Quaternion.Identity), WithTexts: false);

        foreach (var part in Spine())
        {
            yield return part;
        }

        // Placed by hand, not from the table in Spine: its centre at 0.9 continues below L5 at
        // 0.954. Moving the lumbar vertebrae means moving this and the coccyx too.
        yield return Axial("Sacrum", "骶骨", "Sacrum", "由五块骶椎融合而成，构成骨盆的后壁。", "Pelvis", SpineLayer,
            b => b.Ellipsoid(new(0, 0.9f, 0.065f), new(0.05f, 0.06f, 0.025f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)));
        yield return Axial("Coccyx", "尾骨", "Coccyx", "脊柱的末端，由三至五块退化的尾椎融合而成。", "Pelvis", SpineLayer,
            b => b.Ellipsoid(new(0, 0.83f, 0.078f), new(0.012f, 0.02f, 0.01f), 10, 6));

        foreach (var side in Side.Both)
        {
            for (var i = 1; i <= 12; i++)
            {
                yield return Rib(side, i);
            }
        }

        yield return Axial("Sternum", "胸骨", "Sternum", "位于胸前壁正中的扁骨，与上七对肋软骨相连。", "Chest", TrunkLayer,
            b => b.Box(new(0, 1.25f, -0.14f), new(0.035f, 0.17f, 0.014f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f)));

        foreach (var side in Side.Both)
        {
            yield return Paired(side, "Clavicle", "锁骨", "Clavicle", "呈横置的S形，连接肩胛骨与胸骨。", "Chest", AxialBundle, TrunkLayer,
                b => b.LongBone(side.At(0.02f, 1.39f, -0.11f), side.At(0.16f, 1.41f, -0.04f), 0.008f, 0.011f, 8));
            yield return Paired(side, "Scapula", "肩胛骨", "Scapula", "位于背部外上方的三角形扁骨。", "Back", AxialBundle, TrunkLayer,
                b => b.Ellipsoid(side.At(0.1f, 1.29f, 0.1f), new(0.055f, 0.075f, 0.012f), side.TurnY(-20)));
            // Two ellipsoids form one part. The lower one reaches up to y 0.90 and the upper one
            // down to 0.892, so their heights just overlap.
            yield return Paired(side, "Hipbone", "髋骨", "Hip bone", "由髂骨、坐骨和耻骨融合而成，构成骨盆的侧壁和前壁。", "Pelvis", AxialBundle, TrunkLayer,
                b => b.Ellipsoid(side.At(0.1f, 0.96f, 0f), new(0.075f, 0.068f, 0.022f), side.TurnY(35))
                    .Ellipsoid(side.At(0.06f, 0.86f, 0f), new(0.03f, 0.04f, 0.03f), 12, 8));
        }

        foreach (var side in Side.Both)
        {
            foreach (var part in Limbs(side))
            {
                yield return part;
            }
        }
    }

    // C1 to L5: the vertebral body, its spinous process behind and its transverse processes to the sides.
    private static IEnumerable<BodyPart> Spine()
    {
        // Top is the height of a row's first vertebra and Step the drop to the next. The rows have
        // to fit end to end: C7 comes to 1.386 above T1 at 1.365, and T12 to 1.101 above L1 at
        // 1.074. Changing a Top, Step or Count can open a gap or make neighbours collide.
        var regions = new (string Code, string Chinese, string Region, int Count, float Top, float Step, float Radius)[]
        {
            ("C", "颈椎", "Neck", 7, 1.5f, 0.019f, 0.012f),
            ("T", "胸椎", "Back", 12, 1.365f, 0.024f, 0.016f),
            ("L", "腰椎", "Back", 5, 1.074f, 0.03f, 0.022f),
        };
        foreach (var (code, chinese, region, count, top, step, radius) in regions)
        {
            for (var i = 1; i <= count; i++)
            {
                var y = top - (i - 1) * step;
                // Depth follows from height alone: 0.065 at y 1.2, the furthest back, and 0.035 at
                // y 0.9 and 1.5.
                var z = SpineDepth(y);
                var name = "Vertebra_" + code + i.ToString(CultureInfo.InvariantCulture);
                // Just the first two cervical vertebrae have names of their own; T1 or L2 fall
                // through to the numbered form. The note below keeps the number for those two as
                // well.
                var chineseName = code switch
                {
                    "C" when i == 1 => "寰椎",
                    "C" when i == 2 => "枢椎",
                    _ => "第" + i.ToString(CultureInfo.InvariantCulture) + chinese,
                };
                var note = "第" + i.ToString(CultureInfo.InvariantCulture) + chinese + "，由椎体和椎弓组成，椎孔内容纳脊髓。";
                // The body fills 70% of the step and the rest stays open as the disc space: a
                // lumbar body is 0.021 high with 0.009 free.
                var height = step * 0.7f;
                var r = radius;
                // The delegate captures only locals that are new in each pass. It must not use i,
                // since a for loop shares one variable and a delegate run later would see its
                // final value.
                yield return Axial(name, chineseName, name, note, region, SpineLayer, b => b
                    .Tube(new Vector3(0, y + height / 2, z), new Vector3(0, y - height / 2, z), r, 10)
                    .Box(new(0, y - step * 0.15f, z + r + 0.014f), new(0.008f, step * 0.5f, 0.028f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f))
                    .Box(new(0, y, z + r * 0.6f), new(r * 3.2f, step * 0.35f, 0.01f)));
            }
        }
    }

    // The spine bends back at the chest and forward at the neck and the waist.
    private static float SpineDepth(float y) => 0.05f + 0.015f * MathF.Cos(2 * MathF.PI * (y - 1.2f) / 0.6f);

    /// <summary>
    /// Repeats the Top and Step of the "T" row in Spine, so that rib i sits at vertebra Ti. Change
    /// both together, or the ribs drift off the spine.
    /// </summary>
    private static float ThoracicLevel(int i) => 1.365f - (i - 1) * 0.024f;

    private static BodyPart Rib(Side side, int i)
    {
        var y = ThoracicLevel(i) - 0.01f;
        // The cage widens down to rib 7 and narrows again below: 0.07 for rib 1, 0.13 for rib 7,
        // 0.125 for rib 8 and 0.105 for rib 12. Both formulas meet at 0.13, so there is no jump.
        var width = i <= 7 ? 0.07f + 0.01f * (i - 1) : 0.13f - 0.005f * (i - 7);
        // The angle where the arc stops, smaller for lower ribs so that they end further from the
        // sternum. The limits 7 and 10 match the classes named in kind.
        var end = i switch
        {
            <= 7 => 165f,
            <= 10 => 150f,
            _ => 110f,
        };
        var kind = i <= 7 ? "真肋" : i <= 10 ? "假肋" : "浮肋";
        var number = i.ToString(CultureInfo.InvariantCulture);
        var path = MeshBuilder.Arc(new(0, y, -0.04f), new(width, 0.1f), 15, end, 0.06f, 14);
        // Mirrors the path's points rather than a finished mesh, so Tube builds each side from its
        // own path. ToList computes them once, before the delegate captures them.
        var sided = path.Select(p => new Vector3(p.X * side.X, p.Y, p.Z)).ToList();
        return new BodyPart("Rib" + number + side.Suffix, side.Chinese + "第" + number + "肋", "Rib " + number + side.Suffix,
            "第" + number + "肋，属" + kind + "，后端与胸椎相连。", "Chest", BodySystem.Bone, TrunkLayer, AxialBundle, BodyLook.Bone,
            b => b.Tube(sided, 0.007f, 0.0055f, 8));
    }

    /// <summary>
    /// Bones are separate shapes whose ends are matched by hand: the femur stops at y 0.5 and the
    /// tibia starts at 0.47, leaving 0.03 for the knee. Moving one end means moving its neighbour.
    /// </summary>
    private static IEnumerable<BodyPart> Limbs(Side side)
    {
        yield return Limb(side, "Humerus", "肱骨", "Humerus", "上臂的长骨，上端与肩胛骨构成肩关节。", "UpperLimb",
            b => b.LongBone(side.At(0.19f, 1.36f, 0.01f), side.At(0.215f, 1.08f, 0f), 0.012f, 0.022f));
        yield return Limb(side, "Radius", "桡骨", "Radius", "前臂外侧的长骨，下端参与构成腕关节。", "UpperLimb",
            b => b.LongBone(side.At(0.225f, 1.06f, -0.01f), side.At(0.245f, 0.83f, -0.025f), 0.008f, 0.012f, 8));
        yield return Limb(side, "Ulna", "尺骨", "Ulna", "前臂内侧的长骨，上端粗大，构成肘关节的主要部分。", "UpperLimb",
            b => b.LongBone(side.At(0.205f, 1.07f, 0.015f), side.At(0.225f, 0.83f, 0.005f), 0.008f, 0.012f, 8));
        yield return Limb(side, "Hand", "手骨", "Hand bones", "包括腕骨、掌骨和指骨，共二十七块。", "UpperLimb",
            b => b.Box(side.At(0.24f, 0.76f, -0.01f), new(0.025f, 0.1f, 0.07f)));
        yield return Limb(side, "Femur", "股骨", "Femur", "人体最长最结实的长骨，上端与髋骨构成髋关节。", "LowerLimb",
            b => b.LongBone(side.At(0.095f, 0.9f, 0f), side.At(0.105f, 0.5f, 0f), 0.016f, 0.03f));
        yield return Limb(side, "Patella", "髌骨", "Patella", "人体最大的籽骨，位于股四头肌腱内。", "LowerLimb",
            b => b.Ellipsoid(side.At(0.105f, 0.5f, -0.042f), new(0.022f, 0.026f, 0.01f), 12, 8));
        yield return Limb(side, "Tibia", "胫骨", "Tibia", "小腿内侧的长骨，承受体重。", "LowerLimb",
            b => b.LongBone(side.At(0.1f, 0.47f, -0.005f), side.At(0.1f, 0.07f, 0f), 0.014f, 0.026f));
        yield return Limb(side, "Fibula", "腓骨", "Fibula", "小腿外侧的细长骨，不直接承受体重。", "LowerLimb",
            b => b.LongBone(side.At(0.135f, 0.46f, 0.01f), side.At(0.13f, 0.07f, 0.012f), 0.006f, 0.01f, 8));
        yield return Limb(side, "Foot", "足骨", "Foot bones", "包括跗骨、跖骨和趾骨，共二十六块。", "LowerLimb",
            b => b.Box(side.At(0.105f, 0.025f, -0.04f), new(0.075f, 0.045f, 0.22f)));
    }

    private static BodyPart Axial(string name, string chinese, string english, string note, string region, int layer, Action<MeshBuilder> shape) =>
        new(name, chinese, english, note, region, BodySystem.Bone, layer, AxialBundle, BodyLook.Bone, shape);

    /// <summary>
    /// Unlike Paired, adds the side to the region too, so left and right limbs count as different
    /// regions.
    /// </summary>
    private static BodyPart Limb(Side side, string name, string chinese, string english, string note, string region, Action<MeshBuilder> shape) =>
        new(name + side.Suffix, side.Chinese + chinese, english + side.Suffix, note, region + side.Region, BodySystem.Bone, LimbLayer, LimbBundle, BodyLook.Bone, shape);

    /// <summary>
    /// Keeps the region without a side: both clavicles belong to the same "Chest".
    /// </summary>
    private static BodyPart Paired(Side side, string name, string chinese, string english, string note, string region, string bundle, int layer, Action<MeshBuilder> shape) =>
        new(name + side.Suffix, side.Chinese + chinese, english + side.Suffix, note, region, BodySystem.Bone, layer, bundle, BodyLook.Bone, shape);
}
