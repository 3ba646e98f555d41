using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// A device of the sample package with the synthetic atlas installed over its acupuncture folder
/// and tables, driven as the host and the user drive it: "SceneInit" of a synthetic topic, host
/// commands, taps on markers, plates, parts and the atlas's buttons through the input source,
/// frames stepped by the manual clock; notifications read back as the host gets them.
/// </summary>
public sealed class AcupunctureScene : IDisposable
{
    private int _mark;

    public AcupunctureScene()
    {
        Device = new SampleDevice().StartUp();
        SyntheticAtlas.Install(Device.Harness.Home);
    }

    public SampleDevice Device { get; }

    public Runtime Runtime => Device.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Device.Step(frames);

    public static acuTEST Atlas => acuTEST.Instance!;

    public static SceneModels Engine => SceneModels.instance!;

    public void Dispose() => Device.Dispose();

    /// <summary>
    /// Opens a synthetic topic by its host id and lets the start view settle. The scene data follows
    /// the synthetic content: the meridian list's buttons (those of the sample's three meridians) get
    /// the synthetic content ids, and the lines get highlighted twins.
    /// </summary>
    public AcupunctureScene Open(string thirdNo)
    {
        Device.OpenTopic(thirdNo);
        Step(100);
        if (acuTEST.Instance is { } atlas)
        {
            atlas.ACULineName = ["M1", "M2", "NoSuchMeridianLine"];
            foreach (var line in new[] { "L1", "L2" })
            {
                var twin = new SceneObject(line + acuTEST.HighlightSuffix);
                twin.SetActive(false);
                atlas.daAcuLine.Add(twin);
            }
        }

        Mark();
        return this;
    }

    /// <summary>Forgets the notifications so far: <see cref="Since"/> starts after them.</summary>
    public void Mark() => _mark = Device.Harness.Sent.Count;

    /// <summary>The notifications since the last mark.</summary>
    public List<JsonObject> Since() => Device.Notifications.Skip(_mark).ToList();

    public List<string> NamesSince() => [.. Since().Select(n => (string)n["name"]!)];

    /// <summary>The JSON text under "AcuMessage" of an "acu" or "notPoint" notification, decoded.</summary>
    public static string Payload(JsonObject notification) => HexText.ToMyString((string)notification["data"]!["AcuMessage"]!);

    /// <summary>The qiu of the point the notification names.</summary>
    public static string? PointOf(JsonObject notification) => (string?)JsonNode.Parse(Payload(notification))!["qiu"];

    public static SceneObject Marker(string qiu) => Atlas.qiu.First(m => m.Name == qiu);

    public static SceneObject Root(string qiu) => Atlas.acuProfeb!.Transform.GetChild(0).GetChild(1).Find(qiu)!.SceneObject;

    public static SceneObject Needle(string name) => Atlas.acuProfeb!.Transform.FindDeep(name)!.SceneObject;

    public static SceneObject Part(string name) => Atlas.acuProfeb!.Transform.FindDeep(name)!.SceneObject;

    /// <summary>The names of the objects among <paramref name="objects"/> that are shown.</summary>
    public static List<string> ShownOf(IEnumerable<SceneObject> objects) => [.. objects.Where(o => o.ActiveInHierarchy).Select(o => o.Name)];

    public static List<string> ShownNeedles => ShownOf(Atlas.zhens.Distinct());

    public static List<string> ShownMarkers => ShownOf(Atlas.qiu.Distinct());

    /// <summary>The registered structures that are shown.</summary>
    public static List<string> ShownStructures => [.. Engine.Models.Values.Where(m => m.isActive).Select(m => m.SceneObject.Name)];

    public static Material? MaterialOf(string qiu) => Marker(qiu).GetComponent<MeshRenderer>()!.SharedMaterial;

    /// <summary>A finger taps where the main camera sees the object's centre.</summary>
    public void TapObject(SceneObject obj) => Device.Tap(PixelOf(obj.GetComponent<Renderer>()?.Bounds.Center ?? obj.Transform.Position));

    public void TapMarker(string qiu) => TapObject(Marker(qiu));

    /// <summary>A finger taps the plate's face of the point (the plate must be shown).</summary>
    public void TapPlate(string qiu) => TapObject(Root(qiu).Transform.GetChild(1).GetChild(0).SceneObject);

    public static Vector2 PixelOf(Vector3 world)
    {
        var point = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(point.X, point.Y);
    }

    /// <summary>A finger taps the middle of the interface object of that name.</summary>
    public void Click(string name)
    {
        var rect = SceneObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        Device.Tap(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
    }

    public static Button ButtonOf(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;

    /// <summary>The first press of the needling button: the second set loads and needling comes on with it.</summary>
    public void FirstNeedling()
    {
        Click("NeedlingToggle");
        Device.WaitFor(HostNotification.SecondLoadEnd.Name);
        Step();
    }

    public void Send(string name, string data) => Device.Send(name, data);
}
