/*
 * Opens the sample movement and checks what the set-up made of its database row, its model and its
 * timeline. Tests that need other data pass an action as beforeOpen, often ChangeRow, so that the
 * row or file is altered before the set-up reads it. Others call Init or InitMuscleNameUI again on
 * the finished scene to see how a second run behaves. The last test needs no scene and steps the
 * loading animation alone on a bare harness.
 */
using Kavro.Tests.TestSupport;
using Kavro.Samples.Motion;
using static Kavro.Samples.Motion.MotionContent;

namespace Kavro.Tests.Modules;

/// <summary>The motion-anatomy set-up on the sample movement: what is shown, the muscles and their list, the set-up's failures and the loading animation.</summary>
public sealed class MotionSetUpTests
{
    /// <summary>Changes the movement's row in the device's database; a change to none deletes it.</summary>
    private static void ChangeRow(Func<MotorAnatomy, MotorAnatomy?> change)
    {
        // Opens and closes its own access to the database, so it can run as beforeOpen, ahead of
        // the set-up. The movement's row has to exist, as a missing one is not checked for.
        var rows = new DbRepository<MotorAnatomy>();
        rows.DataService(SceneModels.MainDatabase);
        var row = rows.SelectOneWhere(nameof(MotorAnatomy.ID), Movement)!;
        if (change(row) is { } changed)
        {
            rows.Update(changed);
        }
        else
        {
            rows.Delete(row);
        }

        rows.Close();
    }

    /// <summary>
    /// Changes the row in place and hands back the same object, which lets a single assignment
    /// serve as the function ChangeRow expects.
    /// </summary>
    private static MotorAnatomy With(MotorAnatomy row, Action<MotorAnatomy> change)
    {
        change(row);
        return row;
    }

