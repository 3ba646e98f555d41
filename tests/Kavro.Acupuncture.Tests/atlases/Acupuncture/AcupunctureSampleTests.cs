/*
 * Checks the sample package's acupuncture content in two ways. One test reads the shipped bundles
 * from the package folder and sends the template through a writer and back in memory, to see that
 * its components and references survive. The others open a topic on a freshly started device, then
 * tap, send host commands and read the notifications and the atlas's state. Their steps build on
 * one another, since each selection or highlight is the starting point of the next check.
 */
using System.Text.Json.Nodes;
using Kavro.Samples;
using Kavro.Samples.Acupuncture;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>The sample package's acupuncture topics: what the package ships under "ZHENGJIU/", and the topics opened on a device as the host opens them.</summary>
public sealed class AcupunctureSampleTests : IDisposable
{
    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    private static acuTEST Atlas => acuTEST.Instance!;

    /// <summary>
    /// Projects the centre of the object's bounds through the main camera. The result holds for the
    /// current view alone, so it is computed right before each tap.
    /// </summary>
    private static Vector2 PixelOf(SceneObject obj)
    {
        var point = Camera.Main!.WorldToScreenPoint(obj.GetComponent<Renderer>()!.Bounds.Center);
        return new Vector2(point.X, point.Y);
    }

    /// <summary>
    /// The point travels as JSON in hex text under "AcuMessage", so it is decoded before it is
    /// parsed.
    /// </summary>
    private static JsonNode Point(JsonObject notification) => JsonNode.Parse(HexText.ToMyString((string)notification["data"]!["AcuMessage"]!))!;

    [Fact]
    public void The_package_ships_the_three_acupuncture_bundles_scrambled_and_the_template_s_components_whole()
    {
        var listed = File.ReadAllLines(SampleDevice.Package + "/" + PackageWriter.FileList);
        foreach (var (file, asset) in new[] { (LoadAndInitAB.AcupunctureBundle, AcupunctureContent.BodyAsset), (acuTEST.TemplateBundle, acuTEST.TemplateAsset), (acuTEST.SecondSetBundle, acuTEST.SecondSetAsset) })
        {
            // The folder constant is joined directly to the file name, so it has to end with the
            // separator the file list uses.
            Assert.Contains(LoadAndInitAB.AcupunctureFolder + file, listed);
            var bytes = File.ReadAllBytes(Path.Combine(SampleDevice.Package, LoadAndInitAB.AcupunctureFolder, file));
            Assert.NotEqual((byte)'P', bytes[0]); // no plain zip on disk
            var bundle = TESTTEST.LoadScrambledFile(Path.Combine(SampleDevice.Package, LoadAndInitAB.AcupunctureFolder, file))!;
            Assert.Contains(asset, bundle.AssetNames);
            bundle.Unload(true);
        }

        var writer = new BundleWriter(acuTEST.TemplateAsset) { ComponentTypes = ShippedComponents.Create() }.AddPrefab(AcupunctureAtlas.Template());
        // A warning from the writer fails the test before the round trip, so the checks below run
        // on a template written without any.
        Assert.Empty(writer.Warnings);
        var template = Bundle.LoadBytes(writer.ToBytes())!.Get<SceneObject>(acuTEST.TemplateAsset)!;
        var control = template.GetComponent<ACUControll>()!;
        Assert.Equal(["FeiJing", "WeiJing", "RenMai"], control.allLine.Select(l => l!.Name));
        Assert.Equal(["LU1", "ST36", "RN24", "RN24_W"], control.allAcu.Select(a => a!.Name));
        Assert.Equal([AcupunctureAtlas.NeedleST36, AcupunctureAtlas.NeedleRN24], control.allZhen.Select(n => n!.Name));
        Assert.Equal(3, control.allChiDu.Length);
        Assert.Equal(3, control.allBiaoJi.Length);
        // Child 0 of an acupoint is its marker and child 1 its plate. Entry 2 is RN24, whose
        // marker must list both RN24 and RN24_W.
        var chin = control.allAcu[2]!.Transform.GetChild(0).SceneObject.GetComponent<AcuPointInfo>()!;
        Assert.Equal(["RN24", "RN24_W"], chin.tongwei.Select(m => m!.Name));
        Assert.NotNull(camera_params.FromJson(chin.acu_camera));
        // Compares identity, not names: after loading, the reference has to lead to the marker in
        // this very template.
        Assert.Same(control.allAcu[3]!.Transform.GetChild(0).SceneObject, chin.tongwei[1]);

        // Every plate names its point on its face: a board without it says nothing.
        foreach (var (acupoint, point) in control.allAcu.Zip(AcupunctureAtlas.Points))
        {
            // Zip pairs by position, so the atlas's points must stand in the same order as allAcu.
            // Inactive children are searched too, so a hidden plate still counts.
            Assert.Equal(point.Texts.name, acupoint!.Transform.GetChild(1).SceneObject.GetComponentInChildren<PlateText>(includeInactive: true)?.text);
        }
    }

