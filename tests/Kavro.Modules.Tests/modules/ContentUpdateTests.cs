using System.Text;
using Kavro.Host;
using Kavro.Samples.PictureBooks;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>The picture books' package lists, the comparison, where packages go, and the update against the content server.</summary>
public sealed class ContentUpdateTests
{
    private static Dictionary<string, Package> List(params (string SavePath, string Name, string Type, string Version)[] packages) =>
        packages.Select(p => new Package { SavePath = p.SavePath, Name = p.Name, type = p.Type, Version = p.Version }).ToDictionary(p => p.Key);

    [Fact]
    public void The_comparison_queues_new_and_changed_text_and_plain_packages_in_the_servers_order()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var local = List(("AssetRecord", "tuinaRecord", ".txt", "1"), ("AssetBundle", "page", "", "aa"), ("Video", "clip", ".zip", "1"), ("", "gone", ".txt", "7"));
        var server = List(
            ("AssetBundle", "page", "", "bb"),
            ("AssetRecord", "tuinaRecord", ".txt", "1"),
            ("Video", "clip", ".zip", "2"),
            ("AssetBundle", "old", ".assetbundle", "1"),
            ("", "gone", ".txt", "7"),
            ("AssetRecord", "newRecord", ".txt", "1"),
            ("", "readme", ".txt", "1"));
        var queue = new Queue<Package>();

        InitSource.CompareFile(local, server, queue);

        Assert.Equal(["AssetBundle/page", "AssetRecord/newRecord.txt", "/readme.txt"], queue.Select(p => p.Key));
        Assert.Contains(home.Console, c => c.Message == "local count:4  server count:7");

