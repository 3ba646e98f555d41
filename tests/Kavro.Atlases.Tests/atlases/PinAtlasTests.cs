using Kavro.Samples.Atlases;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The pin-label atlas on the sample package, opened as the host opens it: an "app" descriptor of
/// type "sign" to the launcher, which loads the body's shared bundles and opens "UI_sign", where the
/// atlas the descriptor names comes up with its parts dressed from the body, numbered pins on its
/// labelled parts and the list beside it. Pins and list entries are chosen through the input
/// source. Atlases of the tests' own are written by our bundle writer into the device's atlas folder.
/// </summary>
public sealed class PinAtlasTests : IDisposable
{
    private const string TestAtlas = "测试图谱";
    private const string TestAtlasId = "91";

    private static readonly Color Magenta = new(1, 0, 1, 1);

    private readonly SampleDevice _device = new SampleDevice().StartUp();
    private int _titlesBefore;

    public void Dispose() => _device.Dispose();

    private static ShowSignModel Loader => SceneObject.FindComponent<ShowSignModel>()!;

    private static SceneObject Atlas => Loader.CurrentObj!;

    private int TitlesSinceOpening => _device.NotificationNames.Count(n => n == HostNotification.Title.Name) - _titlesBefore;

    private void OpenAtlas(string name = PinAtlasContent.AtlasName)
    {
        _titlesBefore = _device.NotificationNames.Count(n => n == HostNotification.Title.Name);
        _device.Send("app", PinAtlasContent.Descriptor(name));
        _device.StepUntil(() => _device.ActiveScene == KavroScenes.Sign);

        // The pins take their pictures when they first run.
        _device.Step(3);
    }

    private static Dictionary<string, TextureIcon> Pins() => SceneObject.FindComponents<TextureIcon>().Where(p => p.Transform.Root == Atlas.Transform).ToDictionary(p => p.Name);

    private static List<SignElement> Entries() => [.. Loader.SignElement_parent!.GetComponentsInChildren<SignElement>()];

    private static SceneObject Part(string name) => Atlas.Transform.FindDeep(name)!.SceneObject;

    private static Material MaterialOf(SceneObject obj) => obj.GetComponent<Renderer>()!.SharedMaterial!;

