namespace Kavro.Exam;

/// <summary>
/// The answer state of one position of a running quiz: the order its options were shown in, the
/// options marked, what was chosen and the last judgement.
/// </summary>
public sealed class Selected
{
    public string? qid;

    /// <summary>The position in the quiz, from 0.</summary>
    public int questionIndex;

    /// <summary>The option order shown, kept so that going back shows the same order.</summary>
    public List<string> randomAnswers = [];

    /// <summary>Positions of the options marked now (class papers and multiple choice).</summary>
    public List<int> selectIndexsList = [];

    /// <summary>The chosen option's text, the chosen texts joined by "-" for multiple choice, "Z" for nothing chosen.</summary>
    public string selectContent = NothingChosen;

    /// <summary>The letters of the chosen options, filled before a class result is uploaded.</summary>
    public string? option;

    /// <summary>The last judgement.</summary>
    public bool isRight;

    /// <summary>The user left the position with next: only such positions count in the final score.</summary>
    public bool isSelected;

    /// <summary>What <see cref="selectContent"/> holds while nothing is chosen.</summary>
    public const string NothingChosen = "Z";
}
