/*
 * Pins the static state that start-up fills in PublicClass: quality by device memory, paths and
 * folders, user id, counters and enum numbers. Apart from the enum test, the tests create a
 * SystemHarness first, because InitStaticData takes its inputs from that simulated device and
 * writes its log there. InitDirFiles follows InitStaticData, which sets the root path the folders
 * hang from. PublicClass is static, so its values outlive a harness until they are set again.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

public sealed class PublicClassTests
{
    /// <summary>
    /// The rows sit on both sides of the limit: 3300 still gives POOL, level 0 and 5 bundles, while
    /// 3301 gives GOOD, level 3 and 10 bundles.
    /// </summary>
    [Theory]
    [InlineData(3300, Run_Quality.POOL, 0, 5)]
    [InlineData(3301, Run_Quality.GOOD, 3, 10)]
    [InlineData(1024, Run_Quality.POOL, 0, 5)]
    [InlineData(8192, Run_Quality.GOOD, 3, 10)]
    public void Device_memory_decides_the_quality(int memory, Run_Quality quality, int level, int maxBundles)
    {
        using var h = new SystemHarness(memory);
        PublicClass.InitStaticData();
        Assert.Equal(quality, PublicClass.Quality);
        Assert.Equal(level, h.Runtime.Platform.QualityLevel);
        Assert.Equal(maxBundles, PublicClass.MAX_Ab_num);
        Assert.Contains("---------------设备内存-------------------" + memory, h.LogText);
    }

    [Fact]
    public void Paths_lie_under_the_persistent_root_and_the_folders_are_created()
    {
        using var h = new SystemHarness();
        PublicClass.InitStaticData();
        PublicClass.InitDirFiles();

        // The root ends in a slash, so other paths are built by plain joining, as the next
        // assertion shows.
        Assert.Equal(h.Home + "/", PublicClass.filePath);
        Assert.Equal(PublicClass.filePath + "db/medical/", PublicClass.LocalMedicalPath);
        // These spellings, "Mediacl" included, are the names on disk.
        foreach (var dir in new[] { "temp", "db", "sign_texture", "Update", "Android_sign", "model", "Mediacl", "Anim_Timeline", "BookmarkFile", "db/medical", "hotfix" })
        {
            Assert.True(Directory.Exists(Path.Combine(h.Home, dir)), dir);
        }

        Assert.Equal(KavroSettings.ServerListAddress, PublicClass.get_server_interface);
        Assert.Equal("http://127.0.0.1:8000/kavro-jiepao-prod/server?type=0", KavroSettings.DefaultServerListAddress);
        Assert.Equal("v1/app/member/getCode", PublicClass.fix_server_interface);
    }

    [Fact]
    public void The_user_id_comes_from_the_preferences_and_defaults_to_minus_one()
    {
        using (var h = new SystemHarness())
        {
            PublicClass.InitStaticData();
            Assert.Equal("-1", PublicClass.UserID);
            Assert.Contains("local mb_id:-1", h.LogText);
        }

        using (var h = new SystemHarness())
        {
            // Set before InitStaticData, since the id is read during that call.
            h.Runtime.Platform.Preferences.SetString("mb_id", "M42");
            PublicClass.InitStaticData();
            Assert.Equal("M42", PublicClass.UserID);
        }
    }

    /// <summary>
    /// Three kinds of damage: a key given twice, an escaped half of a surrogate pair, and text that
    /// breaks off before the value.
    /// </summary>
    [Theory]
    [InlineData("""{"mb_id":"M42","mb_id":"M43"}""")]
    [InlineData("""{"mb_id":"\ud800"}""")]
    [InlineData("""{"mb_id":""")]
    public void A_damaged_preferences_file_is_set_aside_and_start_up_reaches_its_first_scene(string preferences)
    {
        using var h = new SystemHarness();
        File.WriteAllText(Path.Combine(h.Home, "preferences.json"), preferences);
        h.Boot();
        h.Step();

        Assert.Equal("DownLoadCommonData", h.Runtime.ActiveScene.Name);
        Assert.Equal("-1", PublicClass.UserID);
        Assert.Contains("local mb_id:-1", h.LogText);
        Assert.True(Directory.Exists(PublicClass.LocalMedicalPath)); // the last folder start-up makes
        // The damaged text survives unchanged under the .bad name, so nothing the user had is lost
        // by falling back to "-1".
        Assert.Equal(preferences, File.ReadAllText(Path.Combine(h.Home, "preferences.json.bad")));
        Assert.Contains(h.Console, c => c.Kind == LogKind.Warning && c.Message.Contains("preferences.json.bad", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Console, c => c.Kind == LogKind.Exception);
    }

    [Fact]
    public void A_second_initialisation_resets_the_start_up_state_and_keeps_the_registries()
    {
        using var h = new SystemHarness();
        PublicClass.InitStaticData();
        PublicClass.DataManagerStatus = DataIntState.Downloading;
        PublicClass.tableCount = 1;
        PublicClass.is_has_app_buff = true;
        PublicClass.Model_AB_dic["bone_1"] = "bones.ab";

        PublicClass.InitStaticData();

        Assert.Equal(DataIntState.Null, PublicClass.DataManagerStatus);
        Assert.Equal(15, PublicClass.tableCount);
        Assert.False(PublicClass.is_has_app_buff);
        Assert.Equal("bones.ab", PublicClass.Model_AB_dic["bone_1"]);
        // The dictionary is static and InitStaticData keeps its entries, so the test removes its
        // own.
        PublicClass.Model_AB_dic.Clear();
    }

    [Fact]
    public void The_enumerations_keep_their_stored_numbers()
    {
        Assert.Equal(14, (int)DataIntState.Null);
        Assert.Equal(1, (int)Run_Quality.POOL);
        // Zero names no member, so an unset Run_Quality can be told from a chosen one.
        Assert.False(Enum.IsDefined((Run_Quality)0));
        Assert.Equal(6, (int)App_State.Running);
        Assert.Equal(8, (int)FingerState.DoubleFingerZoom);
    }
}
