namespace Kavro.Exam;

/// <summary>The scene paths the exam and the class client load each other by ("Scenes/totalScence", "Scenes/MyClass").</summary>
public static class ExamScenes
{
    public const string Folder = "Scenes/";
    public const string QuestionBank = Folder + KavroScenes.Exam;
    public const string ClassClient = Folder + KavroScenes.MyClass;

    /// <summary>Loads the scene a path names (the path without its folder); a scene the build lacks is logged and nothing changes.</summary>
    public static bool Load(string path)
    {
        var name = path.StartsWith(Folder, StringComparison.Ordinal) ? path[Folder.Length..] : path;
        if (Runtime.Current.Scenes.IndexOf(name) < 0)
        {
            DebugLog.DebugLogInfo("the build has no scene " + name + ": the scene stays");
            return false;
        }

        Runtime.Current.LoadScene(name);
        return true;
    }
}
