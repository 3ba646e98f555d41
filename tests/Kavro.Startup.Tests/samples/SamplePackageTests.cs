/*
 * Checks the sample package: its files and file list, its database rows, its bundles and the
 * shapes they are built from. The class fixture writes the package once and the tests share that
 * folder, so they only read it; those that need an installed copy put one in a harness's home
 * folders. Rows are compared with the content classits they come from, and bundles are opened by
 * restoring a stored file or by undoing a topic file's XOR. The benchmark and triangle tests build
 * their geometry directly and do not use the package.
 */
using System.Text.Json.Nodes;
using Kavro.Samples;
using Kavro.Samples.Acupuncture;
using Kavro.Samples.Atlases;
using Kavro.Samples.Body;
using Kavro.Samples.Motion;
using Kavro.Samples.PictureBooks;
using Kavro.Samples.Synthetic;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Samples;

public sealed class SamplePackageTests(SamplePackageFolder package) : IClassFixture<SamplePackageFolder>
{
    /// <summary>
    /// The order matters: the topic rows are compared with this list in sequence. Its length also
    /// enters the count of templates in the test of the three looks.
    /// </summary>
    private static readonly string[] s_bodyTopics =
    [
        BodyTopics.WholeBody, BodyTopics.Skeleton, BodyTopics.Muscles, BodyTopics.Organs, BodyTopics.VesselsAndNerves,
        BodyTopics.SkullRegions, BodyTopics.ArmMuscleAreas, BodyTopics.ArmAcupoints, BodyTopics.ArmMeridians, PlateTopic.NounNo,
    ];

    /// <summary>
    /// These rows follow the body topics in the table. The last two are the hide topics, which have
    /// no id for the host.
    /// </summary>
    private static readonly string[] s_acupunctureTopics =
        [AcupunctureContent.OneTopic, AcupunctureContent.AllMeridians, AcupunctureContent.ChestHiding, AcupunctureContent.LegHiding];

    // The children of a topic's model beside its structures: the plate topic's plate group.
    private static IEnumerable<string> ExtraChildren(GetStructList_SDK topic) => topic.noun_no == PlateTopic.NounNo ? [PlateTopic.NounNo] : [];