    [Fact]
    public void The_movement_shows_its_bones_and_muscles_with_the_main_ones_highlighted_and_listed()
    {
        using var scene = new MotionScene();
        var display = MotionScene.Display;

        // Shown: the parents that hold them and the objects the row names; the scapula is not named.
        foreach (var name in Shown.Concat(MotorAnatomyScene.KeptParents.Split(',')))
        {
            Assert.True(MotionScene.Part(name).ActiveSelf, name);
        }

        Assert.False(MotionScene.Part(Scapula).ActiveSelf);
        // Both sides are in ordinal order, so these two checks are about which parts are held and
        // not about their sequence.
        Assert.Equal([Biceps, Brachialis, Brachioradialis], display.muscle.Select(m => m.Name).Order(StringComparer.Ordinal));
        // The triceps is named but is neither a main nor a secondary muscle: it goes with the bones.
        Assert.Equal([Humerus, Radius, Triceps, Ulna], display.bones.Select(b => b.Name).Order(StringComparer.Ordinal));
        // The two name lists are compared in their own order, since an entry in one belongs to the
        // entry at the same place in the other. They hold the triceps too, though it gets no
        // button.
        Assert.Equal([Biceps, Brachialis, Brachioradialis, Triceps], MotionScene.SetUp.muscleEng);
        Assert.Equal(["肱二头肌", "肱肌", "肱桡肌", "肱三头肌"], MotionScene.SetUp.muscleCng);

        // Main muscles start highlighted with the region's highlight carrying the region's texture;
        // the title names the last of them.
        var biceps = MotionScene.Muscle(Biceps);
        var highlight = display.mainHighLightMaterials[showMode.RegionOf(UpperArmRegion)]!;
        Assert.True(biceps.isHighLight && biceps.ismain);
        Assert.Same(highlight, MotionScene.Part(Biceps).GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);
        Assert.Same(MotionScene.Part(MotionContent.Root).GetComponent<TextureData>()!.textures[0], highlight.MainTexture);
        Assert.Equal("肱肌", MotionScene.List.tittleText!.Content);
        Assert.False(MotionScene.Muscle(Brachioradialis).isHighLight);
        Assert.Equal([Biceps + "Button", Brachialis + "Button", Brachioradialis + "Button"],
            MotionScene.List.muscleNameParent!.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
        // Three buttons at 100 each.
        Assert.Equal(new Vector2(0, 300), MotionScene.List.muscleShowButton!.SizeDelta);

        // The player runs from the start; the model and the camera stand where the row says.
        Assert.False(MotionScene.Player.isDragSlider);
        Assert.Equal(new Vector3(0.1f, -0.05f, 0), MotionScene.Part(MotionContent.Root).Transform.LocalPosition);
        Assert.Equal(1.8f, Camera.Main!.Transform.LocalPosition.Z, 4);
        Assert.Equal(CameraCtl.MotionRotateY, Interaction.AnimationRotateY);
    }

    /// <summary>
    /// The first click chooses the muscle and the second lets it go. With no highlight material for
    /// it, only the flag, the title and the button can show the difference.
    /// </summary>
    [Fact]
    public void A_muscle_outside_the_region_table_keeps_its_own_look_while_its_button_and_the_title_change()
    {
        using var scene = new MotionScene();
        var data = MotionScene.Muscle(Brachioradialis);
        var renderer = MotionScene.Part(Brachioradialis).GetComponent<SkinnedMeshRenderer>()!;
        Assert.Null(data.highLightMaterial);

        data.button!.PerformClick();

        Assert.True(data.isHighLight);
        Assert.Same(data.localMaterial, renderer.SharedMaterial);
        // Needed beside the check above, which would also pass if both materials were null.
        Assert.NotNull(renderer.SharedMaterial);
        Assert.Equal("肱桡肌", MotionScene.List.tittleText!.Content);
        Assert.Equal(MotionScene.List.buttonColor[1], data.button.GetComponent<Image>()!.Color);

        data.button.PerformClick();
        Assert.False(data.isHighLight);
        // Letting the muscle go empties the title, even though the main muscles are still
        // highlighted.
        Assert.Equal(string.Empty, MotionScene.List.tittleText!.Content);
        Assert.Same(MotionScene.List.buttonImage[3], data.button.SceneObject.Transform.GetChild(1).SceneObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_muscle_in_both_lists_is_listed_twice_and_a_row_without_secondary_muscles_lists_none()
    {
        // The block disposes the first scene before the second opens, because MotionScene's static
        // lookups could not tell two open scenes apart.
        using (var both = new MotionScene(beforeOpen: () => ChangeRow(r => With(r, r => r.SecondaryMuscleName = Brachioradialis + "," + Biceps))))
        {
            var display = MotionScene.Display;
            Assert.Equal(2, display.muscle.Count(m => m.Name == Biceps));
            Assert.Contains(display.secondaryMuscles, r => r.SceneObject.Name == Biceps);
            Assert.Contains(display.activeMuscles, r => r.SceneObject.Name == Biceps);
            // Two main muscles and two secondary ones, with the biceps counted in each list.
            Assert.Equal(4, MotionScene.List.muscleNameParent!.ChildCount);
        }

        using var plain = new MotionScene(PlainMovement);
        Assert.Empty(MotionScene.Display.secondaryMuscles);
        // Named in neither list of this movement, the brachioradialis is held with the bones, as
        // the triceps is in the sample.
        Assert.Contains(MotionScene.Display.bones, b => b.Name == Brachioradialis);
    }

    /// <summary>
    /// Six buttons give 6 x 100 = 600, while seven would give 700 and are held to 650. The three
    /// buttons from the set-up are still in the list, so 600 also shows that the height follows the
    /// renderers handed in and not the children.
    /// </summary>
    [Theory]
    [InlineData(6, 600)]
    [InlineData(7, 650)]
    public void The_muscle_panel_is_a_hundred_a_button_below_seven_and_650_from_seven(int buttons, float height)
    {
        using var scene = new MotionScene();
        var list = MotionScene.List;
        var renderer = MotionScene.Part(Brachioradialis).GetComponent<SkinnedMeshRenderer>()!;
        list.activeMeshRenderers = [];
        list.secondaryMeshRenderers = [.. Enumerable.Repeat(renderer, buttons)];

        list.InitMuscleNameUI();

        Assert.Equal(new Vector2(0, height), list.muscleShowButton!.SizeDelta);
    }

    [Fact]
    public void The_model_s_transforms_are_kept_for_a_second_entry_and_found_again_once_the_first_is_gone()
    {
        using var scene = new MotionScene();
        var first = PublicClass.modelAndChild!;
        Assert.Same(MotionScene.Part(MotionContent.Root).Transform, first[0]);
        Assert.Contains(MotionScene.Part(Scapula).Transform, first);

        // The scapula is hidden now, yet a second entry finds it among the kept transforms.
        MotionScene.Display.Init();
        // The very same collection has to remain: one gathered anew would be another object, even
        // with equal contents.
        Assert.Same(first, PublicClass.modelAndChild);
        Assert.False(MotionScene.Part(Scapula).ActiveSelf);

        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);
        // Puts a destroyed object's transform in first place and keeps the rest, as if the model
        // had gone since the last entry. Init must notice it and gather the transforms again, with
        // the living root first.
        PublicClass.modelAndChild = [gone.Transform, .. first[1..]];
        MotionScene.Display.Init();
        Assert.NotSame(first, PublicClass.modelAndChild);
        Assert.Same(MotionScene.Part(MotionContent.Root).Transform, PublicClass.modelAndChild![0]);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the damage done before the scene opens, and a
    /// piece of text the log must contain.
    /// </summary>
    public static TheoryData<string, Action, string> Failures => new()
    {
        { "no row", () => ChangeRow(_ => null), "no MotorAnatomy row for the movement " + Movement },
        { "a position of two numbers", () => ChangeRow(r => With(r, r => r.ModelPosition = "1,2")), "ModelPosition is not three numbers: \"1,2\"" },
        { "a stage that is no number", () => ChangeRow(r => With(r, r => r.StageFrame = "x")), "StageFrame is not a whole number: \"x\"" },
        { "no timeline", () => File.WriteAllText(PublicClass.TimelineFilePath + ".timeline", "not a bundle"), "the motion's timeline cannot be loaded" },
    };

    /// <summary>
    /// The constructor has to return despite the damage, and WaitForLoading has to come to its end:
    /// that is the check that the loading animation does not stay up after a failed set-up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_set_up_that_misses_something_says_what_and_the_loading_animation_still_ends(string what, Action spoil, string logged)
    {
        using var scene = new MotionScene(beforeOpen: spoil);

        scene.WaitForLoading();
        Assert.True(scene.Device.Harness.LogText.Contains(logged, StringComparison.Ordinal), what);
    }

    [Fact]
    public void A_model_without_a_timeline_director_is_said_and_the_player_stays_idle()
    {
        using var scene = new MotionScene();
        var bare = new SceneObject("Bare");
        var player = MotionScene.Player;
        // A set-up that succeeds leaves this flag false, so finding it still true afterwards shows
        // that the player was not started.
        player.isDragSlider = true;

        MotionScene.SetUp.Init(SceneModels.MainDatabase, bare, PublicClass.TimelineFilePath + ".timeline");

        Assert.Contains("the motion model has no timeline director: Bare", scene.Device.Harness.LogText);
        // The director from the first, successful set-up must be gone as well, or the player would
        // go on driving the old model.
        Assert.Null(player.timeLine);
        Assert.True(player.isDragSlider);
    }

    /// <summary>
    /// The two counts lie on either side of the limit: 30 frames play once and the overlay removes
    /// itself, while 40 keep looping until Close is called.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(40, true)]
    public void The_loading_animation_loops_its_first_thirty_frames_until_closed_when_it_has_more_than_thirty_one(int frames, bool loops)
    {
        using var harness = new SystemHarness();
        var overlay = new SceneObject("Loading");
        overlay.AddComponent<RawImage>();
        var loading = overlay.AddComponent<testPlayLoad>();
        loading.animationSprites = [.. Enumerable.Range(0, frames).Select(i => new Texture(1, 1, "f" + i))];
        var step = TimeSpan.FromSeconds(testPlayLoad.FrameSeconds);

        // 45 steps of one frame each are more than either set of pictures needs to play through
        // once, so an overlay that is still there must be looping.
        harness.Step(45, step);

        Assert.Equal(loops, !overlay.IsDestroyed);
        if (loops)
        {
            loading.Close();
            // After Close, 40 steps have to be enough for the animation to finish and remove its
            // object.
            harness.Step(40, step);

            Assert.True(overlay.IsDestroyed);
        }
    }
}
