namespace Kavro.ModelScene;

/// <summary>
/// What the model scenes and the camera rig ask of the lesson player, which stands above them and
/// shows their model on its pages: whether the lesson plays, whether the presenter's tools are on,
/// where the model page's region labels are, and which model actions the page records. The lesson
/// player implements it and the composition hands it in; without one there is no lesson.
/// </summary>
public interface IModelLesson
{
    /// <summary>Whether the lesson is anything but paused: the model view takes gestures only while it is.</summary>
    bool IsPlaying { get; }

    /// <summary>Whether the presenter's tools (recording, click animations, writing back) are on.</summary>
    bool IsAuthoring { get; }

    /// <summary>The region-label canvas of the lesson's model page, while one is open.</summary>
    SceneObject? RegionCanvas { get; }

    /// <summary>The current page's model view takes its cameras (or gives them back) as the pointer enters or leaves it.</summary>
    void PointerOverModel(bool inside);

    /// <summary>Appends a model action to the page being recorded; nothing when no page is.</summary>
    void Record(RecordAction action, string parameters);
}

/// <summary>The lesson player as the model scenes and the viewer see it (<see cref="IModelLesson"/>).</summary>
public static class ModelLesson
{
    private static IModelLesson s_current = null!;

    public static IModelLesson Current => s_current;

    public static void ResetForNewProcess() => s_current = new NoLesson();

    /// <summary>The lesson player the model scenes and the viewer ask from now on.</summary>
    public static void Use(IModelLesson lesson) => s_current = lesson;

    private sealed class NoLesson : IModelLesson
    {
        public bool IsPlaying => false;

        public bool IsAuthoring => false;

        public SceneObject? RegionCanvas => null;

        public void PointerOverModel(bool inside)
        {
        }

        public void Record(RecordAction action, string parameters)
        {
        }
    }
}