    /// <summary>
    /// Reads submodel_list, a JSON object from structure name to display code. A null list throws.
    /// The topic bundle test compares the keys, in this order, with the children of the model.
    /// </summary>
    private static Dictionary<string, float> Codes(GetStructList_SDK row) =>
        JsonNode.Parse(row.submodel_list!)!.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<float>());

    [Fact]
    public void Writing_again_gives_the_same_bytes_and_the_file_list_names_exactly_the_files_written()
    {
        // A new name for each run keeps runs at the same time out of each other's folder.
        var again = Path.Combine(Path.GetTempPath(), "kavro-sample-" + Guid.NewGuid().ToString("N"));
        try
        {
            SamplePackage.Write(again, new SamplePackageOptions { IncludeSyntheticTopic = false });
            var listed = File.ReadAllLines(Path.Combine(package.Folder, PackageWriter.FileList));
            // The list uses forward slashes, so paths are brought to that form first. The list
            // does not name itself or the shipped files, which the summary reports apart.
            var written = Directory.GetFiles(package.Folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(package.Folder, f).Replace('\\', '/'))
                .Where(f => f != PackageWriter.FileList && !package.Summary.ShippedFiles.Contains(f));
            Assert.Equal(written.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
            Assert.Equal(package.Summary.Files, listed);
            Assert.Equal([PictureBookContent.ConfigFile, PictureBookContent.Archive], package.Summary.ShippedFiles);
            // The file list is compared too, so a file listed by only one of the two writes shows
            // up as a difference.
            foreach (var file in listed.Append(PackageWriter.FileList).Concat(package.Summary.ShippedFiles))
            {
                // Comparing to a bool lets the failure name the file instead of printing its
                // bytes.
                Assert.True(File.ReadAllBytes(Path.Combine(package.Folder, file)).SequenceEqual(File.ReadAllBytes(Path.Combine(again, file))), file + " differs");
            }
        }
        finally
        {
            Directory.Delete(again, recursive: true);
        }
    }

    [Fact]
    public void Every_structure_but_one_has_its_texts_and_each_exactly_one_shared_bundle()
    {
        var all = package.Rows<GetSubModel>();
        // The hyoid is the one structure without a row of texts; it still has to be in a bundle
        // below.
        var body = BodyContent.Parts.Where(p => p.Name != "Hyoid").Select(p => p.Name).ToList();
        // Also fixes the order of the rows, with the body first: taking the first body.Count rows
        // below relies on it.
        Assert.Equal([.. body, .. AcupunctureContent.Skin.Select(p => p.Name), .. PinAtlasContent.Labels.Select(l => l.Name)], all.Select(t => t.name));
        Assert.All(all, t => Assert.False(string.IsNullOrEmpty(t.chName) || string.IsNullOrEmpty(t.enName) || string.IsNullOrEmpty(t.description) || string.IsNullOrEmpty(t.partitionName)));
        Assert.Equal(all.Count, all.Select(t => t.submodelId).Distinct().Count());

        // The body's structures come in shared bundles; the skin and the atlas's labelled spots in their own.
        var texts = all.Take(body.Count).ToList();
        Assert.Contains(texts, t => t.name == "Humerus_L" && t.chName == "左肱骨" && t.enName == "Humerus_L");

        var bundles = package.Rows<AbInfo>();
        var inBundles = bundles.Where(b => b.ab_name != MotionContent.Bundle).SelectMany(b => b.submodel_list!.Split(',')).ToList();
        // Nothing removes duplicates, so a structure in two bundles fails here just as one in no
        // bundle does.
        Assert.Equal(BodyContent.Parts.Select(p => p.Name).Order(StringComparer.Ordinal), inBundles.Order(StringComparer.Ordinal));

        // Building the dictionary throws if two rows carry the same file name, so a bundle has one
        // head at most.
        var heads = package.Rows<Abfiles>().ToDictionary(h => h.file_name!);
        var resources = package.Rows<CommonAssetLib>();
        var shipped = Kavro_DirFiles.Bytes2Object<List<Download_info>>(File.ReadAllBytes(Path.Combine(package.Folder, PackageWriter.ResourceList)))!;
        foreach (var bundle in bundles)
        {
            var file = bundle.ab_name + ".assetbundle";
            Assert.Contains(file, package.Summary.Files);
            Assert.Equal(1024, Convert.FromBase64String(heads[file].head!).Length);
            if (bundle.ab_name == MotionContent.Bundle)
            {
                // The motion model is the movement's own: no other topic loads it.
                Assert.DoesNotContain(resources, r => r.ab_name == file);
                continue;
            }

            // Fails on no match and on two. The database table and the shipped list must both
            // offer the bundle at the same version.
            Assert.Single(resources, r => r.ab_name == file && r.type == "AB" && r.platform == "android" && r.version == PackageWriter.BundleVersion && !string.IsNullOrEmpty(r.url));
            Assert.Single(shipped, d => d.name == file && d.version == PackageWriter.BundleVersion && d.type == "AB");
        }
    }

    [Fact]
    public void Topic_rows_name_known_structures_with_display_codes_start_views_and_menu_groups()
    {
        var names = BodyContent.Parts.Select(p => p.Name).ToHashSet();
        var groups = package.Rows<RightMenuModel>().ToDictionary(g => g.rm_id);
        var all = package.Rows<GetStructList_SDK>();
        var launcher = package.Rows<GetStructList>().ToDictionary(r => r.nounNo!);
        // Compared in sequence: ten body topics, four acupuncture topics, the medical one and two
        // movements, 17 rows in all.
        Assert.Equal([.. s_bodyTopics, .. s_acupunctureTopics, SampleModules.MedicalTopic, MotionContent.Movement, MotionContent.PlainMovement], all.Select(t => t.noun_no));

        // The hide topics of the acupoints are listed for their structures only: the host opens none of them.
        Assert.All(all.Where(t => t.noun_no is AcupunctureContent.ChestHiding or AcupunctureContent.LegHiding), t => Assert.Equal(string.Empty, t.third_no));
        var opened = all.Where(t => !string.IsNullOrEmpty(t.third_no)).ToList();
        // The host opens a topic by this id, so two topics with the same one could not be told
        // apart.
        Assert.Equal(opened.Count, opened.Select(t => t.third_no).Distinct().Count());

        // The medical topic is listed; its structures, bundle and launcher row come with its package.
        var medical = all.Single(t => t.noun_no == SampleModules.MedicalTopic);
        Assert.Equal("medical", medical.noun_type);
        Assert.All(Codes(medical).Keys, name => Assert.DoesNotContain(name, names));
        Assert.False(launcher.ContainsKey(medical.noun_no!));
        Assert.False(File.Exists(Path.Combine(package.Folder, medical.noun_no!)));

        var topics = all.Where(t => s_bodyTopics.Contains(t.noun_no)).ToList();
        foreach (var topic in topics)
        {
            Assert.Equal(topic.noun_no == PlateTopic.NounNo ? PlateTopic.Type : "model", topic.noun_type);
            var codes = Codes(topic);
            Assert.NotEmpty(codes);
            Assert.All(codes, c => Assert.Contains(c.Key, names));
            Assert.All(codes.Values, v => Assert.Contains(v, new[] { 1f, 0f, -2f }));
            // A comma-separated list of group ids; an empty piece would make the parse throw.
            Assert.All(topic.rm_list!.Split(','), id => Assert.True(groups.ContainsKey(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture))));
            var view = camera_params.FromJson(topic.camera_params);
            var record = launcher[topic.noun_no!];
            // This topic is the one without a start view: its row yields no pose and its launcher
            // record has an empty camera position, so there is nothing to compare further down.
            if (topic.noun_no == BodyTopics.VesselsAndNerves)
            {
                Assert.Null(view);
                Assert.Equal(string.Empty, record.camPos);
                continue;
            }

            Assert.NotNull(view);
            Assert.True(view.camera_pos.z > view.camera_parent_pos.z, "the camera looks at the front of the body");
            // The record holds the pose as the rig does: the camera under the turned pivot.
            var pivot = PublicTools.Str2Vector3(record.camParentPos);
            // The record's camera position is relative to the pivot, so it is turned by the
            // pivot's rotation and then added to the pivot. With no turn, a pivot at (0, 1, 0) and
            // a position of (0, 0, 2) give (0, 1, 2), which must lie within 0.06 of the row's own
            // camera position.
            var camera = pivot + Vector3.Transform(PublicTools.Str2Vector3(record.camPos), Euler.ToQuaternion(PublicTools.Str2Vector3(record.camParentRot)));
            Assert.True(Vector3.Distance(view.camera_pos.ToVector3(), camera) < 0.06f, $"the record puts the camera at {camera}");
            Assert.True(PublicTools.Str2Vector3(record.camPos).Z > 0, "the camera stands in front of its pivot");
            Assert.Equal(topic.submodel_list, record.submodelList);
        }

        // One sample of each case: a structure with code 1, one with code -2, and one the topic
        // does not list at all.
        var organs = Codes(topics.Single(t => t.noun_no == BodyTopics.Organs));
        Assert.Equal(1f, organs["Heart"]);
        Assert.Equal(-2f, organs["Rib1_L"]);
        Assert.False(organs.ContainsKey("Femur_L"));
    }

    // The rig's camera stands on its pivot's +z side looking back along the pivot's -z: a stored pose
    // whose pivot turn does not point that way at the pivot shows none of what it was stored for.
    [Fact]
    public void Every_stored_view_looks_at_its_pivot()
    {
        var poses = new List<(string Name, camera_params Pose)>();
        void Add(string name, string? text)
        {
            // A text without a pose is passed over, as for the vessels topic, which has no start
            // view.
            if (camera_params.FromJson(text) is { } pose)
            {
                poses.Add((name, pose));
            }
        }

        package.Rows<GetStructList_SDK>().ForEach(t => Add(t.noun_no!, t.camera_params));
        package.Rows<SignNewInfo>().ForEach(r => Add(r.sm_ch_name!, r.camera_params));
        // The atlases and the synthetic topic hold ready poses and the acupoints hold text, so
        // only the latter go through Add.
        poses.AddRange(AtlasSamples.Muscles.Select(m => (m.Muscle, m.Pose)));
        poses.AddRange(AtlasSamples.Meridians.Select(m => (m.Name, m.Pose)));
        AcupunctureAtlas.Points.ToList().ForEach(p => Add(p.Qiu, p.Texts.acu_camera));
        poses.Add((SyntheticContent.Topic, SyntheticContent.StartView));

        Assert.All(poses, p =>
        {
            var forward = Vector3.Transform(-Vector3.UnitZ, Euler.ToQuaternion(p.Pose.camera_parent_rot.ToVector3()));
            var toPivot = Vector3.Normalize(p.Pose.camera_parent_pos.ToVector3() - p.Pose.camera_pos.ToVector3());
            // Both vectors have length one, so the dot product is the cosine of the angle between
            // them: above 0.99 means within about 8 degrees. A camera exactly on its pivot gives
            // NaN, which fails the comparison too.
            Assert.True(Vector3.Dot(forward, toPivot) > 0.99f, $"{p.Name}: the camera looks along {forward}, its pivot lies along {toPivot}");
        });
    }

    [Fact]
    public void Layer_menu_groups_have_icons_and_layers_of_known_structures()
    {
        var names = BodyContent.Parts.Select(p => (string?)p.Name).ToHashSet();
        var groups = package.Rows<RightMenuModel>();
        Assert.Equal(["骨学", "肌肉", "内脏", "动脉", "神经"], groups.Select(g => g.rm_name));
        // Four icons a group, and each text must decode to a texture.
        Assert.All(groups.SelectMany(g => new[] { g.add_img, g.remove_img, g.normal_img, g.disable_img }), icon => Assert.NotNull(Texture.FromBase64(icon!)));

        var layers = package.Rows<RightMenuLayerModel>();
        var members = package.Rows<LayserSubModel>();
        Assert.Equal([1, 2, 3], layers.Where(l => l.rm_id == 1).Select(l => l.layer));
        Assert.All(members, m => Assert.Contains(m.sm_Name!, names));
        Assert.All(members, m => Assert.Contains(layers, l => l.layer_id == m.layer_id));
        // Members are known structures by the check above, so an equal count means that no
        // structure is missing from the layers. One structure may be in several.
        Assert.Equal(names.Count, members.Select(m => m.sm_Name).Distinct().Count());
        Assert.Contains(package.Rows<ModelRelationModel>(), r => r.name == "Ulna_L");
        Assert.All(package.Rows<AcuLine>(), l => Assert.Contains(l.line, SampleMeridians.All.Select(m => m.Line)));
        Assert.Empty(package.Rows<paizi>());
    }

    [Fact]
    public void Installed_stored_bundles_restore_load_and_index_the_structures_their_rows_name()
    {
        using var harness = new SystemHarness().UseHomeFolders();
        SampleDevice.Install(package.Folder, harness.HomeRoot);
        // These statics outlive the harness, so they are emptied before the test and again in the
        // finally block; otherwise models of one test would be seen by another.
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = null;
        PublicClass.Model_AB_dic = [];
        try
        {
            var chooser = new SceneObject("ChooseModel").AddComponent<ChooseModel>();
            var root = new SceneObject(ManageModel.ModelRootName);
            foreach (var bundle in package.Rows<AbInfo>())
            {
                var temp = PublicClass.tempPath + bundle.ab_name + "temp.dat";
                // The stored file is not loaded as it lies: it is first restored to a temporary
                // file, which is deleted once the bundle has been loaded and placed.
                Kavro_DirFiles.GetAbfile2(PublicClass.filePath + bundle.ab_name + ".assetbundle", temp);
                var loaded = Bundle.LoadFile(temp)!;
                var placed = loaded.Instantiate(bundle.ab_name!, root.Transform)!;
                placed.Name = bundle.ab_name!;
                // Unloads the bundle but keeps the placed copy, which ReadModel goes through next.
                loaded.Unload(false);
                File.Delete(temp);
                var before = PublicClass.AllModels.Count;

                chooser.ReadModel(placed);

                // Skipping the models that were there before leaves those of this bundle, which
                // must come in the order its row names them.
                Assert.Equal(bundle.submodel_list!.Split(','), PublicClass.AllModels.Skip(before).Select(m => m.SceneObject.Name));
            }

            TableMerge.Model_AB_dic_update("kavroi.db");
            var whole = package.Rows<GetStructList_SDK>().Single(t => t.noun_no == BodyTopics.WholeBody);
            // Every structure of the whole-body topic must lead to a bundle, or opening that topic
            // could not find it.
            Assert.All(Codes(whole).Keys, name => Assert.True(PublicClass.Model_AB_dic.ContainsKey(name), name));
            // The dictionary gives a position in AllModels, not the model itself.
            var heart = PublicClass.AllModels[PublicClass.id_model_dic!["Heart"]];
            Assert.NotNull(heart.GetComponent<MeshCollider>());
            Assert.True(heart.GetComponent<MeshFilter>()!.Mesh!.TriangleCount > 100);
        }
        finally
        {
            PublicClass.AllModels = [];
            PublicClass.id_model_dic = null;
            PublicClass.Model_AB_dic = [];
        }
    }

    [Fact]
    public void Every_model_bundle_declares_each_structure_with_its_three_looks()
    {
        using var harness = new SystemHarness().UseHomeFolders();
        SampleDevice.Install(package.Folder, harness.HomeRoot);
        var templates = new List<SceneObject>();
        // The motion model's structures hang below its joints: its own tests read it.
        foreach (var stored in package.Rows<AbInfo>().Where(b => b.ab_name != MotionContent.Bundle))
        {
            var temp = PublicClass.tempPath + stored.ab_name + "temp.dat";
            Kavro_DirFiles.GetAbfile2(PublicClass.filePath + stored.ab_name + ".assetbundle", temp);
            // Takes the template itself, without placing a copy, so the components are seen as the
            // bundle declares them.
            templates.Add(Bundle.LoadFile(temp)!.Get<SceneObject>(stored.ab_name!)!);
        }

        // The medical module's topic has its row only: its bundle comes with the module's package.
        var shippedTopics = package.Rows<GetStructList_SDK>().Where(t => File.Exists(PublicClass.filePath + t.noun_no)).ToList();
        foreach (var topic in shippedTopics)
        {
            var bytes = File.ReadAllBytes(PublicClass.filePath + topic.noun_no);
            for (var i = 0; i < bytes.Length; i++)
            {
                // XOR with the same key undoes itself; only the bytes in memory change, not the
                // installed file.
                bytes[i] ^= KavroSettings.TopicBundleScrambleKey;
            }

            templates.Add(Bundle.LoadBytes(bytes)!.Get<SceneObject>(topic.noun_no!)!);
        }

        // Five shared bundles and ten topic bundles make 15 templates.
        Assert.Equal(5 + s_bodyTopics.Length, templates.Count);
        var besides = shippedTopics.SelectMany(ExtraChildren).ToHashSet();
        var structures = 0;
        foreach (var template in templates)
        {
            // Read straight from the bundle: nothing has given the structures a component yet.
            var models = template.Transform.Children.Where(c => !besides.Contains(c.SceneObject.Name))
                .Select(c => Assert.Single(c.SceneObject.GetComponents<Model>())).ToList();
            structures += models.Count;
            foreach (var model in models)
            {
                var normal = model.GetComponent<MeshRenderer>()!.SharedMaterial!;
                Assert.Same(normal, model.normalMat);
                Assert.Equal((normal.Name + "_translucent", MaterialAlphaMode.Blend), (model.translucentMat!.Name, model.translucentMat.AlphaMode));
                // The translucent look is the normal one with its alpha multiplied by the
                // constant, compared to three decimals.
                Assert.Equal(normal.Color.A * StructureComponents.TranslucentAlpha, model.translucentMat.Color.A, 3);
                Assert.Equal((normal.Name + "_highlight", normal.Color.A), (model.highlightMat!.Name, model.highlightMat.Color.A));
                Assert.NotEqual(normal.Color, model.highlightMat.Color);
                // The state a structure starts in: active, with the other flags off and no sspMat.
                Assert.Equal((true, false, false, false, false, null), (model.isActive, model.isTranslucent, model.isSeleted, model.isIgnore, model.isSignShow, model.sspMat));
            }

            // One set of looks per material of the bundle, shared by its structures.
            Assert.Equal(models.Select(m => m.normalMat).Distinct().Count(), models.Select(m => m.translucentMat).Distinct().Count());
        }

        // Body parts count once for the shared bundles and once more for each topic that lists
        // them, since a topic bundle holds its own structures.
        Assert.Equal(BodyContent.Parts.Count + shippedTopics.Sum(t => Codes(t).Count), structures);
        Assert.DoesNotContain(harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
    }

    [Fact]
    public void Topic_bundles_open_only_with_the_key_setting_and_hold_the_topic_structures_in_order()
    {
        using var harness = new SystemHarness().UseHomeFolders();
        foreach (var topic in package.Rows<GetStructList_SDK>().Where(t => s_bodyTopics.Contains(t.noun_no)))
        {
            var scrambled = File.ReadAllBytes(Path.Combine(package.Folder, topic.noun_no!));
            // As stored, the bytes are no bundle, and loading them gives null rather than
            // throwing.
            Assert.Null(Bundle.LoadBytes(scrambled));
            var bytes = (byte[])scrambled.Clone();
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] ^= KavroSettings.TopicBundleScrambleKey;
            }

            var bundle = Bundle.LoadBytes(bytes)!;
            var model = bundle.Instantiate(topic.noun_no!)!;
            bundle.Unload(false);
            // The children follow the order of submodel_list; only the plate topic has one more,
            // its plate group, at the end.
            Assert.Equal(Codes(topic).Keys.Concat(ExtraChildren(topic)), model.Transform.Children.Select(c => c.SceneObject.Name));
            // The plate group is left out, as only listed structures need a renderer of their own.
            Assert.All(model.Transform.Children.Where(c => Codes(topic).ContainsKey(c.SceneObject.Name)), c => Assert.NotNull(c.SceneObject.GetComponent<MeshRenderer>()));
            EngineObject.DestroyImmediate(model);
        }
    }

    [Fact]
    public void The_benchmark_topic_is_large_enough_for_the_benchmarks()
    {
        var structures = SyntheticContent.Structures([new Material()]);

        Assert.True(structures.Count >= 3000);
        Assert.Equal(structures.Count, structures.Select(s => s.Name).Distinct().Count());
        // Summed as long, so a large total cannot overflow an int.
        Assert.True(structures.Sum(s => (long)s.Mesh.TriangleCount) >= 1_000_000);
        // Equal counts mean that no bundle stays empty.
        Assert.Equal(SyntheticContent.BundleCount, structures.Select((_, i) => SyntheticContent.BundleOf(i)).Distinct().Count());
    }

    [Fact]
    public void Every_triangle_of_a_closed_shape_faces_outwards()
    {
        foreach (var part in BodyContent.Parts.Where(p => p.Name is "Skull" or "Heart" or "Sternum" or "Femur_L"))
        {
            var builder = new Kavro.Samples.Geometry.MeshBuilder();
            part.Shape(builder);
            var mesh = builder.ToMesh(part.Name, out _);
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            var outwards = 0;
            for (var i = 0; i < t.Length; i += 3)
            {
                // The cross product of two edges gives the side the triangle faces by the order of
                // its corners: (0,0,0), (1,0,0), (0,1,0) faces +z.
                var normal = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // The sum of the three corner normals stands for outwards, so the check holds only
                // as far as those normals point out of the shape.
                var vertexNormal = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
                outwards += Vector3.Dot(normal, vertexNormal) > 0 ? 1 : 0;
            }

            // There are three indices to a triangle. One without area has a zero dot product, is
            // not counted, and makes the test fail.
            Assert.Equal(t.Length / 3, outwards);
        }
    }
}
