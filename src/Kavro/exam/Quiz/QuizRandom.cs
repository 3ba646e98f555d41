namespace Kavro.Exam;

/// <summary>
/// The random source of the quiz's draws and shuffles. Unless a caller sets one, it is seeded from
/// the device's clock on first use, so quizzes differ between runs on a device and repeat under a
/// fixed clock.
/// </summary>
public static class QuizRandom
{
    /// <summary>The source in use; set it to repeat a sequence.</summary>
    public static Random? Source;

    /// <summary>A whole number from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    public static int Next(int maxExclusive)
    {
        Source ??= new Random(unchecked((int)(Runtime.CurrentOrNull?.TimeProvider ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds()));
        return Source.Next(maxExclusive);
    }

    public static void ResetForNewProcess() => Source = null;
}
