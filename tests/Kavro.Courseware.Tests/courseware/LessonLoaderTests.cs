/*
 * Launches whole lessons: a test writes a lesson folder into the device's home, may serve archives
 * for the pages left out, opens the lesson and steps frames until the loader reaches LOOP or the
 * device sends "back". The outcome is read from static state, mainly PPTResourcePool's slide_state
 * and slideObjs and PublicClass's lists of bundles and models, which outlives a scene change.
 * InitializeAsync has to finish before Address or Serve is used, since it sets the server and its
 * folder. Downloads take real time, so waiting is done by stepping until a condition holds, not by
 * a fixed number of frames.
 */
using System.Globalization;
using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The lesson loader on a device with the sample package, its page archives from a real content
/// server on 127.0.0.1: which pages it fetches and builds, the bundles it preloads, and how it
/// leaves a lesson it cannot read.
/// </summary>
public sealed class LessonLoaderTests : IAsyncLifetime
{
    /// <summary>
    /// A field initializer, so the device is up before InitializeAsync asks it for its root folder.
    /// </summary>
    private readonly SampleDevice _device = new SampleDevice().StartUp();
    private ContentServer _server = null!;
    private string _served = null!;

    public async Task InitializeAsync()
    {
        // Short, so that the test whose archive does not come gets through its retries quickly.
        KavroSettings.DownloadRetryDelay = TimeSpan.FromMilliseconds(20);
        _served = _device.Harness.Root + "/served/";
        Directory.CreateDirectory(_served);
        _server = await ContentServer.StartAsync(_served);
    }

    public async Task DisposeAsync()
    {
        // The runtime ends first, while the server still answers, so that the loader does not go
        // on asking a stopped server. The device goes last, as the served folder lies under its
        // root.
        _device.Runtime.Dispose();
        await _server.DisposeAsync();
        _device.Dispose();
    }

    private Runtime Runtime => _device.Runtime;

    /// <summary>
    /// Looked up at each use and not kept, because a second lesson in the same test runs in a newly
    /// loaded scene.
    /// </summary>
    private static PPTResourcePool Pool => SceneObject.Find(PPTResourcePool.ObjectName)!.GetComponent<PPTResourcePool>()!;

    /// <summary>
    /// Without a closing slash; the player adds one when it stores the path in PPTPath.
    /// </summary>
    private string Lesson(string name = "L_1") => _device.Harness.HomeRoot + "microlesson/" + name;

    /// <summary>
    /// The end lets a test give the address with or without a closing slash; both must lead to the
    /// same archives.
    /// </summary>
    private string Address(string end = "") => _server.BaseAddress + "lessons/L" + end;

    /// <summary>
    /// The folder matches Address, so page 2 is found at lessons/L/2.zip.
    /// </summary>
    private void Serve(int page, byte[] archive) => File.WriteAllBytes(Directory.CreateDirectory(_served + "lessons/L").FullName + "/" + page + ".zip", archive);

    /// <summary>
    /// Counts repeated requests too, so a count of 2 for two missing pages also shows that neither
    /// was fetched twice.
    /// </summary>
    private int PageRequests => _server.Requests.Count(r => r.Contains(".zip", StringComparison.Ordinal));

