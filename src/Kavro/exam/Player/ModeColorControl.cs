namespace Kavro.Exam;

/// <summary>A marker of the question-bank scene; it has no behaviour.</summary>
public sealed class ModeColorControl : Component
{
}
