using System.Globalization;
using System.Text;
using Kavro.Samples.Body;
using Kavro.Samples.Lessons;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.courseware;

/// <summary>
/// The lesson player's paused screens with something to use on them, on a phone and a tablet held
/// either way (the player turns them to landscape): the sample's question with two right answers
/// open over the pause overlay, and a model page's view taking gestures beside it. The controls
/// shown lie on the screen, those of the model view inside the view, and none lies over another
/// (a control may hold another; a scrolling list's controls count as far as the list shows them).
/// </summary>
public sealed class LessonScreenLayoutTests
{
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (1920, 1080), (1080, 2400) })
        {
            foreach (var state in new[] { "question", "model" })
            {
                data.Add(w, h, state);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_controls_lie_on_the_screen_and_apart(int width, int height, string state)
    {
        using var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        var folder = device.Harness.HomeRoot + "microlesson/L_1";
        var question = SampleLessonPages.Questions[1];
        var (x, y, w, h) = question.Rect;
        var elements = state == "question"
            ? string.Create(CultureInfo.InvariantCulture, $"""<Qas><Qa id="1" appearTime="0.2" endTime="30" Filename="q.xml" x="{x}" y="{y}" w="{w}" h="{h}"><style>default</style></Qa></Qas>""")
            : $"""<Model id="2" appearTime="0" endTime="30" Filename="" x="960" y="0" w="960" h="1080" modelId="{BodyTopics.Skeleton}.assetbundle"><NewmodelId></NewmodelId></Model>""";
        LessonFolder.Write(folder, new LessonPage(30, elements, Title: "问题 Question"), new LessonPage(30, Title: "骨骼 The skeleton"));
        LessonFolder.WritePageFile(folder, 1, "q.xml", LessonWriter.Write(new VqaRoot { Question = question.Content }));
        LessonFolder.Open(device.Runtime, folder);
        if (state == "question")
        {
            device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.pause);
        }
        else
        {
            device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > 0.1f);
            device.Play(input => input.Tap(new Vector2(10, 10)));
        }

        device.Runtime.Step();
        if (Environment.GetEnvironmentVariable("LESSON_SHOTS") is { } shots)
        {
            ScreenCapture.CaptureToFile($"{shots}/{state}-{width}x{height}.png", device.Runtime);
        }

        var screen = new Rect(0, 0, device.Runtime.Platform.ScreenWidth, device.Runtime.Platform.ScreenHeight);
        Assert.True(screen.Width > screen.Height, "the player did not turn the screen");
        var controls = Controls();
        Assert.Contains(controls, c => c.Obj.Name == StravPlayerScene.StartButtonName);
        Assert.Contains(controls, c => state == "question" ? c.Obj.Name == VqaTemplate.ConfirmButtonName : c.Obj.Name == "ResetModelButton");
        foreach (var (obj, rect, area) in controls)
        {
            Assert.True(rect.X >= area.X - 0.5f && rect.Y >= area.Y - 0.5f && rect.XMax <= area.XMax + 0.5f && rect.YMax <= area.YMax + 0.5f,
                $"{obj.Name} {rect} is outside {area} in {state} at {width}×{height}");
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, ra, _) = controls[i];
                var (b, rb, _) = controls[j];
                if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform))
                {
                    continue;
                }

                var overlap = MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.X, rb.X) > 0.5f && MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.Y, rb.Y) > 0.5f;
                Assert.False(overlap, $"{a.Name} {ra} lies over {b.Name} {rb} in {state} at {width}×{height}");
            }
        }
    }

    // Each control shown, its rectangle as far as the lists it scrolls in show it, and the area it must lie in.
    private static List<(SceneObject Obj, Rect Rect, Rect Area)> Controls()
    {
        Canvas.ForceUpdateCanvases();
        var list = new List<(SceneObject, Rect, Rect)>();
        foreach (var control in SceneObject.FindComponents<Selectable>())
        {
            if (!control.SceneObject.ActiveInHierarchy || !control.IsInteractable() || control.GetComponentInParent<Canvas>()?.RootCanvas is not { IsShown: true } canvas)
            {
                continue;
            }

            var rect = control.RectTransform.ScreenRect;
            foreach (var mask in control.SceneObject.GetComponentsInParent<RectMask>())
            {
                rect = Clip(rect, mask.GetComponent<RectTransform>()!.ScreenRect);
            }

            if (rect.Width > 0.5f && rect.Height > 0.5f)
            {
                list.Add((control.SceneObject, rect, canvas.CoveredPixels));
            }
        }

        return list;
    }

    private static Rect Clip(Rect a, Rect b)
    {
        var (x0, y0) = (MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var (x1, y1) = (MathF.Min(a.XMax, b.XMax), MathF.Min(a.YMax, b.YMax));
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