        InitSource.CompareFile(local, local, queue);
        Assert.Empty(queue);
    }

    [Theory]
    [InlineData("AssetRecord", "tuinaRecord", ".txt", "AssetRecord", "/c/AssetRecord/tuinaRecord.txt", "AssetRecord")]
    [InlineData("", "readme", ".txt", "AssetRecord", "/c/AssetRecord/readme.txt", "")]
    [InlineData("../outside", "x", ".txt", "AssetRecord", null, null)]
    [InlineData("AssetBundle", "../../x", "", "AssetBundle", null, null)]
    [InlineData("AssetBundle", "a/b", "", "AssetBundle", null, null)]
    [InlineData("AssetBundle", "page", "", "../../elsewhere", null, null)]
    [InlineData("AssetBundle", "", "", "AssetBundle", null, null)]
    public void A_package_goes_below_the_persistent_root_or_nowhere(string savePath, string name, string type, string downLoadPath, string? address, string? folder)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var package = new Package { SavePath = savePath, Name = name, type = type, DownLoadPath = downLoadPath };

        var placed = InitSource.Placement(package, home.HomeRoot, "/c");

        Assert.Equal(address, placed?.Address);
        Assert.Equal(folder is null ? null : Path.Combine(home.Home, folder).TrimEnd('/'), placed?.Folder);
    }

    [Fact]
    public void A_package_list_is_read_element_by_element_with_missing_attributes_empty_and_a_repeated_key_once()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var xml = """
            <?xml version="1.0" encoding="utf-8"?>
            <Any><Packages>
              <Package Name="a" SavePath="AssetBundle" Version="1" />
              <!-- a comment -->
              <P Name="a" SavePath="AssetBundle" Version="2" />
              <Package Name="b" SavePath="AssetRecord" DownLoadPath="AssetRecord" Version="3" PackageType=".txt" />
            </Packages></Any>
            """;
        var packages = new Dictionary<string, Package>();

        InitSource.XmlTopackage(InitSource.ReadPackageList(Encoding.UTF8.GetBytes(xml)), packages);

        Assert.Equal(["AssetBundle/a", "AssetRecord/b.txt"], packages.Keys);
        Assert.Equal(("1", "", ""), (packages["AssetBundle/a"].Version, packages["AssetBundle/a"].type, packages["AssetBundle/a"].DownLoadPath));
        Assert.Throws<InvalidDataException>(() => InitSource.ReadPackageList("<Any><Nothing/></Any>"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => InitSource.ReadPackageList("<!DOCTYPE x [<!ENTITY e 'x'>]><Any><Packages/></Any>"u8.ToArray()));
    }

    [Theory]
    [InlineData(null, KavroSettings.DefaultContentServer)]
    [InlineData(" \n \n", KavroSettings.DefaultContentServer)]
    [InlineData("http://10.0.0.5:9000\r\n", "http://10.0.0.5:9000")]
    [InlineData(" http://content.example/books/ \n", "http://content.example/books")]
    public void ServerConfig_gives_the_base_address_without_blanks_breaks_or_a_closing_slash(string? text, string expectedBase)
    {
        using var home = new SystemHarness().UseHomeFolders();
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(home.Data, InitSource.ServerConfigFile), text);
        }

        Assert.Equal(expectedBase.TrimEnd('/'), InitSource.Path);
        Assert.Equal(expectedBase.TrimEnd('/') + "/Android_Res_lock/AssetBundle", InitSource.BundleServerPath);
        Assert.Equal(expectedBase.TrimEnd('/') + "/AudioData", InitSource.audioPath);
    }

    [Fact]
    public async Task A_fresh_device_seeds_downloads_the_changed_packages_one_after_another_and_takes_the_servers_list_as_sent()
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");

        Assert.True(device.Logged("解压成功"));
        Assert.Equal(["TCMData.xml", "AssetRecord/zhongcaoyaoRecord.txt", "AssetBundle/gancao", "AssetBundle/AssetBundle"], device.ContentRequests.Take(4));
        Assert.Equal(File.ReadAllBytes(device.Served.Root + "Android_Res_lock/TCMData.xml"), File.ReadAllBytes(device.Persistent + "TCMData.xml"));
        Assert.False(Directory.Exists(device.Persistent + "Video"));
        Assert.Equal(PictureBookContent.ServedFiles().Single(f => f.Path.EndsWith("zhongcaoyaoRecord.txt", StringComparison.Ordinal)).Bytes,
            File.ReadAllBytes(device.Persistent + "AssetRecord/zhongcaoyaoRecord.txt"));

        // The same lists again: nothing to fetch, and the bundles come from the cache.
        var before = device.ContentRequests.Count;
        device.OpenShown("TuiNaXue", "P94");
        Assert.True(device.Logged("没有文件需要修改"));
        Assert.Equal(["TCMData.xml"], device.ContentRequests.Skip(before));
    }

    [Fact]
    public async Task An_update_cut_short_keeps_the_old_list_and_is_done_again_at_the_next_start()
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.Open("TuiNaXue", "P94");
        device.StepUntil(() => File.Exists(device.Persistent + "AssetBundle/gancao"));
        var seedList = File.ReadAllBytes(device.Persistent + "TCMData.xml");

        device.Home.Restart();
        Assert.Equal(seedList, File.ReadAllBytes(device.Persistent + "TCMData.xml"));
        var mark = device.Home.Console.Count;
        device.OpenShown("TuiNaXue", "P94");

        // The page may show from what the cut-short update left before this one is over.
        var served = File.ReadAllBytes(device.Served.Root + "Android_Res_lock/TCMData.xml");
        device.StepUntil(() => File.ReadAllBytes(device.Persistent + "TCMData.xml").SequenceEqual(served));
        Assert.Contains(device.Home.Console.Skip(mark), c => c.Message == "需要下载文件：AssetBundle/gancao");
        Assert.Equal(File.ReadAllBytes(device.Served.Root + "Android_Res_lock/TCMData.xml"), File.ReadAllBytes(device.Persistent + "TCMData.xml"));
    }

    // The device's list cannot be replaced (made immutable): the books open from what arrived, one
    // warning says the list is not kept, and the next open compares with the server's list again.
    // A list the same as the server's is not written again, and its being immutable says nothing.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_package_list_that_cannot_be_written_is_one_warning_only_where_it_changes_and_the_book_opens(bool changed)
    {
        await using var device = await PictureBookDevice.StartAsync();
        var list = device.Persistent + InitSource.versionFileName;
        var served = File.ReadAllBytes(device.Served.Root + "Android_Res_lock/" + InitSource.versionFileName);
        device.Open("TuiNaXue", "P94");
        device.StepUntil(() => File.Exists(device.Persistent + "AssetBundle/gancao"));
        if (!changed)
        {
            device.StepUntil(() => File.ReadAllBytes(list).SequenceEqual(served));
            device.Settle();
        }

        device.Home.Restart();
        var seedList = File.ReadAllBytes(list);
        Assert.Equal(!changed, seedList.SequenceEqual(served));
        if (!changed)
        {
            using (new UnwritableFolder(list))
            {
                device.OpenShown("TuiNaXue", "P94");
                device.StepUntil(() => device.Logged("没有文件需要修改"));
                device.Settle();
            }

            Assert.DoesNotContain(device.Home.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
            Assert.Equal(served, File.ReadAllBytes(list));
            return;
        }

        // The page may show from the cache before the update that writes the list is over, which on a
        // busy machine may be long after: the warning is what the test waits for.
        using (new UnwritableFolder(list))
        {
            device.OpenShown("TuiNaXue", "P94");
            device.StepUntil(() => device.Home.Console.Any(c => c.Kind is LogKind.Warning or LogKind.Error));
            device.Settle();
        }

        var said = Assert.Single(device.Home.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
        Assert.StartsWith("the picture books' package list is not kept: ", said.Message);
        Assert.Contains(list, said.Message);
        Assert.EndsWith(": the next open compares it with the server's again", said.Message);
        Assert.Equal(seedList, File.ReadAllBytes(list));
    }

    // A book file the server gives a new version and the device will not store (made immutable):
    // one warning names it, the page shows from what the device holds, and the device's list stays
    // as it was, so that the next open fetches the file again.
    [Theory]
    [InlineData("AssetBundle", "AssetBundle", "")]
    [InlineData("AssetRecord", "tuinaRecord", ".txt")]
    public async Task A_book_file_that_cannot_be_written_is_one_warning_and_the_page_shows(string folder, string name, string type)
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        var path = device.Persistent + folder + "/" + name + type;
        var list = device.Persistent + InitSource.versionFileName;
        var entry = "Name=\"" + name + "\" SavePath=\"" + folder + "\" DownLoadPath=\"" + folder + "\" Version=\"";
        Assert.Contains(entry, File.ReadAllText(list), StringComparison.Ordinal);
        File.WriteAllText(list, File.ReadAllText(list).Replace(entry, entry + "old", StringComparison.Ordinal));
        var keptList = File.ReadAllBytes(list);
        var held = File.ReadAllBytes(path);
        device.Home.Restart();

        using (new UnwritableFolder(path))
        {
            device.OpenShown("TuiNaXue", "P94");
        }

        var said = Assert.Single(device.Home.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
        Assert.StartsWith("the picture books' " + path + " cannot be written (", said.Message);
        Assert.EndsWith("): the books open with what the device holds, and the next open fetches it again", said.Message);
        Assert.Equal(keptList, File.ReadAllBytes(list));
        Assert.Equal(held, File.ReadAllBytes(path));

        var before = device.ContentRequests.Count;
        var mark = device.Home.Console.Count;
        device.Home.Restart();
        device.OpenShown("TuiNaXue", "P94");
        Assert.Contains(folder + "/" + name + type, device.ContentRequests.Skip(before));
        Assert.DoesNotContain(device.Home.Console.Skip(mark), c => c.Kind is LogKind.Warning or LogKind.Error);
    }

    [Fact]
    public async Task A_package_that_cannot_be_fetched_stops_the_update_with_the_local_list_as_it_was()
    {
        await using var device = await PictureBookDevice.StartAsync();
        File.Delete(device.Served.Root + "Android_Res_lock/AssetBundle/gancao");
        device.Open("TuiNaXue", "P94");
        device.StepUntil(() => device.Logged("package not downloaded"));
        device.Settle();

        Assert.Equal(InitSource.PackageFailed + "gancao", device.Loading.detailText!.Content);
        Assert.True(device.Loading.bg!.ActiveSelf);
        Assert.DoesNotContain("AssetBundle/AssetBundle", device.ContentRequests);
        Assert.DoesNotContain("Name=\"gancao\"", File.ReadAllText(device.Persistent + "TCMData.xml"), StringComparison.Ordinal);
        Assert.Null(device.Viewer.CurrentObj);
    }

    [Fact]
    public async Task Without_the_servers_list_the_local_one_stands_and_without_either_the_panel_says_so()
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");

        device.Served.Server.AddFault("TCMData.xml", ServerFault.ServerError);
        var mark = device.Home.Console.Count;
        device.OpenShown("TuiNaXue", "P94");
        var said = Assert.Single(device.Home.Console.Skip(mark), c => c.Kind is LogKind.Warning or LogKind.Error);
        Assert.StartsWith("server list not read: the local list stands (the picture books' package list "
            + device.Served.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/" + PictureBookContent.ContentFolder + "/TCMData.xml cannot be fetched (", said.Message);
        Assert.Contains(InitSource.serverConfig.Keys, k => k == "AssetBundle/tuina_p94");

        File.Delete(device.Persistent + "TCMData.xml");
        device.Served.Server.AddFault("TCMData.xml", ServerFault.ServerError);
        device.Open("TuiNaXue", "P94");
        device.StepUntil(() => device.Loading.detailText?.Content == InitSource.NoPackageList);
        device.Settle();
        Assert.Null(device.Viewer.CurrentObj);
    }

    public static TheoryData<string, string?> DamagedCache => new()
    {
        { "AssetBundle/AssetBundle", null },
        { "AssetBundle/AssetBundle", "not a bundle" },
        { "AssetRecord/tuinaRecord.txt", null },
        { "AssetRecord/tuinaRecord.txt", "2\ntuina_P94 tuina_p94\n" },
        { "AssetRecord/PublishRecord.txt", "" },
    };

    // The local list still says the file is current; the file says otherwise and wins.
    [Theory]
    [MemberData(nameof(DamagedCache))]
    public async Task A_cached_file_that_is_missing_or_cannot_be_read_is_fetched_again(string file, string? content)
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        var path = device.Persistent + file;
        if (content is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, content);
        }

        device.Home.Restart();
        var before = device.ContentRequests.Count;
        device.OpenShown("TuiNaXue", "P94");

        Assert.Contains(file, device.ContentRequests.Skip(before));
        Assert.Equal(File.ReadAllBytes(device.Served.Root + "Android_Res_lock/" + file), File.ReadAllBytes(path));
        Assert.Single(device.Home.Console, c => c.Kind == LogKind.Warning && c.Message.Contains(path, StringComparison.Ordinal));
    }

    // The book's files the server sent have their rows: a record replaced by another book's sound
    // record is not as its row says, so the gate sets it aside and names it once, it is fetched
    // again, and the set-aside goes once the new one is in place.
    [Fact]
    public async Task A_book_record_replaced_by_another_books_is_set_aside_fetched_again_and_named_once()
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        var path = device.Persistent + "AssetRecord/tuinaRecord.txt";
        var right = File.ReadAllBytes(path);
        Assert.All(new[] { path, device.Persistent + "TCMData.xml", device.Persistent + "AssetBundle/AssetBundle", device.Persistent + "AssetBundle/tuina_p94" }, p => Assert.IsType<Origin.Server>(InstalledRecord.Find(p)?.Origin));
        File.Copy(device.Served.Root + PictureBookContent.ContentFolder + "/AssetRecord/gushangRecord.txt", path, overwrite: true);

        device.Home.Restart();
        var before = device.ContentRequests.Count;
        device.OpenShown("TuiNaXue", "P94");

        Assert.Contains("AssetRecord/tuinaRecord.txt", device.ContentRequests.Skip(before));
        Assert.Equal(right, File.ReadAllBytes(path));
        var line = Assert.Single(device.Home.Console, c => c.Kind == LogKind.Warning && c.Message.Contains(path, StringComparison.Ordinal)).Message;
        Assert.StartsWith("the picture books' file " + path + " cannot be used (", line, StringComparison.Ordinal);
        Assert.Contains("it is set aside as tuinaRecord.txt.bad and fetched again from ", line, StringComparison.Ordinal);
        Assert.Equal(["tuinaRecord.txt"], Directory.GetFileSystemEntries(device.Persistent + "AssetRecord").Select(Path.GetFileName).Where(f => f!.StartsWith("tuinaRecord", StringComparison.Ordinal)));
        Assert.True(InstalledRecords.IsAsRecorded(path, WayBack.Of(path)));
    }

    // A book's record that no longer reads, met where the book opens (the server's list not at hand,
    // so the update cannot look first), is the gate's: named once however often the book opens, where
    // each opening printed an error, set aside, and fetched again by the next update online.
    [Fact]
    public async Task A_book_record_that_no_longer_reads_where_the_book_opens_is_named_once_and_fetched_again()
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        var path = device.Persistent + "AssetRecord/tuinaRecord.txt";
        var right = File.ReadAllBytes(path);
        File.WriteAllText(path, "no record\n");

        device.Home.Restart();
        device.Served.Server.AddFault("TCMData.xml", ServerFault.ServerError);
        var mark = device.Home.Console.Count;
        for (var i = 0; i < 2; i++)
        {
            device.Open("TuiNaXue", "P94");
            device.Settle();
        }

        var said = device.Home.Console.Skip(mark).Where(c => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains("tuina", StringComparison.Ordinal)).Select(c => c.Message).ToList();
        var line = Assert.Single(said, m => m.Contains(path, StringComparison.Ordinal));
        Assert.StartsWith(InitSource.BookFileWhat + " " + path + " cannot be used (the record's count is not a number: no record): it is set aside as tuinaRecord.txt.bad and fetched again from ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(said, m => m.StartsWith("record of ", StringComparison.Ordinal));

        device.Home.Restart();
        device.OpenShown("TuiNaXue", "P94");
        Assert.Equal(right, File.ReadAllBytes(path));
    }

    // The cached catalogue the book's update reads for what each book's record must hold, flipped
    // in the middle, is the gate's: named once, set aside, and fetched again when the book asks for it.
    [Fact]
    public async Task A_cached_catalogue_that_no_longer_reads_is_named_once_and_fetched_again()
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        var name = IABSceneManager.ReadRecordFile(device.Persistent + "AssetRecord/" + InitSource.CatalogueScene + "Record.txt").First(e => e.Key == InitSource.CatalogueKey).Bundle;
        var path = device.Persistent + "AssetBundle/" + name;
        var right = File.ReadAllBytes(path);
        FileDamage.FlipMiddle(path);

        device.Home.Restart();
        var mark = device.Home.Console.Count;
        device.OpenShown("TuiNaXue", "P94");
        device.Settle();

        var lines = device.Home.Console.Skip(mark).Where(c => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains(path, StringComparison.Ordinal)).Select(c => c.Message).ToList();
        Assert.True(lines.Count == 1, string.Join("\n", lines));
        var line = lines[0];
        Assert.StartsWith(InitSource.BookFileWhat + " " + path + " cannot be used (", line, StringComparison.Ordinal);
        Assert.Contains("): it is set aside as " + name + ".bad and fetched again from ", line, StringComparison.Ordinal);
        Assert.Equal(right, File.ReadAllBytes(path));
    }

    // What stands in a book file's place of the wrong kind is the door's: a folder there (what it
    // holds may be someone's) is set aside whole as the file is made again, a link removed, what it
    // led to untouched; each file then comes back by its own rule (fetched, cached) and the page shows.
    [Theory]
    [InlineData("TCMData.xml", "a folder")]
    [InlineData("AssetRecord/PublishRecord.txt", "a folder")]
    [InlineData("AssetBundle/AssetBundle", "a folder")]
    [InlineData("AssetBundle/tuina_p94", "a folder")]
    [InlineData("AssetBundle/bookinfo", "a link")]
    [InlineData("AssetBundle/body_shared", "a link")]
    [InlineData("AssetBundle/AssetBundle", "a link")]
    [InlineData("AssetRecord/PublishRecord.txt", "a link")]
    [InlineData("TCMData.xml", "a link")]
    [InlineData("AssetBundle/AssetBundle", "a FIFO")]
    [InlineData("AssetRecord/PublishRecord.txt", "a FIFO")]
    [InlineData("TCMData.xml", "a FIFO")]
    public async Task A_folder_or_a_link_in_place_of_a_book_file_is_the_doors_and_the_page_shows(string file, string what)
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        var path = device.Persistent + file;
        var outside = device.Home.Root + "/outside.bin";
        File.WriteAllText(outside, "not the device's");
        File.Delete(path);
        if (what == "a folder")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(path + "/kept.txt", "the user's");
        }
        else if (what == "a FIFO")
        {
            Fifo.Make(path);
        }
        else
        {
            File.CreateSymbolicLink(path, outside);
        }

        device.Home.Restart();
        device.OpenShown("TuiNaXue", "P94");

        Assert.True(DeviceFiles.IsFile(path));
        Assert.Equal("not the device's", File.ReadAllText(outside));
        var said = what switch
        {
            "a folder" => path + " in the home is a folder where a file belongs: it is set aside as " + Path.GetFileName(path) + ".bad",
            "a FIFO" => path + " in the home is a FIFO or device where a file belongs: it is set aside as " + Path.GetFileName(path) + ".bad",
            _ => path + " in the home is a link to " + outside,
        };
        Assert.Single(device.Home.Console, c => c.Kind == LogKind.Warning && c.Message.StartsWith(said, StringComparison.Ordinal));
        Assert.DoesNotContain(device.Home.Console, c => c.Kind is LogKind.Error or LogKind.Exception);
        Assert.True(what != "a folder" || File.ReadAllText(path + ".bad/kept.txt") == "the user's");
    }

    public static TheoryData<string, string, string> SentInItsPlace => new()
    {
        // the book's file, what the server sends for it once, why it is refused
        { "AssetBundle/AssetBundle", "another bundle", "it holds no AssetBundleManifest: it is no manifest of the picture books" },
        { "AssetRecord/tuinaRecord.txt", "another book's record", "it holds none of the entries its book asks for (" + PictureBookContent.MassageModel + ")" },
        { "AssetRecord/PublishRecord.txt", "another book's record", "it holds none of the entries its book asks for (" + InitSource.CatalogueKey + ")" },
        { "AssetBundle/tuina_p94", "a plain bundle", "" },
    };

    // What a download brings is held to what its reader takes before it is stored: one that is not
    // is refused by name, the device's file stays as it was, and a good server brings the right one.
    [Theory]
    [MemberData(nameof(SentInItsPlace))]
    public async Task What_the_server_sends_in_a_book_files_place_is_refused_and_not_stored(string file, string sent, string why)
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        var path = device.Persistent + file;
        var served = device.Served.Root + PictureBookContent.ContentFolder + "/" + file;
        var right = File.ReadAllBytes(served);
        var kept = "not what it was"u8.ToArray();
        File.WriteAllBytes(path, kept);
        File.WriteAllBytes(served, sent switch
        {
            "another bundle" or "a plain bundle" => ServedFolder.Bundle("organs", 3000, seed: 1),
            _ => File.ReadAllBytes(device.Served.Root + PictureBookContent.ContentFolder + "/AssetRecord/gushangRecord.txt"),
        });
        if (file == "AssetBundle/tuina_p94")
        {
            // A bundle is fetched by the update when the server's list gives it a new version.
            var list = device.Persistent + "TCMData.xml";
            File.WriteAllText(list, File.ReadAllText(list).Replace("Name=\"tuina_p94\" SavePath=\"AssetBundle\" DownLoadPath=\"AssetBundle\" Version=\"", "Name=\"tuina_p94\" SavePath=\"AssetBundle\" DownLoadPath=\"AssetBundle\" Version=\"old", StringComparison.Ordinal));
        }

        device.Home.Restart();
        device.Open("TuiNaXue", "P94");
        device.StepUntil(() => device.Logged("package not downloaded"));
        device.Settle();

        var refused = Assert.Single(device.Home.Console, c => c.Kind == LogKind.Warning && c.Message.Contains("is refused and not stored", StringComparison.Ordinal)).Message;
        Assert.StartsWith("what " + device.Served.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/" + PictureBookContent.ContentFolder + "/" + file + " sent for " + path + " is refused and not stored: " + why, refused, StringComparison.Ordinal);

        // The device's file, not what the server sent before, is kept: where its row tells so, the
        // gate has set it aside to be fetched again.
        Assert.Equal(kept, File.ReadAllBytes(File.Exists(path) ? path : path + ".bad"));

        File.WriteAllBytes(served, right);
        device.Home.Restart();
        device.OpenShown("TuiNaXue", "P94");
        Assert.Equal(right, File.ReadAllBytes(path));
    }

    // A damaged manifest or record made immutable can be neither set aside nor fetched over: the
    // gate's one warning says so, and what follows from it (the fetched copy not stored, the
    // manifest's and the catalogue's reads, the record's missing key) is only traced. Once it can be
    // written, the next open takes it back.
    [Theory]
    [InlineData("AssetBundle/AssetBundle", "not a bundle", "the book tuina is not opened")]
    [InlineData("AssetBundle/AssetBundle", "16 bytes flipped", "the book tuina is not opened")]
    [InlineData("AssetRecord/tuinaRecord.txt", "another book's record", "Do not contain bundle == " + PictureBookContent.MassageModel)]
    public async Task A_damaged_book_file_that_cannot_be_replaced_is_one_warning(string file, string damage, string followed)
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        var path = device.Persistent + file;
        var right = File.ReadAllBytes(path);
        switch (damage)
        {
            case "not a bundle":
                File.WriteAllText(path, "not a bundle");
                break;
            case "16 bytes flipped":
                var bytes = right.ToArray();
                for (var i = 0; i < 16; i++)
                {
                    bytes[(bytes.Length / 2) + i] ^= 0xFF;
                }

                File.WriteAllBytes(path, bytes);
                break;
            default:
                File.Copy(device.Served.Root + PictureBookContent.ContentFolder + "/AssetRecord/gushangRecord.txt", path, overwrite: true);
                break;
        }

        device.Home.Restart();
        using (new UnwritableFolder(path))
        {
            device.Open("TuiNaXue", "P94");
            device.StepUntil(() => device.Logged(followed));
            device.Settle();
        }

        var said = Assert.Single(device.Home.Console, c => c.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception).Message;
        Assert.StartsWith("the picture books' file " + path + " cannot be used (", said, StringComparison.Ordinal);
        Assert.EndsWith("it could not be set aside to be fetched again (the system does not allow it (its permissions, or the file or its folder is made immutable))", said, StringComparison.Ordinal);
        Assert.Null(device.Viewer.CurrentObj);

        device.Home.Restart();
        device.OpenShown("TuiNaXue", "P94");
        Assert.Equal(right, File.ReadAllBytes(path));
    }

    // Offline the damaged manifest fails the page; the next visit of the same run, online, fetches
    // it and reads it anew, after the update rather than before it.
    [Fact]
    public async Task A_manifest_that_failed_is_read_again_once_the_next_update_has_fetched_it()
    {
        await using var device = await PictureBookDevice.StartAsync();
        device.OpenShown("TuiNaXue", "P94");
        File.WriteAllText(device.Persistent + "AssetBundle/AssetBundle", "not a bundle");
        device.Home.Restart();

        device.Served.Server.AddFault("TCMData.xml", ServerFault.ServerError);
        device.Open("TuiNaXue", "P94");
        device.StepUntil(() => device.Home.Console.Any(c => c.Kind == LogKind.Error && c.Message.Contains("manifestPath:", StringComparison.Ordinal)));
        device.Settle();
        Assert.Null(device.Viewer.CurrentObj);

        device.OpenShown("TuiNaXue", "P94");
        Assert.Contains("AssetBundle/AssetBundle", device.ContentRequests);
    }
}
