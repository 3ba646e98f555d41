namespace Kavro.Tests.Exam;

/// <summary>What every screen of the question bank and the class client must show: its controls on the screen, none over another (a control may hold another).</summary>
public static class ScreenChecks
{
    public static void OnScreenAndApart(List<(SceneObject Obj, Rect Rect)> controls, int width, int height, string state)
    {
        Assert.NotEmpty(controls);
        foreach (var (obj, rect) in controls)
        {
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f, $"{obj.Name} {rect} is off the {width}×{height} screen");
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform))
                {
                    continue;
                }

                var overlap = MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.X, rb.X) > 0.5f && MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.Y, rb.Y) > 0.5f;
                Assert.False(overlap, $"{a.Name} {ra} lies over {b.Name} {rb} in {state} at {width}×{height}");
            }
        }
    }

    /// <summary>The shown controls that take the pointer where it can reach them, below <paramref name="within"/>.</summary>
    public static List<(SceneObject Obj, Rect Rect)> Controls(Transform within) =>
        [.. SceneObject.FindComponents<Selectable>()
            .Where(s => s.SceneObject.ActiveInHierarchy && s.IsInteractable() && s.SceneObject.Transform.IsChildOf(within))
            .Select(s => (s.SceneObject, s.RectTransform.ScreenRect))
            .Where(c => RectMask.PassesMasks(c.SceneObject, c.ScreenRect.Center))];
}
