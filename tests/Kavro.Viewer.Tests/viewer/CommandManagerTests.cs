/*
 * Checks the undo stack that CommandManager keeps in a database file, the whole-view snapshots
 * that PlayerCommand takes and applies, and the hexadecimal and binary forms in which their data
 * travels. The constructor opens a topic of four structures and takes its engine and undo manager.
 * A typical test changes structures through the engine or directly, undoes or reads back a
 * snapshot, and then compares visibility, table rows, the counter, the log or the messages sent to
 * the host. Scene state is reached through statics such as PublicClass.AllModels and the instance
 * fields, so tests that swap the manager destroy the old one or replace it, then step the scene so
 * that the new one starts.
 */
using Kavro.Tests.ModelScene;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Viewer;

public sealed class CommandManagerTests : IDisposable
{
    private readonly TopicFixture _topic = new(structures: 4);
    private readonly SceneModels _engine;
    private readonly CommandManager _undo;

    public CommandManagerTests()
    {
        _engine = _topic.OpenTopic();
        _undo = _topic.Undo!;
    }

    public void Dispose() => _topic.Dispose();

    /// <summary>
    /// Reads the table through a connection of its own, closed again before returning, so the
    /// helper holds nothing open when the manager next uses the file.
    /// </summary>
    private static List<int> RowIds()
    {
        var db = new DbRepository<CommandList>();
        db.DataService(CommandManager.DatabaseName);
        var ids = db.Select(_ => true).Select(r => r.id).ToList();
        db.Close();
        return ids;
    }

    /// <summary>
    /// One character per structure in the order of AllModels: with structure 0 hidden the four read
    /// "-ooo". A translucent structure still counts as "o", so tests of translucency need a second
    /// check.
    /// </summary>
    private string Visible => string.Concat(PublicClass.AllModels.Select(m => m.isActive ? "o" : "-"));

    [Fact]
    public void Three_changes_are_undone_newest_first_and_the_button_follows_the_stack()
    {
        var back = new SceneObject("Back").AddComponent<Button>();
        // The button starts disabled, so finding it enabled after the changes shows that a push
        // did it.
        back.Interactable = false;
        _undo.Backbtn = back;

        _engine.ChooseModel(_topic.Structure(0));
        _engine.Hide();                       // -ooo
        _engine.ChooseModel(_topic.Structure(1));
        _engine.Hide();                       // --oo
        _engine.ChooseModel(_topic.Structure(2));
        _engine.Fade();                       // --oo, 2 translucent
        // Six calls leave three rows: choosing a structure pushes nothing, while the two Hide
        // calls and the Fade push one row apiece.
        Assert.Equal([1, 2, 3], RowIds());
        Assert.True(back.Interactable);

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            _undo.RevocationCommand();
            // The suffix tells the translucency of structure 2, which Visible cannot show. The
            // first undo takes back the fade and leaves "--oo", the second brings back structure
            // 1, the third structure 0.
            seen.Add(Visible + (_topic.Structure(2).isTranslucent ? "t" : "n"));
        }

        Assert.Equal(["--oon", "-ooon", "oooon"], seen);
        Assert.Equal(0, _undo.indexId);
        Assert.Empty(RowIds());
        Assert.False(back.Interactable);
        // The log texts say "insert command 3", "query data: 3" and "delete data: 1": ids count up
        // to 3 on the way in, and the row with id 1 is deleted on the way out.
        Assert.Contains("插入命令 3", _topic.Harness.LogText);
        Assert.Contains("查询数据：3", _topic.Harness.LogText);
        Assert.Contains("删除数据：1", _topic.Harness.LogText);

