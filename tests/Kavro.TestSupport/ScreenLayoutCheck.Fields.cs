namespace Kavro.Tests.TestSupport;

// Where a text field's hint and typed text stand in it.
public static partial class ScreenLayoutCheck
{
    /// <summary>The least room, in screen pixels, between a field's edge and the hint or text in it.</summary>
    public const float LeastFieldPadding = 6;

    /// <summary>
    /// The faults of a shown text field's hint and typed text: each lies inside the field on one
    /// line, stands in the middle of the field's height and keeps off its left and right edges,
    /// rather than squeezed into a corner.
    /// </summary>
    private static IEnumerable<string> FieldTextFaults(Element e)
    {
        if (e.Object.GetComponent<InputField>() is not { } field)
        {
            yield break;
        }

        var box = e.Object.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var text in new[] { field.TextComponent, field.Placeholder as Text })
        {
            if (text is not { IsActiveAndEnabled: true } || text.Content.Length == 0)
            {
                continue;
            }

            var ink = InkRect(text);
            if (!Within(ink, box))
            {
                yield return $"text \"{text.Content}\" [{ink.X:F0},{ink.Y:F0} {ink.Width:F0}x{ink.Height:F0}] runs out of its one-line field: {e}";
                continue;
            }

            if (Math.Abs(ink.Center.Y - box.Center.Y) > Math.Max(2, box.Height * 0.1f))
            {
                yield return $"text \"{text.Content}\" stands {ink.Center.Y - box.Center.Y:F0} px off the middle of its field's height: {e}";
            }

            if (ink.X < box.X + LeastFieldPadding - 0.5f || ink.XMax > box.XMax - LeastFieldPadding + 0.5f && !text.Overflows)
            {
                yield return $"text \"{text.Content}\" [{ink}] touches its field's edge: {e}";
            }
        }
    }
}