    [Fact]
    public void The_acu_topic_opens_with_its_meridians_and_the_host_and_the_user_select_highlight_and_needle()
    {
        _device.OpenTopic(AcupunctureContent.OneTopicId);
        _device.Step(100);
        Assert.Equal(["FeiJing", "WeiJing", "RenMai"], Atlas.acuLine.Where(l => l.ActiveInHierarchy).Select(l => l.Name));
        Assert.Equal(["LU1", "ST36", "RN24", "RN24_W"], Atlas.qiu.Distinct().Where(m => m.ActiveInHierarchy).Select(m => m.Name));
        Assert.Equal([AcupunctureContent.ChestHiding, AcupunctureContent.LegHiding, string.Empty], Atlas.yincanglis);

        // Remembers the count so that only the tap's own notifications are examined.
        var before = _device.Notifications.Count;
        _device.Tap(PixelOf(Atlas.qiu[0]));
        var sent = _device.Notifications.Skip(before).ToList();
        // The template's needles are for ST36 and RN24. LU1 has none, so "notPoint" follows "acu".
        Assert.Equal(["acu", "notPoint"], sent.Select(n => (string)n["name"]!));
        Assert.Equal("中府", (string?)Point(sent[0])["name"]);
        Assert.Equal(AcupunctureAtlas.Points[0].Texts.dingwei, (string?)Point(sent[0])["dingwei"]);

        _device.Send("jingluo", "ARZYJL002");
        _device.WaitFor(HostNotification.Reset.Name);
        Assert.True(SceneObject.Find("WeiJing_D")!.ActiveSelf);
        // The highlighted twin takes the place of the ordinary line, so just one of the two is
        // active.
        Assert.False(Atlas.acuLine[1].ActiveSelf);

        _device.Send("acu", "ST36");
        Assert.True(Vector3.Distance(AcupunctureAtlas.ST36, Camera.Main!.Transform.Parent!.Position) < 1e-3f);
        // ST36 lies on the highlighted meridian, so selecting it keeps the highlight.
        Assert.True(Atlas.isshowjingluo);
        Atlas.zhenjiumoshi();
        _device.WaitFor(HostNotification.SecondLoadEnd.Name);
        // Needling takes away the skin of the leg and leaves the muscle beneath it.
        Assert.False(_device.Structure("SAMYSNC_XiaoTuiBu_L").isActive);
        Assert.True(_device.Structure("Gastrocnemius_L").isActive);
        Assert.True(Atlas.zhens.First(n => n.Name == AcupunctureAtlas.NeedleST36).ActiveInHierarchy);

        _device.Send("acu", "NoSuchPoint");
        Assert.Contains("acu: no acupoint is named \"NoSuchPoint\": nothing done", _device.Harness.LogText);
        // The unknown name must leave the earlier selection in place, not clear it.
        Assert.Equal("ST36", Atlas.thisacu!.qiu);
    }

    [Fact]
    public void The_all_meridians_topic_opens_empty_and_its_list_opens_one_meridian_at_a_time()
    {
        _device.OpenTopic(AcupunctureContent.AllMeridiansId);
        _device.Step(100);
        // Unlike the other topic, this one shows no line or marker until its list is used.
        Assert.DoesNotContain(Atlas.acuLine, l => l.ActiveInHierarchy);
        Assert.DoesNotContain(Atlas.qiu, m => m.ActiveInHierarchy);

        var list = SceneObject.Find("MeridianButton1")!.GetComponent<RectTransform>()!.ScreenRect;
        _device.Tap(new Vector2(list.X + (list.Width / 2), list.Y + (list.Height / 2)));
        Assert.Equal(["WeiJing"], Atlas.acuLine.Where(l => l.ActiveInHierarchy).Select(l => l.Name));
        // Distinct counts a marker once even if qiu holds it repeatedly. RN24_W appears without
        // RN24: each meridian shows its own marker of the shared point.
        Assert.Equal(["ST36", "RN24_W"], Atlas.qiu.Distinct().Where(m => m.ActiveInHierarchy).Select(m => m.Name));

        _device.Tap(PixelOf(Atlas.qiu.First(m => m.Name == "ST36")));
        Assert.Equal("足三里", (string?)Point(_device.WaitFor(HostNotification.Acu.Name))["name"]);
        // In this topic a selected point brings the rows of its own meridian, here the two markers
        // just shown.
        Assert.Equal(["ST36", "RN24_W"], Atlas.thisxuemai.Select(r => r.qiu));
    }
}
