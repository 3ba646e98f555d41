using System.Collections;
using System.Globalization;

namespace Kavro.Courseware;

// Building a page: its button in the page list, its object in the pages panel with one child per
// element, its registration; and the page slider's texts and the viewer's grid sizes.
public sealed partial class PPTResourcePool
{
    /// <summary>
    /// Builds page <paramref name="position"/> (1-based) over three frames, registers it, starts the
    /// controller with the first page, waits 1.5 s of game time and goes on to the next page.
    /// </summary>
    public IEnumerator BuildPage(int position)
    {
        var slide = slideDoc!.slides[position - 1];
        AddPageButton(position, slide);
        var page = AddPageObject(position, slide);
        AddElements(page, slide);
        yield return null;

        slideObjs[slide.pageNum] = page;
        slides[slide.pageNum] = slide;
        page.BroadcastMessage("InitCompent", slide.pageNum);
        yield return null;

        slide_state[Current_slide_No] = PPTResourceState.LOOP;
        if (first_start)
        {
            pptController.Alive()?.ControllerInit();
            first_start = false;
        }

        yield return new WaitForSeconds(PageWaitSeconds);
        DebugLog.DebugLogInfo("加载完成页码：" + Current_slide_No);
        if (slideSlider.Alive() is { } slider && slider.Value < Current_slide_No + 1)
        {
            pptController.Alive()?.ShowLoadPauseCanvas(false);
        }

        Current_slide_No++;
        PPTResPool_state = Current_slide_No < PPTGlobal.SLIDE_SUM ? PPTResourceState.Checking : PPTResourceState.LOOP;
    }

    private void AddPageButton(int position, Slide slide)
    {
        if (buttonScrollContent.Alive() is not { } list || Template(LessonTemplates.PageButton) is not { } template)
        {
            return;
        }

        var button = SceneObject.Instantiate(template, list.Transform);
        button.Transform.LocalPosition = Vector3.Zero;
        button.Transform.LocalScale = Vector3.One;
        button.Transform.LocalRotation = Quaternion.Identity;
        button.Name = position.ToString(CultureInfo.InvariantCulture);
        if (button.GetComponent<NavigationButtonListener>() is { } listener)
        {
            listener.index = position;
        }

        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Content = slide.slideName ?? string.Empty;
        }
    }

    // Pages stand one screen width apart, each also a screen width up, down or level with the one
    // before: the controller brings the current one into view by moving the pages panel.
    private SceneObject AddPageObject(int position, Slide slide)
    {
        var template = Template(LessonTemplates.Page);
        var parent = basePanel.Alive()?.Transform;
        var page = template is null ? UiFactory.CreateObject("slide", parent) : SceneObject.Instantiate(template, parent);
        var width = Runtime.Current.Platform.ScreenWidth;
        switch (_placement.Next(3))
        {
            case 0:
                yDis += width;
                break;
            case 1:
                yDis -= width;
                break;
        }

        var offset = new Vector3(width * position, yDis, 0);
        page.Transform.LocalPosition += offset;
        slidePoss[slide.pageNum] = offset;
        page.Name = "slide_" + position.ToString(CultureInfo.InvariantCulture);
        return page;
    }

    private void AddElements(SceneObject page, Slide slide)
    {
        foreach (var bg in slide.bgs ?? [])
        {
            var obj = UiFactory.CreateObject("bg_" + Id(bg), page.Transform);
            var controller = obj.AddComponent<BgController>();
            controller.TakeElement(bg);
            controller.background = page.Transform.Find(LessonTemplates.BackgroundName)?.SceneObject;
        }

        AddFromTemplate(page, slide.ies, LessonTemplates.Picture, "image_");
        AddFromTemplate(page, slide.videos, LessonTemplates.Video, "video_");
        AddFromTemplate(page, slide.audios, LessonTemplates.Sound, "Audio_");
        AddFromTemplate(page, slide.vqas?.Where(q => q.style == VqaElement.DefaultStyle).ToArray(), LessonTemplates.Question, "Vqa_");
        if (slide.me is { } model)
        {
            var obj = UiFactory.CreateObject("model", page.Transform);
            obj.AddComponent<ModelController>().TakeElement(model);
            ModelController.ModelBgCam = ModelBgCamera;
            ModelController.ModelUICam = ModelUiCamera;
            ModelController.LittleMapCam = LittleMapCam;
            ModelController.m_cvs = m_cvs;
            ModelController.s_cvs = s_cvs;
            ModelController.sign_new_cvs = sign_new_cvs;
        }
    }

    private static void AddFromTemplate<T>(SceneObject page, T[]? elements, string templatePath, string prefix) where T : ElementBaseClass
    {
        if (elements is not { Length: > 0 })
        {
            return;
        }

        if (Template(templatePath) is not { } template)
        {
            DebugLog.DebugLogInfo("no template " + templatePath + ": " + elements.Length + " element(s) of the page are left out");
            return;
        }

        foreach (var element in elements)
        {
            var obj = SceneObject.Instantiate(template, page.Transform);
            obj.Name = prefix + Id(element);
            obj.GetComponent<BaseController>()?.TakeElement(element);
        }
    }

    private static string Id(ElementBaseClass element) => element.id.ToString(CultureInfo.InvariantCulture);

    private static SceneObject? Template(string path) => BuiltInResources.Load<SceneObject>(path);

    /// <summary>
    /// The page slider's value, and below it the page it stands on with " 页". (Counted from the
    /// controller's page number plus one, the text named the page after the one paused on.)
    /// </summary>
    public void sliderValueChange()
    {
        if (slideSlider.Alive() is not { } slider)
        {
            return;
        }

        var page = slider.Value.ToString(CultureInfo.InvariantCulture);
        if (sliderText.Alive() is { } value)
        {
            value.Content = page;
        }

        if (sliderBottomText.Alive() is { } bottom)
        {
            bottom.Content = page + " 页";
        }
    }

    /// <summary>
    /// Sizes the viewer's grid layouts for a model view <paramref name="h"/> pixels high: each cell a
    /// square of the recorded cell height (the sizes are recorded on the first call) scaled by the
    /// view's share of a screen's height, h over 1080 on the 1080-pixel screen the toolbar is laid out
    /// for, never above the recorded height. The viewer's canvas already grows and shrinks with the
    /// screen, so the share is taken of this screen's height (its short side, the lesson lying on its
    /// side): a view as high as the screen keeps the toolbar's own cells, as large as the topic
    /// scene's and labelled like them, and a lower view shrinks them.
    /// </summary>
    public void initGridLayout(float w, float h)
    {
        var platform = Runtime.Current.Platform;
        var screenHeight = Math.Max(1, Math.Min(platform.ScreenWidth, platform.ScreenHeight));
        if (glgSizes is null)
        {
            glgSizes = [];
            foreach (var grid in glgs)
            {
                glgSizes[grid.SceneObject.Name] = new SizeRecord { x = grid.CellSize.X, y = grid.CellSize.Y };
            }
        }

        foreach (var grid in glgs)
        {
            if (grid.Alive() is { } live && glgSizes.TryGetValue(live.SceneObject.Name, out var size))
            {
                var side = MathF.Min(1, h / screenHeight) * size.y;
                live.CellSize = new Vector2(side, side);
            }
        }
    }
}
