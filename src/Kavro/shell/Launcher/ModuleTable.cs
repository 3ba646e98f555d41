namespace Kavro.Shell;

/// <summary>What the launcher does once a module's resource is ready.</summary>
public enum LoadGroup
{
    /// <summary>No bundles: straight to the scene load.</summary>
    Direct,

    /// <summary>The shared model bundles the module still needs are loaded first.</summary>
    LoadList,

    /// <summary>The local model bundle of the demo entry is loaded and registered.</summary>
    DemoBundle,

    /// <summary>The type skips the bundle step and goes to its scene as soon as its resource is ready.</summary>
    Straight,

    /// <summary>The medical package is installed: its database merged, its bundles stored.</summary>
    Install,
}

/// <summary>
/// One row of the module table: where a type keeps its private resource (built from the module
/// folders and the descriptor's id), whether the launcher ever downloads one for it, what it does
/// once the resource is ready, and the scene that runs the module.
/// </summary>
public sealed record ModuleEntry(IReadOnlyList<string> Types, Func<string, string?> ResourceOf, bool Skip, LoadGroup Group, string Scene)
{
    /// <summary>The resource path for <paramref name="appId"/>; none for a type without a resource.</summary>
    public string? ResourcePath(string appId) => ResourceOf(appId);
}

/// <summary>The module table: each module type (compared exactly) to its resource, fetch policy, load group and scene.</summary>
public static class ModuleTable
{
    public const string Microlesson = "microlesson";
    public const string Exam = "exam";
    public const string SignAcu = "sign_acu";
    public const string Demo = "demo";
    public const string Animation = "animation";

    /// <summary>The document a lesson's folder is opened by; the launcher looks for it before it downloads the lesson.</summary>
    public const string LessonControlDocument = "control.xml";

    /// <summary>The name of page <paramref name="page"/>'s archive (its 1-based position), on the server and in the lesson's folder while it unpacks.</summary>
    public static string LessonPageArchive(int page) => page.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".zip";

    /// <summary>The origin and insertion database that the "sign_ssp" module downloads.</summary>
    public const string OriginInsertionDatabase = ModuleDatabases.OriginInsertion;

    public static readonly IReadOnlyList<ModuleEntry> Rows =
    [
        new(["acu"], id => AppOpera.model_path + id + ".xml", true, LoadGroup.Direct, KavroScenes.Acupuncture),
        new(["model"], id => AppOpera.model_path + id + ".xml", true, LoadGroup.Direct, KavroScenes.StructureViewer),
        new(["sign"], id => AppOpera.sign_path + id + ".assetbundle", true, LoadGroup.LoadList, KavroScenes.Sign),
        new([Microlesson], id => PublicClass.StravPlayer_path + id + "/" + LessonControlDocument, false, LoadGroup.Straight, KavroScenes.LessonPlayer),
        new([Exam], id => AppOpera.QA_path + id + ".zip", false, LoadGroup.LoadList, KavroScenes.Exam),
        new(["game"], id => AppOpera.game_path + id + ".assetbundle", true, LoadGroup.LoadList, KavroScenes.Game),
        new(["sign_ssp"], _ => AppOpera.sign_ssp_path + OriginInsertionDatabase, false, LoadGroup.LoadList, KavroScenes.SignAll),
        new(["sign_new"], _ => AppOpera.sign_ssp_path + "SignNew.db", true, LoadGroup.LoadList, KavroScenes.SignAll),
        new([SignAcu], _ => AppOpera.acu_path + "SignAcu.zip", false, LoadGroup.LoadList, KavroScenes.SignAll),
        new([Demo], _ => null, true, LoadGroup.DemoBundle, KavroScenes.Demo),
        new(["medical", "medical_part"], id => PublicClass.MedicalPath + id + ".zip", false, LoadGroup.Install, KavroScenes.Medical),
        new([Animation], id => PublicClass.Anim_TimelinePath + id + ".timeline", false, LoadGroup.Straight, KavroScenes.MotorAnatomy),
        new(["ppt"], id => AppOpera.model_path + id, false, LoadGroup.LoadList, KavroScenes.Lesson),
        new(["cfd", "new_cfd"], id => AppOpera.model_path + id, false, LoadGroup.Direct, KavroScenes.FlowField),
    ];

    private static readonly Dictionary<string, ModuleEntry> s_byType =
        Rows.SelectMany(row => row.Types.Select(type => (type, row))).ToDictionary(p => p.type, p => p.row, StringComparer.Ordinal);

    /// <summary>The row of <paramref name="appType"/>, or none for a type outside the table (or no type).</summary>
    public static ModuleEntry? Of(string? appType) => appType is not null && s_byType.TryGetValue(appType, out var row) ? row : null;

    /// <summary>Whether the type's package is installed rather than loaded.</summary>
    public static bool IsMedical(string? appType) => Of(appType)?.Group == LoadGroup.Install;
}