        _undo.RevocationCommand(); // empty stack: nothing
        Assert.Equal("oooo", Visible);
    }

    [Fact]
    public void A_failed_push_keeps_the_counter_in_step_with_the_table()
    {
        var db = new DbRepository<CommandList>();
        db.DataService(CommandManager.DatabaseName);
        // The counter stands at 0, so the next push wants id 1, which this row already holds. The
        // push throws, and the counter must stay at 0 rather than point to a row that was not
        // written.
        db.Insert(new CommandList { id = 1, modelInfo = [1, 2, 3] });
        db.Close();

        Assert.ThrowsAny<Exception>(() => _undo.RecordModelStata());
        Assert.Equal(0, _undo.indexId);

        // An unreadable record is still taken off the stack.
        _undo.indexId = 1;
        // The row holds the bytes 1, 2, 3, which are no snapshot. Undo must not throw on them: the
        // counter goes from 1 to 0 and the structures stay as they are.
        _undo.RevocationCommand();
        Assert.Equal(0, _undo.indexId);
        Assert.Equal("oooo", Visible);
    }

    [Fact]
    public void A_switched_off_stack_never_touches_its_file()
    {
        // The file is removed first, so that its mere existence at the end would show that one of
        // the calls below had opened the store.
        File.Delete(PublicClass.kavro_db_path + CommandManager.DatabaseName);
        _undo.CloseCommandCompent = true;
        _engine.ChooseModel(_topic.Structure(0));
        _engine.Hide();
        _undo.RevocationCommand();
        _undo.CanOperaCommand(false);
        Assert.False(File.Exists(PublicClass.kavro_db_path + CommandManager.DatabaseName));
        Assert.Equal(0, _undo.indexId);
    }

    [Fact]
    public void A_scene_start_empties_the_stack_and_a_scene_without_one_still_works()
    {
        _engine.ChooseModel(_topic.Structure(0));
        _engine.Hide();
        var second = new SceneObject("CommandManager2").AddComponent<CommandManager>();
        // The step lets the second manager start. That start removes the row pushed by the Hide
        // above and makes the second manager the current instance.
        _topic.Step();
        Assert.Empty(RowIds());
        Assert.Same(second, CommandManager.instance);

        // With both managers gone, Hide and the reset have no stack to push to or empty, and must
        // still do their own work.
        EngineObject.DestroyImmediate(second.SceneObject);
        EngineObject.DestroyImmediate(_undo.SceneObject);
        _engine.ChooseModel(_topic.Structure(1));
        _engine.Hide();
        _engine.ResetAllModels(false);
        Assert.Equal("oooo", Visible);
    }

    [Fact]
    public void A_whole_view_snapshot_applies_modes_camera_and_structures()
    {
        new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
        _engine.Multi_Selection = true;
        _engine.ChooseModel(_topic.Structure(1));
        _engine.Fade();
        _topic.Structure(3).BecomeHide();
        // The record is taken while multi-selection is on, structure 1 is selected and translucent
        // and structure 3 is hidden. The reset and the switched-off mode then undo all of that, so
        // what is asserted below must come from ReadBookMark.
        var view = new PlayerCommand(isRecord: true);

        _engine.ResetAllModels(false);
        _engine.Multi_Selection = false;
        view.ReadBookMark();

        Assert.True(_engine.Multi_Selection);
        Assert.Equal("ooo-", Visible);
        Assert.True(_topic.Structure(1).isSeleted);
        Assert.True(_topic.Structure(1).isTranslucent); // translucency after the selection toggle
        Assert.Contains(_topic.Harness.Sent, s => s.Contains("\"MultiSelectionOpen\""));
        // Just one structure is selected in the view, so exactly one "model" message is expected.
        // Its Chinese name travels as hexadecimal code units, not as plain text.
        var model = _topic.Harness.Sent.Single(s => s.Contains("\"model\""));
        Assert.Contains("\"ModelName\": \"" + TopicFixture.Name(1) + "\"", model);
        Assert.Contains("\"Chinese\": \"" + HexText.ToSixteen("结构1") + "\"", model);
    }

    [Fact]
    public void A_whole_view_carries_the_camera_pose_through_the_rig()
    {
        var rig = _topic.Rig;
        _topic.Pivot.LocalPosition = new Vector3(1, 2, 3);
        rig.x = 40;
        rig.y = 25;
        // A turn by zero adds nothing to the two angles assigned above.
        rig.RotateOpera(0, 0);
        rig.distance = 6;
        rig.TranslateOpera(new Vector3(0.5f, -0.25f, 6));
        var pose = new PlayerCommand(isRecord: true);
        // The axes swap names here: the rig's y of 25 is recorded as rotation.x, and its x of 40
        // as rotation.y.
        Assert.Equal((25f, 40f, 6f), (pose.cameraParams!.rotation.x, pose.cameraParams.rotation.y, pose.cameraParams.distance));
        var camera = rig.Transform.Position;

        SceneModels.SetCameraPosition();
        pose.ReadBookMark();

        Assert.Equal(new Vector3(1, 2, 3), _topic.Pivot.LocalPosition);
        Assert.Equal(new Vector3(0.5f, -0.25f, 6), rig.Transform.LocalPosition);
        Assert.Equal((40f, 25f, 6f), (rig.x, rig.y, rig.distance));
        // The world position results from the pivot, the angles and the local offset together, so
        // it is compared within a tolerance, while the stored values above must match exactly.
        Assert.True(Vector3.Distance(camera, rig.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(true, "MultiSelectionOpen")]
    [InlineData(false, "MultiSelectionClose")]
    public void A_whole_view_tells_the_host_its_multi_selection_mode_also_without_an_engine(bool multi, string expected)
    {
        new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
        var view = new PlayerCommand(new SceneModelState(), new SceneBtnState { isMultiBtnUI = multi }, new CameraParams { distance = -4 });
        // The engine is taken away after the view is built, so the mode can no longer be set on
        // it; the host must be told all the same.
        SceneModels.instance = null;

        view.ReadBookMark();

        // The shared prefix matches both the open and the close message, so this rules out a
        // second, contradicting one; the next assertion tells which of the two was sent.
        Assert.Single(_topic.Harness.Sent, s => s.Contains("\"MultiSelection", StringComparison.Ordinal));
        Assert.Contains(_topic.Harness.Sent, s => s.Contains("\"" + expected + "\"", StringComparison.Ordinal));
        Assert.Equal(-4f, _topic.Camera.Transform.LocalPosition.Z);
    }

    [Fact]
    public void A_failure_while_a_whole_view_is_applied_is_logged_and_ends_it_there()
    {
        new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
        _engine.ChooseModel(_topic.Structure(1));
        var view = new PlayerCommand(isRecord: true);
        _engine.ResetAllModels(false);
        // Structure 2 was visible when the view was recorded. Hiding it now gives a mark of how
        // far the restore gets: it would turn visible again if the structures after the failing
        // one were still applied.
        _topic.Structure(2).BecomeHide();
        _topic.Runtime.Platform.Host.MessageReceived += text =>
        {
            if (text.Contains("\"model\"", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the host refused the structure's texts");
            }
        };

        // The handler throws when the texts of the selected structure 1 arrive. The exception must
        // end inside ReadBookMark, or this call would fail the test.
        view.ReadBookMark();

        Assert.Contains("Message  the host refused the structure's texts", _topic.Harness.LogText);
        Assert.Contains("StackTrace  ", _topic.Harness.LogText);
        Assert.Equal("oo-o", Visible); // structure 2 was not reached and stays hidden
    }

    [Fact]
    public void An_undo_record_of_a_3000_structure_topic_holds_exactly_its_snapshot_and_restores_it()
    {
        using var topic = new TopicFixture(structures: 3000);
        var engine = topic.OpenTopic();
        var undo = topic.Undo!;
        for (var i = 0; i < 3000; i += 3)
        {
            topic.Structure(i).BecomeHide();
        }

        // The two passes overlap, for instance at structure 15, which is 1 + 2 × 7 and also a
        // multiple of 3. Looks tests isActive first, so a hidden structure shows as "-" whatever
        // its translucency.
        for (var i = 1; i < 3000; i += 7)
        {
            topic.Structure(i).BecomeTranslucent();
        }

        var before = Looks();
        // Serialized just before the push with no change in between, so the stored row can be
        // compared with it byte for byte.
        var snapshot = NrbfWriter.Serialize(new SceneModelState());
        undo.RecordModelStata();

        var db = new DbRepository<CommandList>();
        db.DataService(CommandManager.DatabaseName);
        var stored = Assert.Single(db.Select(_ => true)).modelInfo!;
        db.Close();
        Assert.Equal(snapshot, stored);
        var back = Kavro_DirFiles.Bytes2Object<SceneModelState>(stored)!;
        Assert.Equal(3000, back.SceneModelStateDict!.Count);
        // Structure i stands at x = i, so this value shows that the entry kept its own position
        // among the 3000.
        Assert.Equal(1234f, back.SceneModelStateDict[TopicFixture.Name(1234)].position.x);

        engine.ResetAllModels(false);
        undo.indexId = 1; // the reset emptied the stack; put the record back on it
        db.DataService(CommandManager.DatabaseName);
        db.Insert(new CommandList { id = 1, modelInfo = stored });
        db.Close();
        undo.RevocationCommand();
        Assert.Equal(before, Looks());

        string Looks() => string.Concat(PublicClass.AllModels.Select(m => !m.isActive ? "-" : m.isTranslucent ? "t" : "o"));
    }

    // A push writes into the stream of the push before it only what changed there; each row is
    // still the whole stream of the snapshot taken at the push.
    [Theory]
    [InlineData("nothing")]
    [InlineData("hidden")]
    [InlineData("translucent")]
    [InlineData("selected")]
    [InlineData("moved")]
    [InlineData("pivot moved")]
    [InlineData("renamed")]
    [InlineData("renamed as another")]
    [InlineData("registered twice")]
    [InlineData("unregistered")]
    public void Each_push_stores_the_whole_snapshot_of_its_moment_whatever_changed_since_the_last(string change)
    {
        _engine.ChooseModel(_topic.Structure(0));
        // This first push is the one the second is built on; without it there would be no earlier
        // stream to update.
        _undo.RecordModelStata();
        // "nothing" has no case on purpose here: the switch changes nothing and the second push
        // must repeat the same snapshot.
        switch (change)
        {
            case "hidden": _topic.Structure(1).BecomeHide(); break;
            case "translucent": _topic.Structure(2).BecomeTranslucent(); break;
            case "selected": _engine.ChooseModel(_topic.Structure(3)); break;
            case "moved": _topic.Structure(3).Transform.Position += new Vector3(0, 1.5f, 0); break;
            case "pivot moved": _topic.Pivot.Position = new Vector3(1, 2, 3); break;
            case "renamed": _topic.Structure(1).SceneObject.Name = "renamed"; break;
            case "renamed as another": _topic.Structure(1).SceneObject.Name = TopicFixture.Name(2); break;
            case "registered twice": _engine.Models["again"] = _topic.Structure(0); break;
            case "unregistered": _engine.Models.Remove(TopicFixture.Name(3)); break;
        }

        // The expected stream is written from scratch after the change, so anything left over from
        // the first push shows up as a difference in the row with id 2.
        var expected = NrbfWriter.Serialize(new SceneModelState());
        _undo.RecordModelStata();

        var db = new DbRepository<CommandList>();
        db.DataService(CommandManager.DatabaseName);
        var stored = db.SelectOneWhere(nameof(CommandList.id), 2)!.modelInfo;
        db.Close();
        Assert.Equal(expected, stored);
    }

    [Fact]
    public void A_damaged_store_is_made_again_when_the_stack_is_emptied()
    {
        // The running manager goes first, so that the new one is the one to meet the damaged file
        // when it starts.
        EngineObject.DestroyImmediate(_undo.SceneObject);
        File.WriteAllText(PublicClass.kavro_db_path + CommandManager.DatabaseName, "not a database, as a power cut may leave one");
        var undo = new SceneObject("CommandManager").AddComponent<CommandManager>();
        _topic.Step();
        Assert.Contains("the undo store was damaged and is made again", _topic.Harness.LogText);

        _engine.ChooseModel(_topic.Structure(0));
        _engine.Hide();
        Assert.Equal([1], RowIds());
        undo.RevocationCommand();
        Assert.Equal("oooo", Visible);
    }

    // What stands there may be someone's, and SQLite would wait on a FIFO for ever: it goes aside
    // with one warning, and the stack works on a new store.
    [Theory]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    public void A_folder_or_fifo_in_the_stores_place_is_set_aside_and_the_stack_works(string damage)
    {
        EngineObject.DestroyImmediate(_undo.SceneObject);
        var file = PublicClass.kavro_db_path + CommandManager.DatabaseName;
        File.Delete(file);
        if (damage == "a folder")
        {
            Directory.CreateDirectory(file);
            File.WriteAllText(file + "/inside.txt", "kept");
        }
        else
        {
            Fifo.Make(file);
        }

        var undo = new SceneObject("CommandManager").AddComponent<CommandManager>();
        _topic.Step();
        _engine.ChooseModel(_topic.Structure(0));
        _engine.Hide();
        Assert.Equal([1], RowIds());
        undo.RevocationCommand();

        Assert.Equal("oooo", Visible);
        // The object is moved under the same name with ".bad" added, and its kind must be
        // unchanged there.
        Assert.Equal(damage == "a folder" ? FileKind.Folder : FileKind.Special, DeviceFiles.KindOf(file + ".bad"));
        // For the FIFO the first half is already true, so the file inside the folder is not looked
        // for.
        Assert.True(damage != "a folder" || File.ReadAllText(file + ".bad/inside.txt") == "kept");
        var problem = Assert.Single(_topic.Harness.Console, c => c.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning);
        Assert.Equal(LogKind.Warning, problem.Kind);
        Assert.Equal(
            damage == "a folder"
                ? file + " in the home is a folder where a file belongs: it is set aside as Command.db.bad so that the file can be made in its place"
                : file + " is not a regular file (a FIFO, a device or a socket stands in its place): the undo store is set aside as Command.db.bad and made again",
            problem.Message);
    }

    // Changes go on without their snapshots: no error of the store reaches them.
    [Fact]
    public void A_store_that_may_not_be_written_switches_the_stack_off_with_one_line()
    {
        EngineObject.DestroyImmediate(_undo.SceneObject);
        var file = PublicClass.kavro_db_path + CommandManager.DatabaseName;
        using var locked = new UnwritableFolder(file);
        var undo = new SceneObject("CommandManager").AddComponent<CommandManager>();
        var back = new SceneObject("Back").AddComponent<Button>();
        undo.Backbtn = back;
        _topic.Step();

        _engine.ChooseModel(_topic.Structure(0));
        _engine.Hide();
        _engine.ChooseModel(_topic.Structure(1));
        _engine.Hide();
        undo.RevocationCommand();
        // Both changes took effect without a snapshot, and the undo call had nothing to bring
        // back, so structures 0 and 1 stay hidden.
        Assert.Equal("--oo", Visible);
        _engine.ResetAllModels(false);

        Assert.Equal("oooo", Visible);
        Assert.False(back.Interactable);
        var problems = _topic.Harness.Console.Where(c => c.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning).ToList();
        // The text after the first colon is cut off before comparing, and Single demands that the
        // two changes, the undo and the reset add no further problem line.
        Assert.Equal("the undo store " + Path.GetFullPath(file) + " cannot be used, undo is off in this scene", Assert.Single(problems).Message.Split(':')[0]);
    }

    [Theory]
    [InlineData("abc", "61_62_63")]
    [InlineData("", "")]
    [InlineData("骨a", "9AA8_61")]
    [InlineData("\n", "A")]
    [InlineData("肱骨", "80B1_9AA8")]
    [InlineData("\uD83D\uDE00", "D83D_DE00")] // a character beyond the first plane is two code units
    public void Texts_travel_as_hexadecimal_and_back(string text, string hex)
    {
        Assert.Equal(hex, HexText.ToSixteen(text));
        Assert.Equal(text, HexText.ToMyString(hex));
        Assert.Equal(hex, XT_TouchContorl.ToSixteen(text)); // the copies the components carry
        Assert.Equal(text, XT_TouchContorl.ToMyString(hex));
    }

    [Theory]
    [InlineData("61_zz")]
    [InlineData("_61")]
    [InlineData("61__62")]
    [InlineData("-1")]
    public void A_part_that_is_not_hexadecimal_is_a_format_error(string hex) =>
        Assert.Throws<FormatException>(() => HexText.ToMyString(hex));

    [Fact]
    public void A_value_wider_than_a_code_unit_keeps_its_low_sixteen_bits() =>
        Assert.Equal("a", HexText.ToMyString("10061"));

    [Fact]
    public void Snapshot_records_round_trip_through_the_binary_form_with_trailing_zeros()
    {
        _engine.Multi_Selection = true;
        _engine.ChooseModel(_topic.Structure(2));
        var state = new SceneModelState();
        var buttons = new SceneBtnState();
        var camera = new CameraParams { distance = 7.5f, rotation = new vector3(10, 20, 0) };

        var stateBytes = Kavro_DirFiles.Object2Bytes(state);
        // The serialized array ends in at least one zero byte after the data, and reading it back
        // must tolerate that.
        Assert.Equal(0, stateBytes[^1]);
        var back = Kavro_DirFiles.Bytes2Object<SceneModelState>(stateBytes)!;
        Assert.Equal(state.SceneModelStateDict!.Keys, back.SceneModelStateDict!.Keys);
        Assert.True(back.SceneModelStateDict[TopicFixture.Name(2)].isSeleted);
        Assert.Equal(2f, back.SceneModelStateDict[TopicFixture.Name(2)].position.x);

        var buttonsBack = Kavro_DirFiles.Bytes2Object<SceneBtnState>(Kavro_DirFiles.Object2Bytes(buttons))!;
        Assert.True(buttonsBack.isMultiBtnUI);
        Assert.True(buttonsBack.isExplainBtnSwitch);
        // A field that was null when written must come back as null, not as an empty array.
        Assert.Null(buttonsBack.rightIndexUIFlags);

        var cameraBack = Kavro_DirFiles.Bytes2Object<CameraParams>(Kavro_DirFiles.Object2Bytes(camera))!;
        Assert.Equal(7.5f, cameraBack.distance);
        Assert.Equal(20f, cameraBack.rotation.y);
    }

    [Fact]
    public void A_stored_snapshot_from_another_library_name_still_reads()
    {
        _engine.ChooseModel(_topic.Structure(1));
        var bytes = Kavro_DirFiles.Object2Bytes(new SceneModelState());
        var ours = System.Text.Encoding.UTF8.GetBytes(NrbfTypes.LibraryName);
        // The first five characters and the version are swapped for others of equal length. The
        // stream stores the length of a string in front of it, so an in-place overwrite is valid
        // only while the byte counts agree, which the next line asserts.
        var theirs = System.Text.Encoding.UTF8.GetBytes("Other" + NrbfTypes.LibraryName[5..].Replace("1.0.0.0", "2.3.4.5"));
        Assert.Equal(ours.Length, theirs.Length);
        var at = bytes.AsSpan().IndexOf(ours);
        // IndexOf gives -1 when the name is absent; without this check the test could not tell a
        // changed library name from one that was not found.
        Assert.True(at > 0);
        theirs.CopyTo(bytes, at);

        var back = Kavro_DirFiles.Bytes2Object<SceneModelState>(bytes)!;
        Assert.True(back.SceneModelStateDict![TopicFixture.Name(1)].isSeleted);
    }
}
