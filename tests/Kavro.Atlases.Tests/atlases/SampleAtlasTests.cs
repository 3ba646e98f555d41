using Kavro.Samples.Atlases;
using Kavro.Samples.Body;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The study modes on the sample's own data: the skull's regions, the arm muscles' origins and
/// insertions with the database the server folder serves, and the arm's meridians from the
/// acupoint package, placed as the launcher leaves them. What is chosen also shows in a picture.
/// </summary>
public sealed class SampleAtlasTests : IDisposable
{
    private readonly SignSceneFixture _f = new();

    public SampleAtlasTests() => _f.LoadBody();

    public void Dispose() => _f.Dispose();

    private static Texture Picture() => ScreenCapture.CaptureFrame(Runtime.Current);

    // A pixel of the structure where its mask has the colour, found by aiming rays over the structure on the screen.
    private static Vector2? PixelWithMaskColour(string structure, Color colour, Texture mask)
    {
        var camera = Camera.Main!;
        var bounds = SceneModels.instance!.GetModel(structure)!.GetComponent<MeshRenderer>()!.Bounds;
        var a = camera.WorldToScreenPoint(bounds.Min);
        var b = camera.WorldToScreenPoint(bounds.Max);
        for (var y = MathF.Min(a.Y, b.Y); y <= MathF.Max(a.Y, b.Y); y += 1)
        {
            for (var x = MathF.Min(a.X, b.X); x <= MathF.Max(a.X, b.X); x += 1)
            {
                // The middle of a 5 by 5 patch of that colour, so that every ray of a tap meets it.
                var hits = 0;
                for (var d = -2; d <= 2; d += 2)
                {
                    hits += HasColour(new Vector2(x + d, y), structure, colour, mask) && HasColour(new Vector2(x, y + d), structure, colour, mask) ? 1 : 0;
                }

                if (hits == 3)
                {
                    return new Vector2(x, y);
                }
            }
        }

        return null;
    }

    private static bool HasColour(Vector2 pixel, string structure, Color colour, Texture mask) =>
        Physics.RayCast(Camera.Main!.ScreenPointToRay(pixel), out var hit, float.PositiveInfinity, Camera.Main.CullingMask)
        && hit.SceneObject.Name == structure && mask.GetPixelAt(hit.TextureCoord2) == colour;

    [Fact]
    public void The_skull_s_regions_are_picked_listed_and_shown()
    {
        _f.Open("sign_new", BodyTopics.SkullRegions);
        var mode = SignNewTest.instance!;
        Assert.Equal(["额骨", "顶骨", "枕骨", "左颞骨", "右颞骨", "下颌体"], mode.sgnEleList.Select(e => e.SceneObject.Name));
        var skull = _f.Device.Structure("Skull");
        var before = Picture();
        var centre = _f.Device.PixelOf("Skull");

        // The camera starts before the face: the forehead is above the middle.
        var forehead = centre + new Vector2(0, 25);
        _f.Tap(forehead);
        Assert.Equal("额骨", mode.sgnChName!.Content);
        var chosen = Picture();
        var (x, y) = ((int)forehead.X, (int)forehead.Y);
        Assert.NotEqual(before.GetPixel(x, y), chosen.GetPixel(x, y));
        Assert.True(chosen.GetPixel(x, y).B < before.GetPixel(x, y).B - 0.1f, "the frontal bone is tinted with its yellow highlight");

        // The list flies round to the back of the head.
        mode.OpenSSPList();
        _f.Step();
        mode.sgnEleList[2].GetComponent<Button>()!.PerformClick();
        _f.Step(90);
        _f.Tap(_f.Device.PixelOf("Skull"));
        Assert.Equal("枕骨", mode.sgnChName.Content);
        Assert.Equal(Color.FromBytes(60, 190, 90), SignSceneFixture.Slot(skull, LabelShader.ChooseColor));
    }

    [Fact]
    public void An_arm_muscle_is_found_by_its_origin_on_the_collarbone_with_its_insertion_on_the_upper_arm()
    {
        Directory.CreateDirectory(StartStopTest.DatabaseFolder);
        AtlasSamples.WriteOriginInsertionDatabase(StartStopTest.DatabaseFolder + "StartStop_1.db");
        _f.Open("sign_ssp", BodyTopics.ArmMuscleAreas, app => app.ab_path = "StartStop_1.db");
        var mode = StartStopTest.instance!;
        Assert.Equal(["左三角肌", "左肱二头肌", "左胸大肌"], mode.sspEleList.Select(e => e.chName));
        mode.Clear();

        var deltoid = AtlasSamples.Muscles[0];
        var origin = Color.FromBytes(deltoid.Origin.R, deltoid.Origin.G, deltoid.Origin.B);
        // The view starts before the body, where the collarbone shows the outer third the deltoid starts from.
        var clavicle = _f.Device.Structure("Clavicle_L");
        var pixel = PixelWithMaskColour("Clavicle_L", origin, mode.model_maskTex_dic[clavicle]);
        Assert.NotNull(pixel);
        _f.Tap(pixel.Value);

        Assert.Equal("左三角肌", mode.ChName!.Content);
        Assert.True(_f.Device.Structure("Deltoid_L").isActive);
        Assert.False(_f.Device.Structure("BicepsBrachii_L").isActive);
        var humerus = _f.Device.Structure("Humerus_L");
        Assert.Equal(Color.FromBytes(deltoid.Insertion.R, deltoid.Insertion.G, deltoid.Insertion.B), SignSceneFixture.Slot(humerus, LabelShader.ResponseColor));
        Assert.Equal(origin, SignSceneFixture.Slot(humerus, LabelShader.ChooseColor));
    }

    [Theory]
    [InlineData(BodyTopics.ArmAcupoints, "LI11", "曲池")]
    [InlineData(BodyTopics.ArmMeridians, "LU5", "尺泽")]
    public void A_point_of_the_arm_s_meridians_is_labelled_when_its_marker_is_tapped(string topic, string point, string name)
    {
        var folder = _f.PlaceAcupointPackage();
        _f.Open("sign_acu", topic, app => app.xml_path = folder + ".zip");

        var mode = AcupointTest.instance!;
        Assert.Equal(6, mode.acpoint_dic.Count);
        Assert.Equal(["手太阴肺经", "手阳明大肠经"], mode.merEleList.Select(e => e.SceneObject.Name));
        var at = Camera.Main!.WorldToScreenPoint(SceneObject.Find(point)!.Transform.Position);
        _f.Tap(new Vector2(at.X, at.Y));

        Assert.Equal(name, mode.showTxt!.Content);
        Assert.True(mode.showinfoBG!.SceneObject.ActiveSelf);
        Assert.Equal(AcupointTest.SelectedColour, mode.currentSphere!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }
}
