namespace Kavro.Exam;

/// <summary>
/// The state of the running quiz (the drawn questions, its phase, timing, score and switches) and
/// the look of the question screens. It keeps its values across scene loads.
/// </summary>
public static class ScenceData
{

    /// <summary>The drawn quiz.</summary>
    public static Question[] questions = null!;

    /// <summary>The quiz's length once the player starts.</summary>
    public static int questionTotal;

    /// <summary>Counts the rows of the result list.</summary>
    public static int listIndex;

    public static ScenceState currentState;

    public static bool isTimeOver;

    /// <summary>When the quiz began (seconds since 1970, UTC); at its end, the seconds it took.</summary>
    public static long useTime;

    /// <summary>The running score.</summary>
    public static float score;

    /// <summary>The position of the correct option of the current single-choice question; −1 when it has none.</summary>
    public static int rightIndex;

    /// <summary>Answer sounds are on.</summary>
    public static bool isOpenSound;

    /// <summary>The per-question countdown is on.</summary>
    public static bool isOpenTime;

    /// <summary>The chosen class paper's time: its start, " ~ " and its close.</summary>
    public static string testPaperTimeInfo = null!;

    /// <summary>Emptied at every draw; nothing else uses it.</summary>
    public static List<Question> errorQts = null!;

    /// <summary>Models and bundles registered for the quiz, released by <see cref="clear"/>.</summary>
    public static Dictionary<string, SceneObject> models = null!;

    public static Dictionary<string, Bundle> absDic = null!;

    // The look of the question screens.
    public static readonly Color initColor = Rgb(97, 135, 156);
    public static readonly Color buttonIsTrue = Rgb(43, 192, 189);
    public static readonly Color buttonIsFalse = Rgb(242, 81, 92);
    public static readonly Color listIsTrue = Rgb(79, 186, 218);
    public static readonly Color listIsFalse = Rgb(236, 115, 127);

    /// <summary>The option text's size, and its size when too wide for its button.</summary>
    public const int fontSize = 45;

    public const int shrinkedFontsize = 33;

    /// <summary>Characters in one row of the result list.</summary>
    public const int imageListTextCharNum = 24;

    /// <summary>Destroys the quiz's models at once and unloads its bundles with what was loaded from them; a failure on one is logged and the rest go on.</summary>
    public static void clear()
    {
        foreach (var (name, model) in models)
        {
            try
            {
                EngineObject.DestroyImmediate(model);
            }
            catch (Exception ex)
            {
                DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
                DebugLog.DebugLogInfo("the model " + name + " could not be released: " + ex.Message);
            }
        }

        foreach (var (name, bundle) in absDic)
        {
            try
            {
                bundle.Unload(true);
            }
            catch (Exception ex)
            {
                DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
                DebugLog.DebugLogInfo("the bundle " + name + " could not be released: " + ex.Message);
            }
        }

        models.Clear();
        absDic.Clear();
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    public static void ResetForNewProcess()
    {
        questions = [];
        questionTotal = 0;
        listIndex = 0;
        currentState = ScenceState.prepare;
        isTimeOver = false;
        useTime = 0;
        score = 0;
        rightIndex = 0;
        isOpenSound = false;
        isOpenTime = false;
        testPaperTimeInfo = string.Empty;
        errorQts = [];
        models = [];
        absDic = [];
    }
}
