namespace Kavro.Tests.Shell;

/// <summary>
/// How "app" and "back" go in each scene of the build: "store": the descriptor waits for the
/// launcher; "launcher": handed to the launcher; "leave": (stored,) back to the launcher ("app") or
/// to the first scene ("back"); "lesson": handed to the lesson player, which leaves as "leave" does;
/// "motion": (stored,) the motion-anatomy exit is asked for; "refused": only the guard line. The
/// table tests read every row on scenes that carry only the build's names; the device tests read the
/// rows of the scenes they can enter for real.
/// </summary>
internal static class SceneExits
{
    public static readonly (string Scene, string App, string Back)[] Rows =
    [
        (KavroScenes.DownLoadCommonData, "store", "refused"),
        (KavroScenes.SceneSwitch, "launcher", "refused"),
        (KavroScenes.TopicScene, "leave", "leave"),
        (KavroScenes.StructureViewer, "leave", "leave"),
        (KavroScenes.Acupuncture, "leave", "leave"),
        (KavroScenes.Sign, "leave", "leave"),
        (KavroScenes.SignAll, "leave", "leave"),
        (KavroScenes.Medical, "leave", "leave"),
        (KavroScenes.FlowField, "leave", "leave"),
        (KavroScenes.Game, "leave", "leave"),
        (KavroScenes.Demo, "leave", "leave"),
        (KavroScenes.Lesson, "leave", "leave"),
        (KavroScenes.LessonPlayer, "leave", "lesson"),
        (KavroScenes.Exam, "leave", "leave"),
        (KavroScenes.MyClass, "leave", "leave"),
        (KavroScenes.MotorAnatomy, "motion", "motion"),
        (KavroScenes.PictureBook, "leave", "leave"),
    ];

    /// <summary>Each scene of <paramref name="scenes"/> (every one when none) with the outcome <paramref name="pick"/> takes of its row.</summary>
    public static TheoryData<string, string> Of(Func<(string Scene, string App, string Back), string> pick, IReadOnlyCollection<string>? scenes = null)
    {
        var rows = new TheoryData<string, string>();
        foreach (var row in Rows.Where(r => scenes is null || scenes.Contains(r.Scene)))
        {
            rows.Add(row.Scene, pick(row));
        }

        return rows;
    }
}
