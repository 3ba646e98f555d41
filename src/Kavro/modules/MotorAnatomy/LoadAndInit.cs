using System.Globalization;

namespace Kavro.Modules;

/// <summary>
/// The set-up of the motion scene, called by the model scene's start-up once the motion model is
/// registered: the timeline from its own bundle bound to the model, the movement's row and its
/// muscles' Chinese names, what is shown, the player, where the model and the camera stand, the
/// information texts, and the end of the loading animation. What is missing (a row, a number that
/// does not parse, the model's timeline director, the timeline) is logged, the set-up goes on as
/// far as it can without it, and the loading animation ends all the same, so that the scene can be
/// seen and left.
/// </summary>
public sealed class LoadAndInit : Component
{
    public const string TimelineAssetName = FileChecks.MotionTimelineAsset;

    // Scene data.
    public TimelineControll? timelineControll;
    public showMode? showMode;
    public showMessage? showMessage;
    public CameraCtl? cameraCtl;
    public testPlayLoad? testPlayLoad;
    public Transform? MainCamera;

    /// <summary>Names of the model's parent objects that stay shown, separated by ",".</summary>
    public string fa = string.Empty;

    // Set by Init.
    public SceneObject? GO;
    public string? timelinePath;
    public string? db_path;
    public string[] muscleEng = [];
    public string[] muscleCng = [];

    /// <summary>The screen turned by itself when the scene started.</summary>
    public bool isAutoRotation;

    protected override void OnCreated() =>
        ModuleOperations.Offer<(string, SceneObject?, string)>(ModuleOperationNames.MotionInit, request =>
        {
            if (this.Alive() is null)
            {
                DebugLog.DebugLogInfo("LoadAndInit: the motion scene is not open: nothing done");
                return;
            }

            Init(request.Item1, request.Item2, request.Item3);
        });

    protected override void OnStart() => isAutoRotation = Runtime.Current.Platform.Orientation == ScreenOrientation.AutoRotation;

    /// <summary>Gives the screen its automatic rotation back when it had it at the start.</summary>
    public void IsAutoRotation()
    {
        if (isAutoRotation)
        {
            Runtime.Current.Platform.Orientation = ScreenOrientation.AutoRotation;
        }
    }

    public void Init(string db_path, SceneObject? model, string timeLine_path)
    {
        // Skinning takes four bones a vertex, as the engine's skinned meshes always do.
        GO = model;
        timelinePath = timeLine_path;
        try
        {
            var director = BindTimeline(model, timeLine_path);
            if (timelineControll.Alive() is { } player)
            {
                player.timeLine = director;
            }

            if (showMode.Alive() is { } display)
            {
                display.model = model;
            }

            this.db_path = db_path;
            if (ReadRow(db_path) is { } row)
            {
                SetUp(row, model);
            }
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("motion set-up failed: " + ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
        finally
        {
            testPlayLoad.Alive()?.Close();
        }
    }

    // The timeline asset of the bundle becomes the playable of the model's director, its first
    // output track bound to the model; the bundle goes, its assets stay.
    private static TimelinePlayer? BindTimeline(SceneObject? model, string path)
    {
        var director = model.Alive()?.GetComponent<TimelinePlayer>();
        if (director is null)
        {
            DebugLog.DebugLogInfo("the motion model has no timeline director: " + (model.Alive()?.Name ?? "no model"));
        }

        var bundle = InstalledBundles.Load(path, "the motion's timeline");
        if (bundle is null)
        {
            DebugLog.DebugLogInfo("the motion's timeline cannot be loaded: " + path);
            return director;
        }

        try
        {
            if (bundle.Get<TimelineAsset>(TimelineAssetName) is not { } timeline)
            {
                DebugLog.DebugLogInfo("the timeline bundle holds no \"" + TimelineAssetName + "\": " + path);
                return director;
            }

            if (director is not null)
            {
                director.Asset = timeline;
                foreach (var track in timeline.Tracks)
                {
                    EngineConsole.Info(track.Name);
                }

                if (timeline.Tracks.Count > 0)
                {
                    director.SetBinding(timeline.Tracks[0].Name, model);
                }
            }
        }
        finally
        {
            bundle.Unload(false);
        }

        return director;
    }

    private MotorAnatomy? ReadRow(string database)
    {
        var appId = PublicClass.app?.app_id ?? string.Empty;
        var rows = new DbRepository<MotorAnatomy>();
        MotorAnatomy? row;
        try
        {
            rows.DataService(database);
            row = rows.SelectOneWhere(nameof(MotorAnatomy.ID), appId);
        }
        finally
        {
            rows.Close();
        }

        if (row is null)
        {
            DebugLog.DebugLogInfo("no MotorAnatomy row for the movement " + appId + ": nothing of it is set up");
            return null;
        }

        EngineConsole.Info(row.MuscleName ?? string.Empty);
        var named = new HashSet<string>((row.MuscleName ?? string.Empty).Split(','), StringComparer.Ordinal);
        var names = new DbRepository<MotorAnatomy_submodel>();
        List<MotorAnatomy_submodel> muscles;
        try
        {
            names.DataService(database);
            muscles = [.. names.Select(r => r.ModelName is { } name && named.Contains(name))];
        }
        finally
        {
            names.Close();
        }

        muscleEng = [.. muscles.Select(r => r.ModelName ?? string.Empty)];
        muscleCng = [.. muscles.Select(r => r.ChineseName ?? string.Empty)];
        return row;
    }

    private void SetUp(MotorAnatomy row, SceneObject? model)
    {
        if (showMode.Alive() is { } display)
        {
            display.fa = fa;
            display.showname = row.ModelName;
            display.activeMuscleName = row.MainMuscleName;
            display.secondaryMuscleName = row.SecondaryMuscleName;
            display.MuscleEngName = muscleEng;
            display.MuscleCngName = muscleCng;
            display.muscleTex = model.Alive()?.GetComponent<TextureData>()?.textures ?? [];
            display.Init();
        }

        if (int.TryParse(row.StageFrame, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stageFrame))
        {
            if (timelineControll.Alive() is { } player)
            {
                player.stageFrame = stageFrame;
                player.Init();
            }
        }
        else
        {
            DebugLog.DebugLogInfo("the movement's StageFrame is not a whole number: \"" + TextForLog.Shorten(row.StageFrame ?? string.Empty, 100) + "\"; the player stays idle");
        }

        Place(row.ModelPosition, model);
        if (showMessage.Alive() is { } texts)
        {
            texts.msg = row.Details;
            texts.SportsName = row.NameCng;
            texts.JointName = row.JointName;
            texts.MaxAngle = row.MaxAngle;
            texts.init();
        }
    }

    // The model stands at (x, y) and the camera d in front of it, then the controller takes the pose.
    // The rig's camera stands on the +z side of its pivot, so d in front is local z = d.
    private void Place(string? position, SceneObject? model)
    {
        var parts = (position ?? string.Empty).Split(',');
        var numbers = new float[3];
        if (parts.Length != 3 || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) && float.IsFinite(numbers[i])).All(ok => ok))
        {
            DebugLog.DebugLogInfo("the movement's ModelPosition is not three numbers: \"" + TextForLog.Shorten(position ?? string.Empty, 100) + "\"; the model and the camera stay");
            return;
        }

        if (model.Alive() is { } m)
        {
            m.Transform.LocalPosition = new Vector3(numbers[0], numbers[1], 0);
        }

        if (MainCamera.Alive() is { } camera)
        {
            camera.LocalPosition = new Vector3(0, 0, numbers[2]);
        }

        cameraCtl.Alive()?.Init();
    }
}
