/*
 * Drives one opened page the way a finger would and checks what the viewer, its panel, the stored
 * preferences, the content server and the host then show. Each test opens a page with OpenShown,
 * which returns only once the model is in sight, then taps widgets or calls the viewer directly. A
 * tap takes two frames, and the tests step further frames where an effect is applied frame by
 * frame or a download must finish. Widgets, viewer and registries are reached through the running
 * scene, so the page must be open before they are read.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>A page in the picture-book scene: its speed, pause, narration, bone, herb section, screenshot and back key, as the user works them.</summary>
public sealed class PictureBookViewerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so the null placeholder is replaced before it is used and no test shares a device
    /// with another.
    /// </summary>
    private PictureBookDevice _device = null!;

    public async Task InitializeAsync() => _device = await PictureBookDevice.StartAsync();

    public async Task DisposeAsync() => await _device.DisposeAsync();

    /// <summary>
    /// Both Single calls throw unless the page has exactly one animation with exactly one state, so
    /// a page with more of either fails here instead of reporting the speed of an arbitrary one.
    /// </summary>
    private float Speed => _device.Viewer.currentAnimation.Single().States.Single().Speed;

    /// <summary>
    /// The steps build on each other: a speed is chosen, the page paused, then resumed, and last
    /// the stored choice is taken away. Reordering them changes what the later speeds prove.
    /// </summary>
    [Fact]
    public void Pausing_stops_the_page_and_playing_again_starts_at_the_labels_first_figure_until_the_chosen_speed_comes_back()
    {
        _device.OpenShown("TuiNaXue", "P94");
        var panel = _device.Panel;
        Assert.Equal(1f, Speed);

        _device.Tap(panel.mSpeedChang_Btn!);
        Assert.True(panel.speed!.ActiveSelf);
        _device.Tap(panel.speed.Transform.Find("Speed2")!.SceneObject);
        Assert.Equal((1, "1.5×"), (_device.Preferences.GetInt(SpeedToggle.IsOnKey), _device.Preferences.GetString(SpeedToggle.SpeedKey)));
        Assert.True(panel.mSpeedChang_Btn!.ActiveSelf);
        Assert.False(panel.speed.ActiveSelf);
        // The tap has stored the choice; a further frame is stepped because the viewer takes the
        // chosen speed over in its frame update.
        _device.Step();
        Assert.Equal(1.5f, Speed);
        Assert.Equal("1.5×", panel.mSpeedText!.Content);

        _device.Tap(panel.mPause_Btn!);
        Assert.Equal(0f, Speed);
        Assert.Same(BuiltInResources.Load<Sprite>(GameObjectController.PausedSprite), panel.mPause_Btn!.GetComponent<Image>()!.Sprite);
        // The chosen 1.5 is still stored here, so three more frames at 0 show that the frame
        // update does not bring it back while the page is paused.
        _device.Step(3);
        Assert.Equal(0f, Speed);

        // Playing again: the label's first figure, then the chosen speed on the next frame.
        _device.Viewer.PauseChang(panel.mPause_Btn.Transform);
        Assert.Equal(1f, Speed);
        // PauseChang was called on the viewer itself and not through the button, so the panel's
        // own flag is cleared by hand before the next frame can apply the chosen speed again.
        panel.isPause = false;
        _device.Step();
        Assert.Equal(1.5f, Speed);

        // Without a chosen option the speed is not re-applied frame by frame.
        _device.Preferences.SetInt(SpeedToggle.IsOnKey, 2);
        // With the stored value at 2 instead of 1, a speed set directly must survive. The two
        // frames would bring back 1.5 if the choice were still applied.
        _device.Viewer.ChangePlaySpeed(0.25f);
        _device.Step(2);
        Assert.Equal(0.25f, Speed);
    }

    // The options open with the speed that plays marked, at first the default one and after a
    // choice the chosen one, the others plain.
    [Fact]
    public void The_speed_options_open_with_the_playing_speed_marked()
    {
        // The local check below finds the four options anew on each call and reads the toggle
        // state together with the label colour, so a mark that shows in only one of the two fails.
        _device.OpenShown("TuiNaXue", "P94");
        var panel = _device.Panel;
        void Marked(int which, string state)
        {
            var options = Enumerable.Range(0, 4).Select(i => panel.speed!.Transform.Find("Speed" + i)!.SceneObject).ToList();
            var shown = options.Select(o => (o.GetComponent<Toggle>()!.IsOn, o.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Color)).ToList();
            // Each option is compared by its position: for 1, option 1 must be on in the Chosen
            // colour, and options 0, 2 and 3 off in the Plain colour. The message lists the four
            // pairs found.
            Assert.True(shown.Select((s, i) => s == (i == which, i == which ? SpeedToggle.Chosen : SpeedToggle.Plain)).All(ok => ok), $"{state}: {string.Join(", ", shown)}");
        }

        _device.Tap(panel.mSpeedChang_Btn!);
        Marked(1, "at first");
        _device.Tap(panel.speed!.Transform.Find("Speed3")!.SceneObject);
        // Choosing an option closes the list, so it has to be opened again before its marks can be
        // read.
        _device.Tap(panel.mSpeedChang_Btn!);
        Marked(3, "after 2.0× was chosen");
    }

    /// <summary>
    /// The first book is left at the fastest option and paused, so that both settings differ from
    /// the defaults the second book must start with.
    /// </summary>
    [Fact]
    public void A_new_page_starts_at_the_default_label_playing_whatever_the_last_book_left()
    {
        _device.OpenShown("TuiNaXue", "P94");
        _device.Tap(_device.Panel.mSpeedChang_Btn!);
        _device.Tap(_device.Panel.speed!.Transform.Find("Speed3")!.SceneObject);
        _device.Tap(_device.Panel.mPause_Btn!);
        Assert.True(_device.Viewer.isPause);

        _device.OpenShown("ZhengGuXue", "P12");
        // The panel is looked up again after the second open, since the device's property asks the
        // registry for the one that is registered now.
        var panel = _device.Panel;
        Assert.Equal(("1.0×", 1), (_device.Preferences.GetString(SpeedToggle.SpeedKey), _device.Preferences.GetInt(SpeedToggle.IsOnKey)));
        Assert.Equal("1.0×", panel.mSpeedText!.Content);

        // One tap tells the two cases apart: it pauses a page that plays, while a pause carried
        // over from the first book would be lifted by it and leave isPause false.
        _device.Tap(panel.mPause_Btn!);
        Assert.True(_device.Viewer.isPause);
        Assert.Equal(0f, Speed);
    }

    /// <summary>
    /// The sound comes over the network after the model shows, so the test waits for it to play
    /// before it looks at the request or touches the button.
    /// </summary>
    [Fact]
    public void The_narration_is_fetched_by_its_encoded_address_and_switched_off_and_on()
    {
        _device.OpenShown("TuiNaXue", "P94");
        _device.StepUntil(() => _device.Viewer.audioComponent!.GetAudioSource()!.IsPlaying);
        // Page "P94" is asked for as "P 94", and the space must reach the server as %20, which the
        // recorded request line still shows.
        Assert.Contains(_device.Served.Server.Requests, r => r.Contains("/AudioData/tuina/P%2094.mp3", StringComparison.Ordinal));

        _device.Tap(_device.Panel.mAduio_Btn!);
        // Switching off pauses the source and does not stop it, so the second tap can take the
        // narration up again.
        Assert.True(_device.Viewer.audioComponent!.GetAudioSource()!.IsPaused);
        Assert.Same(BuiltInResources.Load<Sprite>(GameObjectController.NarrationOffSprite), _device.Panel.mAduio_Btn!.GetComponent<Image>()!.Sprite);
        _device.Tap(_device.Panel.mAduio_Btn!);
        Assert.True(_device.Viewer.audioComponent.GetAudioSource()!.IsPlaying);

        // A page without a picture name asks for no narration.
        var asked = _device.Served.Server.Requests.Count(r => r.Contains("AudioData", StringComparison.Ordinal));
        // The shared page data is replaced by one that has a model name only, and Rota is then run
        // on the model already shown.
        InitSource.picData = new PicData { modelName = "x" };
        _device.Viewer.Rota(_device.Viewer.CurrentObj);
        // Settle waits for pending requests and runs 30 more frames, so a request sent late would
        // still raise the count compared below.
        _device.Settle();
        Assert.Equal(asked, _device.Served.Server.Requests.Count(r => r.Contains("AudioData", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers three states in order: the model's own materials, the opaque pair once it has loaded,
    /// and the translucent pair that the toggle swaps in and out.
    /// </summary>
    [Fact]
    public void The_bone_turns_translucent_only_once_its_materials_have_come()
    {
        _device.OpenShown("ZhengGuXue", "P12");
        var bone = _device.Viewer.CurrentObj!.Transform.Find(GameObjectController.BonePath)!.SceneObject.GetComponent<Renderer>()!;
        var own = bone.SharedMaterials;
        Assert.True(_device.Panel.bone!.SceneObject.ActiveSelf);
        Assert.False(_device.Panel.mQiemian_Btn!.SceneObject.ActiveSelf);

        // Called with no frame stepped since the page appeared, while m_patient_trans is still
        // unset; the renderer must then keep the materials it came with. A step placed before this
        // call could let the materials arrive and void the check.
        _device.Viewer.ChangeShader_transparent();
        Assert.Equal(own, bone.SharedMaterials);

        _device.StepUntil(() => _device.Viewer.m_patient_trans is not null);
        // By the time the translucent material is there, the opaque pair has replaced the model's
        // own. Order matters, since each name is compared at its slot: bone first, flash second.
        Assert.Equal([GameObjectController.BoneMaterial, GameObjectController.FlashMaterial], bone.SharedMaterials.Select(m => m!.Name));
        _device.Tap(_device.Panel.bone.SceneObject);
        Assert.Equal([GameObjectController.BoneMaterialTranslucent, GameObjectController.FlashMaterialTranslucent], bone.SharedMaterials.Select(m => m!.Name));
        Assert.True(bone.SharedMaterials[0]!.IsTranslucent);
        Assert.False(_device.Panel.bone.Transform.GetChild(0).SceneObject.ActiveSelf);
        _device.Tap(_device.Panel.bone.SceneObject);
        Assert.Equal(GameObjectController.BoneMaterial, bone.SharedMaterial!.Name);
    }

    /// <summary>
    /// The two pages take opposite branches of one tap: RenShen has a section object to swap to,
    /// GanCao has none. Most assertions are therefore written in terms of hasSection or its
    /// negation.
    /// </summary>
    [Theory]
    [InlineData("RenShen", true)]
    [InlineData("GanCao", false)]
    public void A_herb_switches_to_its_section_or_says_it_has_none(string page, bool hasSection)
    {
        _device.OpenShown("zhongcaoyao", page);
        var herbs = LoadZhongCaoYao.Instance!;
        // The whole herb is kept before the tap, because CurrentObj points to the section
        // afterwards on a page that has one.
        var whole = herbs.obj!;
        Assert.Equal(hasSection, herbs.obj_Section is not null);
        Assert.False(_device.Panel.mPause_Btn!.ActiveSelf);
        Assert.True(_device.Panel.mQiemian_Btn!.SceneObject.ActiveSelf);

        var off = ScreenCapture.CaptureFrame(_device.Runtime);
        _device.Tap(_device.Panel.mQiemian_Btn.SceneObject);

        // A herb without a section stays in sight under the tip, its toggle left off.
        Assert.Equal(!hasSection, whole.ActiveSelf);
        Assert.Equal(!hasSection, _device.Panel.tip!.ActiveSelf);
        Assert.Equal(hasSection, _device.Panel.mQiemian_Btn.IsOn);
        Assert.Equal(hasSection ? herbs.obj_Section : whole, _device.Viewer.CurrentObj);
        // LitFault gives null when the toggle looks lit and a description when it does not. A herb
        // without a section must therefore yield a description, and the fallback message serves
        // the case where it yields none.
        var lit = ScreenLayoutCheck.LitFault(off, ScreenCapture.CaptureFrame(_device.Runtime), _device.Panel.mQiemian_Btn.SceneObject, FieldPastTheLabel);
        Assert.True(hasSection ? lit is null : lit is not null, lit ?? "a toggle left off looks on");
        if (hasSection)
        {
            _device.Tap(_device.Panel.mQiemian_Btn.SceneObject);
            Assert.True(whole.ActiveSelf);
            Assert.False(_device.Panel.tip.ActiveSelf);
            // After switching back, the field colour must equal that of the first capture exactly,
            // so a highlight left behind fails even when the toggle's state is right.
            Assert.Equal(ScreenLayoutCheck.FieldColour(off, _device.Panel.mQiemian_Btn.SceneObject, FieldPastTheLabel), ScreenLayoutCheck.FieldColour(ScreenCapture.CaptureFrame(_device.Runtime), _device.Panel.mQiemian_Btn.SceneObject, FieldPastTheLabel));
        }
    }

    // The toggles' field is read at their right end, past the eye and the label.
    private const float FieldPastTheLabel = 0.96f;

    // 骨骼透明 on stands in a bright field, its label as legible on it as off; off again it looks as it did.
    [Fact]
    public void The_bone_toggle_on_is_lit_and_its_label_stays_legible()
    {
        _device.OpenShown("ZhengGuXue", "P12");
        var bone = _device.Panel.bone!.SceneObject;
        var off = ScreenCapture.CaptureFrame(_device.Runtime);
        _device.Tap(bone);
        var on = ScreenCapture.CaptureFrame(_device.Runtime);
        Assert.Null(ScreenLayoutCheck.LitFault(off, on, bone, FieldPastTheLabel));
        // Only faults that name this label count, so a contrast fault of another widget on the
        // page does not fail this test.
        Assert.DoesNotContain(ScreenLayoutCheck.ContrastFaults(_device.Runtime), f => f.Contains("骨骼透明", StringComparison.Ordinal));
        _device.Tap(bone);
        Assert.Equal(ScreenLayoutCheck.FieldColour(off, bone, FieldPastTheLabel), ScreenLayoutCheck.FieldColour(ScreenCapture.CaptureFrame(_device.Runtime), bone, FieldPastTheLabel));
    }

    /// <summary>
    /// The second shot is taken while the first one's confirmation and shutter sound are still
    /// running, to show which of the effects repeat and which carry on.
    /// </summary>
    [Fact]
    public void Two_screenshots_in_half_a_second_save_twice_and_the_confirmation_ends_half_a_second_after_the_first()
    {
        _device.OpenShown("TuiNaXue", "P94");
        var saved = new List<(string Album, string Name, int Bytes)>();
        _device.Runtime.Platform.Host.GallerySaveRequested += (png, album, name) => saved.Add((album, name, png.Length));
        var shutter = Camera.Main!.GetComponent<AudioSource>()!;

        _device.Tap(_device.Panel.mCamera_Btn!);
        Assert.Equal(FirstUIPanel.ScreenshotTaken, _device.Panel.mTitletext!.Content);
        // The sound's position after the first shot is kept; after the second it must be further
        // on, which a restart of the clip from its beginning would not give.
        var played = shutter.Time;
        _device.Step(6);
        _device.Tap(_device.Panel.mCamera_Btn!);
        Assert.True(shutter.Time > played);

        // The clock is read after the second tap, with part of the confirmation already gone, so
        // the bounds below apply to the rest of it and not to its full length.
        var started = _device.Runtime.Time.TimeSinceStart;
        _device.StepUntil(() => _device.Panel.mTitletext.Content.Length == 0);
        Assert.InRange(_device.Runtime.Time.TimeSinceStart - started, 0.2f, FirstUIPanel.ConfirmationSeconds);
        // Both saves reach the host under the same album and name, so neither is dropped as a
        // duplicate of the other.
        Assert.Equal([(KavroSettings.PictureBookAlbum, GameObjectController.ScreenshotName), (KavroSettings.PictureBookAlbum, GameObjectController.ScreenshotName)], saved.Select(s => (s.Album, s.Name)));
        Assert.All(saved, s => Assert.True(s.Bytes > 1000));
    }

    /// <summary>
    /// The handler throws on purpose: the exception must end up in the log and neither break the
    /// frame nor change the scene. Three frames are stepped so that a key press reported more than
    /// once would show in the count.
    /// </summary>
    [Fact]
    public void The_back_key_calls_the_hosts_back_handler_sends_nothing_and_stays_whatever_the_handler_does()
    {
        _device.OpenShown("TuiNaXue", "P94");
        var calls = 0;
        _device.Runtime.Platform.Host.BackHandlerCalled += () =>
        {
            calls++;
            throw new InvalidOperationException("the host refuses");
        };
        var sent = _device.Home.Sent.Count;

        new InputScript(_device.Runtime.Input).Key(Key.Escape);
        _device.Step(3);

        Assert.Equal(1, calls);
        Assert.Equal(sent, _device.Home.Sent.Count);
        Assert.Equal(KavroScenes.PictureBook, _device.Runtime.ActiveScene.Name);
        Assert.True(_device.Logged("back handler failed: the host refuses"));
    }

    /// <summary>
    /// The registry goes by object name. The first source keeps the name while both exist, yet the
    /// end of the second clears the entry by name, so the lookup gives null although the first
    /// source is still there.
    /// </summary>
    [Fact]
    public void A_second_narration_source_of_a_name_is_not_registered_and_its_end_takes_the_name_away()
    {
        _device.OpenShown("TuiNaXue", "P94");
        var registry = AudioVideoManager.Instance!;
        var first = registry.GetAudioComponent(GameObjectController.ArCameraName);
        var second = new SceneObject(GameObjectController.ArCameraName);
        second.AddComponent<AudioSource>();
        second.AddComponent<AudioComponent>();

        Assert.Same(first, registry.GetAudioComponent(GameObjectController.ArCameraName));
        Assert.True(_device.Logged("已添加audio：ARCamera ,请检查是否重名"));
        SceneObject.DestroyImmediate(second);
        Assert.Null(registry.GetAudioComponent(GameObjectController.ArCameraName));
    }
}