    /// <summary>An atlas of boxes side by side, one per part; a part's scale of 0.1 makes it very small.</summary>
    private static void WriteAtlas(string[] parts, float smallScale = 1f, string? assetName = null)
    {
        var root = SceneObject.CreateTemplate(TestAtlasId);
        for (var i = 0; i < parts.Length; i++)
        {
            var part = SceneObject.CreateTemplate(parts[i]);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(i * 0.3f, 0, 0);
            part.Transform.LocalScale = new Vector3(i == 0 ? smallScale : 1f);
            part.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.2f), parts[i]);
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", parts[i]);
            part.AddComponent<MeshCollider>();
        }

        new BundleWriter(TestAtlasId) { ComponentTypes = ShippedComponents.Create() }
            .AddPrefab(root, assetName ?? TestAtlasId)
            .Save(PublicClass.SignPath + TestAtlasId + ShowSignModel.AtlasSuffix);
        File.WriteAllText(PublicClass.SignPath + ShowSignModel.IdTableFile,
            $"""<Atlases><Atlas signName="{TestAtlas}" signId="{TestAtlasId}" /><Atlas signName="{TestAtlas}" signId="92" /></Atlases>""");
    }

    private Vector2 PixelOf(Transform target)
    {
        var p = Camera.Main!.WorldToScreenPoint(target.Position);
        return new Vector2(p.X, p.Y);
    }

    private void Click(SceneObject ui) => _device.Tap(ui.GetComponent<RectTransform>()!.ScreenRect.Center);

    // A glide of the view's pivot lasts 1.5 s.
    private void Settle() => _device.Step(120);

    // The id table is the device's file: damaged, it names no atlas, and the fallback one comes up.
    [Theory]
    [InlineData("not xml")]
    [InlineData("a folder")]
    [InlineData("a fifo")]
    public void An_id_table_that_cannot_be_read_gives_the_fallback_atlas_without_a_fault(string damage)
    {
        OpenAtlas();
        var table = PublicClass.SignPath + ShowSignModel.IdTableFile;
        File.Delete(table);
        switch (damage)
        {
            case "not xml":
                File.WriteAllText(table, "<Atlases><Atlas");
                break;
            case "a folder":
                Directory.CreateDirectory(table);
                break;
            default:
                Fifo.Make(table);
                break;
        }

        Assert.Equal(ShowSignModel.FallbackAtlasId, Loader.GetSAFromSignidTable(PinAtlasContent.AtlasName));
        if (damage != "a folder")
        {
            // A folder reads as no table at all; what is there but does not read is named.
            Assert.Contains(ShowSignModel.IdTableFile + " cannot be read: ", _device.Harness.LogText);
        }
    }

    [Fact]
    public void The_sample_atlas_comes_up_with_numbered_pins_on_its_labelled_parts_and_the_host_hears_title()
    {
        OpenAtlas();

        Assert.Equal(1, TitlesSinceOpening);
        Assert.Equal(App_State.Running, PublicClass.appstate);
        Assert.Equal(ModleChoose.SignModel, PublicClass.currentModle);
        Assert.Equal(ShowSignModel.AtlasObjectName, Atlas.Name);
        Assert.Null(Atlas.Transform.Parent);

        // The stapes is very small, so the whole atlas is shown ten times larger.
        Assert.Equal(new Vector3(ShowSignModel.SmallAtlasScale), Atlas.Transform.LocalScale);

        // Pins by collider place; the entries count from one.
        var pins = Pins();
        var labelled = PinAtlasContent.Parts.Select((p, i) => (p.Name, i)).Where(p => p.Name.StartsWith("PS", StringComparison.Ordinal)).ToList();
        Assert.Equal(labelled.Select(p => p.i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(), pins.Keys.Order());
        foreach (var (name, i) in labelled)
        {
            var pin = pins[i.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            var label = PinAtlasContent.Labels.Single(l => l.Name == name);
            Assert.Equal(name, pin.Transform.Parent!.SceneObject.Name);
            // Half its placed side in front of its part's origin, at the part's size but for what keeps its number readable.
            var factor = pin.GetComponent<ReadableBoard>()!.Factor;
            Assert.Equal(new Vector3(factor), pin.Transform.LocalScale);
            var lift = pin.Transform.Position - pin.Transform.Parent.Position;
            Assert.Equal(0, Vector3.Distance(lift, Vector3.UnitZ * (PinResources.PinSize * pin.Transform.LossyScale.Z / factor / 2)), 4);
            Assert.Equal((label.Chinese, label.English), (pin.Info!.Chinese, pin.Info.English));
            Assert.Equal(pin.Name, MaterialOf(pin.SceneObject).Name);
            Assert.Same(pin.whichSign, pin.whichSign!.whichSignIcon!.whichSign);
            Assert.Equal((i + 1) + "." + label.Chinese, pin.whichSign.Label!.Content);
        }

        Assert.Equal(labelled.Count, Entries().Count);
        Assert.False(Loader.Bookmark!.ActiveSelf);

        // Only the labelled parts can be picked; the atlas's own bundle is gone, its model stays.
        Assert.All(Atlas.GetComponentsInChildren<MeshCollider>().Where(c => c.GetComponent<TextureIcon>() is null), c => Assert.StartsWith("PS", c.SceneObject.Name, StringComparison.Ordinal));
        Assert.DoesNotContain(Bundle.LoadedIn(_device.Runtime), b => b.Name == PinAtlasContent.AtlasId);

        // The brain's parts take the names the body gives them.
        var names = Atlas.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(["DongNao_L", "DongNao_R", "NaoGan", "NaoGan"], names.Where(n => n.Contains("Nao", StringComparison.Ordinal)));
    }

    [Fact]
    public void Parts_take_copies_of_the_body_s_materials_with_the_atlas_s_textures_and_the_body_keeps_its_look()
    {
        OpenAtlas();
        var bodySkull = MaterialOf(PublicClass.AllModels[PublicClass.id_model_dic!["Skull"]].SceneObject);
        var skullColour = BodyLook.Bone.Color;

        var skull = MaterialOf(Part("Skull"));
        Assert.NotSame(bodySkull, skull);
        Assert.Equal(skullColour, skull.Color);

        // The texture table's first row of a part is the one that counts.
        Assert.Equal("skull_tex", skull.MainTexture!.Name);
        Assert.Equal("brain_tex", MaterialOf(Part("Brain")).MainTexture!.Name);
        Assert.Equal("mandible_tex", MaterialOf(Part("Mandible")).MainTexture!.Name);
        Assert.Null(bodySkull.MainTexture);
        Assert.Equal(skullColour, bodySkull.Color);

        // Parts without a body structure of their name, and the labelled ones, keep the bundle's own.
        Assert.Equal(["DuanNao_L", "NaoGan_L", "Stapes", "PS_Frontal"], new[] { "DongNao_L", "NaoGan", "Stapes", "PS_Frontal" }.Select(n => MaterialOf(Part(n)).Name));
        Assert.Same(PublicClass.infoDic!["Skull"], ShowSignModel.littleMapInfo);

        Loader.DestroyCurrentSign();
        Assert.Null(Loader.CurrentObj);
        Assert.Null(SceneObject.Find(ShowSignModel.AtlasObjectName));
        Assert.Null(bodySkull.MainTexture);
    }

    // The texture table came with the shipped package: malformed where the atlas reads it (a page
    // in its middle overwritten, its length and head as installed), it is copied again from the
    // package's copy, named once, and read again, so the atlas still wears its textures.
    [Fact]
    public void A_malformed_texture_table_is_copied_again_from_the_package_and_the_parts_keep_their_textures()
    {
        var table = PublicClass.SignPath + ShowSignModel.TextureDatabase;
        var shipped = File.ReadAllBytes(table);
        DatabasePages.OverwriteTable(table, nameof(texture_table));

        OpenAtlas();

        var said = Assert.Single(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
        Assert.Equal("the atlas textures' database " + Path.GetFullPath(table) + " cannot be used (database disk image is malformed): it is copied again from the shipped package", said.Message);
        Assert.Equal(shipped, File.ReadAllBytes(table));
        Assert.Equal("skull_tex", MaterialOf(Part("Skull")).MainTexture!.Name);
    }

    public static TheoryData<string[], float, string[], string[], float> Numbering => new()
    {
        // parts, scale of the first part -> pins, entry numbers, scale of the atlas
        { ["A", "PS1", "B", "PS2"], 1f, ["1", "3"], ["2", "4"], 1f },
        { ["PS_a", "PS_b"], 1f, ["0", "1"], ["1", "2"], 1f },
        { ["A", "PS1", "B", "PS2"], 0.1f, ["1", "3"], ["2", "4"], 10f },
        { ["A", "B"], 0.19f, [], [], 10f },
        { ["A", "PS"], 0.2f, ["1"], ["2"], 1f },
    };

    [Theory]
    [MemberData(nameof(Numbering))]
    public void Pins_follow_the_collider_order_of_the_whole_atlas_and_a_very_small_part_enlarges_it(string[] parts, float firstScale, string[] pins, string[] entries, float scale)
    {
        WriteAtlas(parts, firstScale);
        OpenAtlas(TestAtlas);

        Assert.Equal(pins, Pins().Keys.Order(StringComparer.Ordinal));
        Assert.Equal(entries, Entries().Select(e => e.num).Order(StringComparer.Ordinal));
        Assert.Equal(new Vector3(scale), Atlas.Transform.LocalScale);

        // A part without texts gives an entry of its number alone.
        Assert.All(Entries(), e => Assert.Equal(e.num + ".", e.Label!.Content));
        Assert.Equal(1, TitlesSinceOpening);
    }

    [Theory]
    [InlineData("不存在的图谱", "15")]
    [InlineData(PinAtlasContent.UnshippedAtlasName, "31")]
    [InlineData(TestAtlas, TestAtlasId)]
    public void An_atlas_that_cannot_be_shown_shows_nothing_and_the_host_hears_no_title(string name, string id)
    {
        // The test atlas's bundle holds its model under another name.
        WriteAtlas(["A", "PS1"], assetName: "other");
        File.WriteAllText(PublicClass.SignPath + ShowSignModel.IdTableFile, PinAtlasContent.IdTable().Replace("</SignAtlases>", $"""<Atlas signName="{TestAtlas}" signId="{TestAtlasId}" /></SignAtlases>""", StringComparison.Ordinal));
        OpenAtlas(name);

        Assert.Null(Loader.CurrentObj);
        Assert.Empty(SceneObject.FindComponents<TextureIcon>());
        Assert.Equal(0, TitlesSinceOpening);
        Assert.NotEqual(App_State.Running, PublicClass.appstate);
        Assert.Contains("atlas " + id + " not shown", _device.Harness.LogText, StringComparison.Ordinal);
        Assert.Equal(id == "15", _device.Harness.LogText.Contains("标注 " + name + "  异常", StringComparison.Ordinal));
        Assert.DoesNotContain(Bundle.LoadedIn(_device.Runtime), b => b.Name == TestAtlasId);
    }

    [Fact]
    public void A_tapped_pin_marks_its_entry_and_takes_the_view_the_pin_before_goes_back_to_its_plain_look()
    {
        OpenAtlas();
        var pins = Pins();
        var (first, second) = (pins["1"], pins["3"]);
        var distance = Camera.Main!.Transform.LocalPosition.Z;

        _device.Tap(PixelOf(first.Transform));
        Assert.Equal(SignElement.Chosen, first.whichSign!.Label!.Color);
        Assert.Equal(SignElement.Chosen, first.whichSign.Text!.Color);
        Assert.Equal("hight1", MaterialOf(first.SceneObject).Name);
        Assert.Same(first.whichSign, PublicClass.ThisSignElement);
        Assert.Same(first.whichSign, PublicClass.LastSignElement);

        // The pan dropped at once, the view glides to centre on the pin, at the distance it had.
        Assert.Equal(new Vector3(0, 0, distance), Camera.Main.Transform.LocalPosition);
        Settle();
        Assert.True(Vector3.Distance(first.Transform.Position, Camera.Main.Transform.Parent!.Position) < 1e-3f);

        // Landed, it turns about the pin; the atlas, which its list explains, is framed again whole in
        // the part of the screen the bars leave (the glide took its lower parts into the bottom bar).
        Assert.Equal(distance, Camera.Main.Transform.LocalPosition.Z);
        Assert.Empty(ScreenLayoutCheck.OutOfFreeView(Atlas));

        _device.Tap(PixelOf(second.Transform));
        Assert.Equal(Color.Black, first.whichSign.Label.Color);
        Assert.Equal("1", MaterialOf(first.SceneObject).Name);
        Assert.Equal(SignElement.Chosen, second.whichSign!.Label!.Color);
        Assert.Equal("hight3", MaterialOf(second.SceneObject).Name);
        Settle();

        // Chosen again, it stays chosen.
        _device.Tap(PixelOf(second.Transform));
        Assert.Equal(SignElement.Chosen, second.whichSign.Label.Color);
        Assert.Equal("hight3", MaterialOf(second.SceneObject).Name);
        Assert.Same(second.whichSign, PublicClass.LastSignElement);
    }

    [Fact]
    public void A_list_entry_chooses_its_own_pin_s_part_and_fills_the_sign_panel()
    {

        // An object of the scene named like a labelled part, made before the atlas: the entry must not reach it.
        var decoy = new SceneObject("PS_Frontal");
        decoy.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One);
        decoy.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        SceneObject.KeepAcrossLoads(decoy);
        OpenAtlas();
        var toolbar = XT_AllButton.Instance!;
        var entry = Entries().Single(e => e.num == "2");
        var part = Part("PS_Frontal");
        var colour = MaterialOf(part).Color;

        Click(entry.SceneObject);

        var picking = XT_TouchContorl.Instance!;
        var label = PinAtlasContent.Labels[0];
        Assert.Equal((label.Chinese, label.English, label.Note), (picking.Sign_Chinese!.Content, picking.Sign_English!.Content, picking.Sign_Note!.Content));
        Assert.True(toolbar.SignExplain!.ActiveSelf);
        Assert.False(toolbar.SignListPanel!.ActiveSelf);
        Assert.Same(part, PublicClass.currentGameobject);
        Assert.Equal(Magenta, part.GetComponent<Renderer>()!.Material!.Color);
        Assert.NotEqual(Magenta, decoy.GetComponent<Renderer>()!.SharedMaterial!.Color);

        // Back to the list; the next part chosen gives the first its colour back.
        Click(SceneObject.Find(PinAtlasKit.BackToListName)!);
        Assert.True(toolbar.SignListPanel.ActiveSelf);
        Click(Entries().Single(e => e.num == "5").SceneObject);
        Assert.Equal(colour, part.GetComponent<Renderer>()!.Material!.Color);
        Assert.Same(Part("PS_Zygomatic"), PublicClass.currentGameobject);

        // The view turns to face the spot, which looks out of the side of the skull.
        Settle();
        var facing = Part("PS_Zygomatic").Transform.EulerAngles;
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(facing with { Z = 0 }), Camera.Main!.Transform.Parent!.Rotation)) > 1 - 1e-5f);
        Assert.NotEqual(0f, facing.Y);

        // An entry whose pin has gone chooses nothing.
        Click(SceneObject.Find(PinAtlasKit.BackToListName)!);
        var orphan = Entries().Single(e => e.num == "8");
        EngineObject.DestroyImmediate(orphan.whichSignIcon!.SceneObject);
        Click(orphan.SceneObject);
        Assert.Same(Part("PS_Zygomatic"), PublicClass.currentGameobject);
        Assert.Contains("the list entry 8 has no pin any more", _device.Harness.LogText, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_atlas_stands_whole_beside_its_list_or_sign_panel_filling_the_view_they_and_the_toolbar_leave(int width, int height)
    {
        _device.Runtime.Platform.SetScreenSize(width, height);
        OpenAtlas();
        Settle();

        // The atlas's box holds its pins.
        var view = ExplainedViewFrame.FreeView(new Rect(0, 0, width, height));
        void AssertBeside(SceneObject panel)
        {
            var atlas = ScreenLayoutCheck.ScreenBox(Atlas)!.Value;
            var shown = panel.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(panel.ActiveInHierarchy, panel.Name + " is not shown");
            Assert.True(ScreenLayoutCheck.Within(atlas, view), $"the atlas [{atlas}] runs out of the view [{view}]");
            Assert.True(ScreenLayoutCheck.Intersect(atlas, shown) is { Width: <= 0 } or { Height: <= 0 }, $"{panel.Name} [{shown}] lies on the atlas [{atlas}]");
            // The framing leaves a margin and room for the pins that stand out over the parts' edges.
            var room = ExplainedViewFrame.FittestBeside(view, shown, atlas.Size);
            Assert.True(atlas.Width >= 0.7f * room.Width || atlas.Height >= 0.7f * room.Height, $"the atlas [{atlas}] is small in the room [{room}] beside {panel.Name}");
        }

        var toolbar = XT_AllButton.Instance!;
        AssertBeside(toolbar.SignListPanel!);

        // An entry chosen, the view turns to its spot and the sign panel takes the list's place; back to the list.
        Click(Entries().Single(e => e.num == "5").SceneObject);
        Settle();
        AssertBeside(toolbar.SignExplain!);
        Click(SceneObject.Find(PinAtlasKit.BackToListName)!);
        Settle();
        AssertBeside(toolbar.SignListPanel!);

        // Framed again after the view has moved, it stands beside the list again.
        XT_MouseFollowRotation.instance.SetTarget(0, 0, 0, 2);
        Loader.Reset();
        Settle();
        AssertBeside(toolbar.SignListPanel!);
    }

    [Fact]
    public void Once_a_label_is_chosen_the_mini_map_s_corner_says_the_map_is_away_for_the_atlas()
    {
        OpenAtlas();
        var toolbar = XT_AllButton.Instance!;
        var note = NamePlateTests.NoteSaying("选看标注后");
        Assert.True(toolbar.littlemapObject!.ActiveSelf);
        Assert.False(note.ActiveInHierarchy);

        Click(Entries().Single(e => e.num == "2").SceneObject);
        _device.Step();
        Assert.False(toolbar.littlemapObject.ActiveSelf);
        Assert.True(note.ActiveInHierarchy);
        Assert.Equal("小地图\n选看标注后\n不再显示", note.GetComponentInChildren<Text>()!.Content);

        // Back at the list the map stays away, and the note with it.
        Click(SceneObject.Find(PinAtlasKit.BackToListName)!);
        _device.Step();
        Assert.True(note.ActiveInHierarchy);

        // The settings say the map is off, and one press of their switch brings it back.
        Assert.False(toolbar.litteMapIsOpen);
        Click(SceneObject.Find("SettingButton")!);
        _device.Step();
        var mapSwitch = SceneObject.Find("LittleMapToggle")!.GetComponent<Toggle>()!;
        Assert.False(mapSwitch.IsOn);
        Click(mapSwitch.TargetGraphic!.SceneObject);
        _device.Step();
        Assert.True(toolbar.littlemapObject.ActiveSelf);
        Assert.True(toolbar.litteMapIsOpen);
        Assert.False(note.ActiveInHierarchy);
    }

    public static TheoryData<int, int, int> ListSizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (width, height) in ScreenLayoutCheck.Sizes)
        {
            data.Add(6, width, height);
        }

        data.Add(40, 1280, 720);
        data.Add(40, 720, 1280);
        return data;
    }

    [Theory]
    [MemberData(nameof(ListSizes))]
    public void The_list_panel_is_as_high_as_its_rows_and_a_longer_list_scrolls_above_the_bottom_bar(int entries, int width, int height)
    {
        _device.Runtime.Platform.SetScreenSize(width, height);
        WriteAtlas([.. Enumerable.Range(0, entries).Select(i => "PS" + i)]);
        OpenAtlas(TestAtlas);
        _device.Step(2);

        var panel = XT_AllButton.Instance!.SignListPanel!.GetComponent<RectTransform>()!.ScreenRect;
        var rows = Entries().Select(e => e.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var view = SceneObject.Find("SignList")!.GetComponent<RectTransform>()!.ScreenRect;
        var bar = ScreenLayoutCheck.Elements(_device.Runtime).Where(e => e.Object.Transform.Parent?.SceneObject.Name == "BottomBar").Max(e => e.Rect.YMax);
        Assert.Equal(entries, rows.Count);
        Assert.True(panel.Y >= bar, $"the list [{panel}] reaches down over the bottom bar, whose top is at {bar}");
        var lowest = rows.Min(r => r.Y);
        var scale = Math.Min(width, height) / ViewerScreen.ShortSide;
        if (lowest >= view.Y)
        {
            // Every row shows, and under the last one only the panel's margin.
            Assert.InRange(lowest - panel.Y, 0, 12 * scale);
        }
        else
        {
            Assert.Equal(40, entries);
            Assert.True(panel.Y - bar < 12 * scale, $"the list [{panel}] stops short of the bottom bar at {bar} while its rows run past it");
        }

        // The boxes of a long test atlas stand close in a row, their pins on each other: only the screen's controls are looked at.
        Assert.DoesNotContain(ScreenLayoutCheck.Faults(_device.Runtime), f => !f.StartsWith("world text", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_the_atlas_again_lists_its_entries_twice_and_keeps_the_texts_its_parts_were_first_given()
    {
        OpenAtlas();
        var first = Atlas;
        var texts = ShowSignModel.sign_info_dic["PS_Frontal"];
        PublicClass.infoDic!["PS_Frontal"] = new ModelInfo { Chinese = "另一个" };

        ModuleOperations.Call(ModuleOperationNames.PinAtlasLoad, ("SA0901001", (string?)null));
        _device.Step();

        Assert.NotSame(first, Atlas);
        Assert.False(first.IsDestroyed);
        Assert.Equal(2 * PinAtlasContent.Labels.Count, Entries().Count);
        Assert.Same(texts, ShowSignModel.sign_info_dic["PS_Frontal"]);
        Assert.Equal(ShowSignModel.AtlasObjectName, Loader.GetSignMainModelInfo(Pins()["1"].SceneObject));
    }

    [Fact]
    public void The_list_tells_the_view_whether_the_pointer_is_over_it_and_its_entries_show_their_pictures()
    {
        WriteAtlas(["PS1"]);
        OpenAtlas(TestAtlas);
        var list = XT_AllButton.Instance!.SignListPanel!;
        var input = new InputScript(_device.Runtime.Input);

        input.MoveMouse(list.GetComponent<RectTransform>()!.ScreenRect.Center);
        _device.Step();
        Assert.Equal(RunState.UI, PublicClass.currentState);
        input.MoveMouse(new Vector2(900, 300));
        _device.Step();
        Assert.Equal(RunState.Playing, PublicClass.currentState);

        var entry = Entries().Single();
        entry.ChangeTextureUI("Bone_1");
        Assert.Equal("Bone_1", entry.Picture!.Sprite!.Texture.Name);
        entry.ChangeTextureUI("../x");
        Assert.Equal("Bone_1", entry.Picture.Sprite.Texture.Name);
    }
}

/// <summary>The pins' looks without an atlas: the numbered materials and a part's three looks.</summary>
public sealed class PinLookTests : IDisposable
{
    private readonly SystemHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("SignMaterials/0", "0")]
    [InlineData("SignMaterials/13", "13")]
    [InlineData("SignMaterials/SignHight/hight7", "hight7")]
    [InlineData("SignMaterials/9999", "9999")]
    [InlineData("SignMaterials/10000", null)]
    [InlineData("SignMaterials/-1", null)]
    [InlineData("SignMaterials/SignHight/7", null)]
    [InlineData("SignMaterials/", null)]
    [InlineData("SignMaterials/x1", null)]
    public void Numbered_pin_materials_exist_for_plain_whole_numbers_only(string path, string? name)
    {
        var material = BuiltInResources.Load<Material>(path);

        Assert.Equal(name, material?.Name);
        if (material is not null)
        {
            Assert.Same(material, BuiltInResources.Load<Material>(path));
            Assert.Equal(PinPictures.BadgeSize, material.MainTexture!.Width);
        }
    }

    // A badge's digits are smooth where a pin is seen small: their edges blend into the field
    // (some pixels between the two colours, a good part of the edge), never stepped in blocks.
    [Theory]
    [InlineData(4, false)]
    [InlineData(14, true)]
    [InlineData(123, false)]
    public void A_pin_badge_s_digits_blend_into_their_field(int number, bool chosen)
    {
        var badge = PinPictures.Badge("badge", number, chosen);
        var field = chosen ? PinPictures.ChosenField : PinPictures.PlainField;
        var (ink, blended) = (0, 0);
        for (var y = 0; y < badge.Height; y++)
        {
            for (var x = 0; x < badge.Width; x++)
            {
                // A blend lies on the way from the field's colour to the digit's, strictly between them.
                var c = badge.GetPixel(x, y);
                var t = (field.R - c.R) / (field.R - PinPictures.Digit.R);
                var between = MathF.Abs(field.G + (t * (PinPictures.Digit.G - field.G)) - c.G) < 0.02f && MathF.Abs(field.B + (t * (PinPictures.Digit.B - field.B)) - c.B) < 0.02f;
                (ink, blended) = (ink + (between && t >= 0.95f ? 1 : 0), blended + (between && t is > 0.05f and < 0.95f ? 1 : 0));
            }
        }

        Assert.True(ink > 0 && blended > ink / 4, $"{number}: {ink} pixels of ink, {blended} blended at its edges");
    }

    [Fact]
    public void A_part_with_three_looks_switches_between_them_as_it_is_told()
    {
        var obj = new SceneObject("Part");
        var renderer = obj.AddComponent<MeshRenderer>();
        var show = obj.AddComponent<SignShow>();
        (show.normalMat, show.translucentMat, show.highlightMat) = (new Material(), new Material(), new Material());
        renderer.SharedMaterial = show.normalMat;

        show.BecomeHight();
        Assert.Equal((show.highlightMat, true, false), (renderer.SharedMaterial, show.isSeleted, show.isTranslucent));
        show.BecomeTranslucent();
        Assert.Equal((show.translucentMat, true, true), (renderer.SharedMaterial, show.isSeleted, show.isTranslucent));
        show.ChangeMaterial();
        Assert.Same(show.translucentMat, renderer.SharedMaterial);
        show.BecomeNormal();
        Assert.Equal((show.normalMat, false, false), (renderer.SharedMaterial, show.isSeleted, show.isTranslucent));
        show.BecomeHide();
        Assert.Equal((false, false), (obj.ActiveSelf, show.isActive));
        show.BecomeDisplay();
        Assert.Equal((true, true), (obj.ActiveSelf, show.isActive));
    }

    [Fact]
    public void A_bundle_carries_a_part_s_looks_and_flags_and_a_look_it_lacks_still_sets_the_flags()
    {
        var part = SceneObject.CreateTemplate("Part");
        part.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One);
        var plain = new Material("Standard", "Plain");
        part.AddComponent<MeshRenderer>().SharedMaterial = plain;
        var written = part.AddComponent<SignShow>();
        (written.normalMat, written.translucentMat, written.isTranslucent, written.isActive) = (plain, new Material("Standard", "Glass"), true, false);

        var bundle = Bundle.LoadBytes(new BundleWriter("part") { ComponentTypes = ShippedComponents.Create() }.AddPrefab(part).ToBytes())!;
        var show = bundle.Instantiate("Part")!.GetComponent<SignShow>()!;
        bundle.Unload(false);
        var renderer = show.GetComponent<MeshRenderer>()!;

        Assert.Same(renderer.SharedMaterial, show.normalMat);
        Assert.Equal(("Glass", null, true, false), (show.translucentMat?.Name, show.highlightMat, show.isTranslucent, show.isActive));
        show.BecomeHight();
        Assert.Equal((show.normalMat, true, false), (renderer.SharedMaterial, show.isSeleted, show.isTranslucent));
    }
}
