// The value names are those the class client and the exam scene share.
#pragma warning disable CS8981

namespace Kavro.Exam;

/// <summary>The mode of the question-bank scene.</summary>
public enum PracticeState
{
    /// <summary>A mode that nothing in this system selects.</summary>
    strav = 0,

    /// <summary>A class test paper, opened from the class client.</summary>
    classes = 1,

    /// <summary>An application's own bank.</summary>
    normal = 2,

    /// <summary>The class client's bank of the student's wrong questions.</summary>
    errors = 3,
}

/// <summary>The phase of a quiz.</summary>
public enum ScenceState
{
    prepare = 0,
    loadQuestion = 1,
    exam = 2,
    summary = 3,
    end = 4,
    stop = 5,
    rePrepare = 6,
}
