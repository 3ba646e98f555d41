namespace Kavro.Exam;

/// <summary>
/// What is chosen before a quiz: the mode, the bank and library, the number of questions, the full
/// score and the share of a quiz given to the most-missed questions. It keeps its values across
/// scene loads, so a second visit starts with the first visit's choices unless the entering code
/// sets them.
/// </summary>
public static class GlobalVariable
{

    public static PracticeState practiceState;

    /// <summary>The full score of a quiz.</summary>
    public static float score;

    /// <summary>How many questions to draw.</summary>
    public static int questionCount;

    /// <summary>The share of a quiz given to the most-missed questions.</summary>
    public static float errorReappear;

    /// <summary>The current bank's file name without ".xml".</summary>
    public static string bankName = null!;

    /// <summary>The chosen library's name.</summary>
    public static string libName = null!;

    /// <summary>The look of the start panel's switches: the knob of a switch that is off, and where the knob stands on and off.</summary>
    public static readonly Color colorOn = new(97 / 255f, 135 / 255f, 156 / 255f, 1);

    public static readonly Vector3 buttonPosition0 = new(58, 0, 0);

    public static readonly Vector3 buttonPosition1 = new(-58, 0, 0);

    /// <summary>The picture shown for a question's missing picture or video.</summary>
    public static string missingPicPath => PublicClass.filePath + "404.PNG";

    /// <summary>The prefix of the banks of class papers and wrong questions, which lie in the persistent root.</summary>
    public const string ClassBankPrefix = "classId";

    /// <summary>Whether the current bank is a class bank.</summary>
    public static bool IsClassBank => bankName.StartsWith(ClassBankPrefix, StringComparison.Ordinal);

    /// <summary>A class test paper is running (the class mode proper).</summary>
    public static bool IsClassMode => practiceState == PracticeState.classes;

    /// <summary>The class client opened the scene (a paper or the wrong questions).</summary>
    public static bool IsClassModes => practiceState is PracticeState.classes or PracticeState.errors;

    public static void ResetForNewProcess()
    {
        practiceState = PracticeState.normal;
        score = 100;
        questionCount = 10;
        errorReappear = 0.3f;
        bankName = "bankName";
        libName = string.Empty;
    }
}