    /// <summary>Steps, giving the server real time, until the loader has built the whole lesson; the loader's states on the way.</summary>
    private List<PPTResourceState> LoadWhole()
    {
        var states = new List<PPTResourceState>();
        _device.Harness.StepUntil(() =>
        {
            // A state is noted only when it changes. The count is checked as well because
            // LastOrDefault on an empty list gives the enum's default value, and a first state
            // equal to it would otherwise be lost.
            if (states.LastOrDefault() != PPTResourcePool.PPTResPool_state || states.Count == 0)
            {
                states.Add(PPTResourcePool.PPTResPool_state);
            }

            return PPTResourcePool.PPTResPool_state == PPTResourceState.LOOP;
        }, state: () => "the lesson did not load; states " + string.Join(", ", states));
        return states;
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "")]
    [InlineData(false, "/")]
    public void Pages_present_are_built_as_they_are_and_missing_ones_come_from_the_lesson_s_address(bool present, string addressEnd)
    {
        var pages = new[] { new LessonPage(1, Title: "心脏"), new LessonPage(1, Present: present), new LessonPage(1, Present: present) };
        LessonFolder.Write(Lesson(), pages);
        // Served even when the pages are present, so zero requests means the loader chose the
        // local folders, not that there was nothing to fetch.
        Serve(2, LessonFolder.PageArchive(2));
        Serve(3, LessonFolder.PageArchive(3));

        LessonFolder.Open(_device.Device, Lesson(), Address(addressEnd));
        var states = LoadWhole();

        Assert.Equal(present ? 0 : 2, PageRequests);
        Assert.Equal(Enumerable.Repeat(PPTResourceState.LOOP, 3), PPTResourcePool.slide_state);
        // Checks the order as well as the names: the pages lie in lesson order although two of
        // them may have been downloaded.
        Assert.Equal(["slide_1", "slide_2", "slide_3"], PPTResourcePool.slideObjs.Values.Select(o => o.Name));
        var buttons = Pool.buttonScrollContent!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(["1", "2", "3"], buttons.Select(b => b.Name));
        Assert.Equal("心脏", buttons[0].GetComponentInChildren<Text>(includeInactive: true)!.Content);

        // Without a model page there is no bundle to preload: in the frame the document is read, on to the first page.
        Assert.Equal(PPTResourceState.Checking, states[0]);
        Assert.DoesNotContain(PPTResourceState.AssetLoading, states);
        Assert.False(File.Exists(Lesson() + "/2.zip"), "a downloaded archive is left behind");
    }

    [Fact]
    public void A_lesson_of_one_page_ends_loading_with_the_controller_playing_it()
    {
        LessonFolder.Write(Lesson(), new LessonPage(30));

        LessonFolder.Open(_device.Device, Lesson());
        LoadWhole();

        Assert.Equal((PPTStatus.play, 1), (PPTGlobal.pptStatus, PPTController.pageNum));
        // An object that is not found counts as gone, just like an inactive one.
        Assert.False(SceneObject.Find(StravPlayerScene.LoadingName)?.ActiveSelf ?? false, "the loading screen stays");
    }

    [Fact]
    public void A_page_archive_is_unpacked_only_into_its_lesson_folder()
    {
        var absolute = Path.Combine(Path.GetTempPath(), "escaped-" + Guid.NewGuid().ToString("N"));
        LessonFolder.Write(Lesson(), new LessonPage(1), new LessonPage(1, Present: false));
        // Page 2 has one good picture and three entries that lead elsewhere: a climb of two
        // levels, which from microlesson/L_1 ends in the home root, an absolute path, and a link
        // to a system folder.
        Serve(2, LessonFolder.PageArchive(2, [("a.png", LessonFolder.Png(4, 4, Color.White))],
            [new ZipItem("../../escaped.txt", "out"), new ZipItem(absolute, "out"), new ZipItem("2/link", "/etc") { Link = true }]));

        LessonFolder.Open(_device.Device, Lesson(), Address());
        LoadWhole();

        // The good entry is still unpacked, so the others are passed over without giving up the
        // archive.
        Assert.True(File.Exists(Lesson() + "/2/a.png"));
        Assert.False(File.Exists(_device.Harness.HomeRoot + "escaped.txt"));
        Assert.False(File.Exists(absolute));
        // Both checks are needed: File.Exists sees an entry written as a plain file,
        // Directory.Exists one that was made a link to a folder.
        Assert.False(File.Exists(Lesson() + "/2/link") || Directory.Exists(Lesson() + "/2/link"));
    }

    // Two bundles whose names end alike, each with one structure, stored as the device stores bundles.
    private void StoreBundle(string name, string structure)
    {
        // The structure is a child of a root named after the bundle, so once loaded it sits two
        // levels below the common parent of the models.
        var root = SceneObject.CreateTemplate(name);
        var part = SceneObject.CreateTemplate(structure);
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One);
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", structure);
        part.AddComponent<Model>();
        var bytes = new BundleWriter(name) { ComponentTypes = ShippedComponents.Create() }.AddPrefab(root, name).ToBytes();
        var stored = PublicClass.filePath + name + ".assetbundle";
        // Written under a temporary name first, because SaveAbfile takes a source and a target and
        // makes the stored form from the source.
        File.WriteAllBytes(stored + ".temp", bytes);
        Kavro_DirFiles.SaveAbfile(stored + ".temp", stored, false, true);
        // Maps the structure to its bundle's name without the ending. The loader needs it to get
        // from a topic's structures to the bundles to load.
        PublicClass.Model_AB_dic[structure] = name;
    }

    private static void AddTopic(string topic, params string[] structures)
    {
        var repository = new DbRepository<GetStructList>();
        repository.DataService(TableMerge.MainDb);
        try
        {
            // A JSON object with the structures as keys, for example {"AbBone":1,"BBone":1}. Names
            // are not escaped, so they must not contain quotes.
            var list = "{" + string.Join(",", structures.Select(s => "\"" + s + "\":1")) + "}";
            repository.Insert(new GetStructList { nounNo = topic, nounName = topic, collection_b = topic, submodelList = list });
        }
        finally
        {
            // Closed even when the insert throws, so that no open connection is left to the
            // loader, which reads the topics afterwards.
            repository.Close();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Model_pages_preload_the_bundles_of_their_topics_once_each_told_apart_by_whole_names(bool abLoadedBefore)
    {
        // "b.assetbundle" is the ending of "ab.assetbundle", so a comparison by part of the name
        // would take one for the other.
        StoreBundle("ab", "AbBone");
        StoreBundle("b", "BBone");
        // BBone belongs to both topics, so bundle b is wanted by both pages and must still be
        // loaded once.
        AddTopic("T1", "AbBone", "BBone");
        AddTopic("T2", "BBone");
        if (abLoadedBefore)
        {
            // Loaded by an earlier lesson of the run: it is not loaded again, and "b" is not taken for it.
            PublicClass.Asset_loaded_list.Add(new Download_Kavro_info { name = "ab.assetbundle", type = "AB" });
        }

        // The first page finds T1 through modelId without its ending; on the second the filled
        // NewmodelId overrides modelId.
        LessonFolder.Write(Lesson(),
            new LessonPage(1, """<Model id="1" modelId="T1.assetbundle"><NewmodelId/></Model>"""),
            new LessonPage(1, """<Model id="2" modelId="ignored"><NewmodelId>T2</NewmodelId></Model>"""));
        LessonFolder.Open(_device.Device, Lesson());
        var states = LoadWhole();

        Assert.Contains(PPTResourceState.AssetLoading, states);
        // load_list holds what this lesson has to load itself, so a bundle already marked as
        // loaded is missing from it.
        Assert.Equal(abLoadedBefore ? ["b.assetbundle"] : ["ab.assetbundle", "b.assetbundle"], Pool.load_list.Select(e => e.name));
        // Both bundles are listed in either case, each once. Sorted, so that the order of loading
        // does not matter.
        Assert.Equal(["ab.assetbundle", "b.assetbundle"], PublicClass.Asset_loaded_list.Select(e => e.name).Order(StringComparer.Ordinal));
        // The test only marked ab as loaded and did not load it, so the absence of AbBone proves
        // that the loader left that bundle alone.
        Assert.Equal(abLoadedBefore ? ["BBone"] : ["AbBone", "BBone"], PublicClass.AllModels.Select(m => m.SceneObject.Name).Where(n => n.EndsWith("Bone", StringComparison.Ordinal)));
        // From the structure up to the bundle's root and on to the common parent. A structure that
        // was not registered gives null and fails the comparison.
        Assert.Equal(PublicClass.Transform_parent, PublicClass.id_model_dic!.ContainsKey("BBone") ? PublicClass.AllModels[PublicClass.id_model_dic["BBone"]].Transform.Parent!.Parent : null);
        Assert.Equal(["model"], PPTResourcePool.slideObjs[1].Transform.Children.Select(c => c.SceneObject.Name).Where(n => n == "model"));
        // Page 2 is not the page on show, so its controller may be inactive and has to be searched
        // for as such.
        Assert.Equal("T2", PPTResourcePool.slideObjs[2].GetComponentInChildren<ModelController>(includeInactive: true)!.me!.TopicNumber);
    }

    [Fact]
    public void A_second_lesson_of_the_run_has_exactly_its_own_pages()
    {
        // Three pages here and two in the next lesson, so that anything left over shows up in the
        // counts.
        LessonFolder.Write(Lesson("A_1"), new LessonPage(1), new LessonPage(1), new LessonPage(1));
        LessonFolder.Open(_device.Device, Lesson("A_1"));
        LoadWhole();

        // The next lesson is launched from the launcher's scene, which the first one is left for.
        Runtime.LoadScene(KavroScenes.SceneSwitch);
        _device.Step();
        LessonFolder.Write(Lesson("B_1"), new LessonPage(1), new LessonPage(1));
        LessonFolder.Open(_device.Device, Lesson("B_1"));
        // One frame is enough to read the document. Checked before loading goes on: page states
        // added to the old ones would count 5, not 2.
        _device.Step();

        Assert.Equal(Lesson("B_1") + "/", PPTGlobal.PPTPath);
        Assert.Equal((2, 2), (PPTGlobal.SLIDE_SUM, PPTResourcePool.slide_state.Count));
        LoadWhole();
        Assert.Equal([1, 2], PPTResourcePool.slideObjs.Keys);
    }

    /// <summary>
    /// The {0} is the lesson's path, filled in by the test, because this static data is made
    /// without a device.
    /// </summary>
    public static TheoryData<string, string, string?> Unreadable => new()
    {
        // what is wrong -> the log's warning, what the loading screen shows (none: it is not told)
        { "no document", PPTResourcePool.ReadFailedText + "{0}/control.xml", PPTResourcePool.ReadFailedText + "{0}/control.xml" },
        { "no folder", PPTResourcePool.ReadFailedText + "control.xml" + PPTResourcePool.NoFolderText, PPTResourcePool.ReadFailedText + "control.xml" },
        { "comma", PPTResourcePool.FormatFailedText + "{0}/control.xml : ", null },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_lesson_that_cannot_be_read_warns_why_with_the_whole_path_and_leaves_with_back(string what, string line, string? shown)
    {
        // The "no folder" line has no placeholder and comes through unchanged.
        line = string.Format(CultureInfo.InvariantCulture, line, Lesson());
        // The folder is there but empty, which is already the whole "no document" case.
        Directory.CreateDirectory(Lesson());
        if (what == "comma")
        {
            File.WriteAllText(Lesson() + "/control.xml", """<SlideDoc width="1920" height="1080"><Slide pageNum="1" totalTime="2,5"/></SlideDoc>""");
        }

        // An empty folder is what an offline launch leaves, since the last lesson cleared its own.
        LessonFolder.Open(_device.Device, what == "no folder" ? string.Empty : Lesson());
        // Read at once after opening, since the text goes with the scene when the lesson is left.
        var text = SceneObject.Find(StravPlayerScene.LoadingTextName)?.GetComponent<Text>()?.Content;

        _device.WaitFor("back");
        // With a shown text the line must end right there. The format error is followed by its
        // cause, so only the beginning is compared.
        Assert.Contains(line + (shown is null ? string.Empty : "\r\n"), _device.Harness.LogText, StringComparison.Ordinal);
        Assert.Contains(_device.Harness.Console, c => c.Kind == LogKind.Warning && c.Message.StartsWith(line, StringComparison.Ordinal));
        if (shown is not null)
        {
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, shown, Lesson()), text);
        }

        _device.Step();
        Assert.Equal(KavroScenes.DownLoadCommonData, _device.ActiveScene);
        // The path is cleared on leaving, so a later launch that sets no folder cannot find this
        // lesson again.
        Assert.Equal(string.Empty, PPTGlobal.PPTPath);
    }

    [Fact]
    public void A_page_whose_archive_never_comes_leaves_the_lesson_waiting_and_the_exit_dialog_working()
    {
        // Page 2 is missing and nothing is served for it, so its download cannot succeed.
        LessonFolder.Write(Lesson(), new LessonPage(0.5f), new LessonPage(1, Present: false));
        LessonFolder.Open(_device.Device, Lesson(), Address());
        // Waits for both sides: the archive has been asked for, and the player has run out of
        // pages and is suspended.
        _device.Harness.StepUntil(() => PageRequests > 0 && PPTGlobal.pptStatus == PPTStatus.suspend);
        // Many more frames, to show that the loader stays in Downloading and neither gives up nor
        // reports the lesson as built.
        _device.Step(200);

        Assert.Equal(PPTResourceState.Downloading, PPTResourcePool.PPTResPool_state);
        Assert.True(SceneObject.Find(StravPlayerScene.BufferingName)!.ActiveSelf);
        _device.Play(input => input.Key(Key.Escape));
        Assert.True(SceneObject.Find(StravPlayerScene.QuitPanelName)!.ActiveInHierarchy);
        // Confirming through a real tap shows that the dialog still takes input while the download
        // is pending.
        _device.Play(input => input.Tap(ScreenPoint(StravPlayerScene.ConfirmButtonName)));
        _device.WaitFor("back");
    }

    private static Vector2 ScreenPoint(string name)
    {
        // Corners 0 and 2 lie opposite each other, so their mean is the centre. World corners
        // serve as screen pixels here: corners at (100, 40) and (300, 80) give a tap at (200, 60).
        var corners = SceneObject.Find(name)!.GetComponent<RectTransform>()!.GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
