// The value names are the texts of a question's questionType element.
#pragma warning disable CS8981

namespace Kavro.Exam;

/// <summary>How a question shows: plain text, a video, a picture, a 3D model, or a model whose structures do not blink.</summary>
public enum QuestionType
{
    text = 0,
    movie = 1,
    picture = 2,
    model = 3,
    thumbtack = 4,
}
