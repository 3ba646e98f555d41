using System.Collections;
using System.Globalization;

namespace Kavro.Exam;

// The end of a quiz: the final score from the answer states, one result row per question, the
// end panel; and the deletion of a wrong question on the class service.
public sealed partial class QuestingPanel
{
    public const string RowPrefix = "ImageList_";
    public const string WrongMarkSprite = "Sprites/Shape 16";

    /// <summary>The result row template: child 0 its text, child 1 its mark.</summary>
    public SceneObject? imageList;

    /// <summary>Shown over the end panel's controls that a class paper does not offer.</summary>
    public SceneObject? ClassHidePanel;

    public EndPanel? endPanelControl;

    /// <summary>The right answers of the quiz just ended.</summary>
    public int RightAnswers { get; private set; }

    private readonly WebServicesBase _service = new();

    partial void StartEndPanel() => StartRoutine(EnterEndPanel());

    /// <summary>Ends the quiz: the final score, the result rows, the end panel (its whole work in the first step).</summary>
    public IEnumerator EnterEndPanel()
    {
        Time.TimeScale = 0;
        var total = ScenceData.questionTotal;
        questionIndex = 0;
        ScenceData.score = 0;
        RightAnswers = 0;
        for (var i = 0; i < total; i++)
        {
            var answer = selecteds is { } all && i < all.Length ? all[i] : null;
            var right = answer is { isSelected: true, isRight: true };
            if (right)
            {
                RightAnswers++;
            }

            AddResultRow(i, right);
        }

        // The share of right answers, counted whole: a sum of single-precision shares misses a full score.
        ScenceData.score = total > 0 ? GlobalVariable.score * RightAnswers / total : 0;
        Time.TimeScale = 1;
        if (ClassMode)
        {
            ClassHidePanel.Alive()?.SetActive(true);
        }

        ScenceData.currentState = ScenceState.end;
        StopPictureAndVideo();
        CloseModelEngine();
        initbutton(0, false);
        questingPanel.Alive()?.SetActive(false);
        endPanel.Alive()?.SetActive(true);
        ScenceData.currentState = ScenceState.summary;
        ScenceData.useTime = PublicTools.GetTimeStamp(true) - ScenceData.useTime;
        endPanelControl.Alive()?.EndShow(total > 0 ? (float)RightAnswers / total : 0);
        yield break;
    }

    // Row i: "i." and a tab, then the correct options joined by tabs; a text of 24 characters or
    // more goes on in a second row (once only).
    private void AddResultRow(int i, bool right)
    {
        if (imageList.Alive() is not { } template || imageListFather.Alive() is not { } parent || i >= ScenceData.questions.Length)
        {
            return;
        }

        var text = i.ToString(CultureInfo.InvariantCulture) + ".\t" + string.Join("\t", ScenceData.questions[i].rightAnswers);
        var colour = right ? ScenceData.listIsTrue : ScenceData.listIsFalse;
        var row = NewRow(template, parent, i);
        var limit = ScenceData.imageListTextCharNum;
        if (text.Length < limit)
        {
            FillRow(row, text, colour, right ? null : WrongMark());
            return;
        }

        FillRow(row, text[..limit], colour, null);
        if (row.Transform.ChildCount > 1 && row.Transform.GetChild(1).GetComponent<Image>() is { } mark)
        {
            mark.Color = new Color(0, 0, 0, 0);
        }

        FillRow(NewRow(template, parent, i), text[limit..], colour, right ? null : WrongMark());
    }

    private static SceneObject NewRow(SceneObject template, Transform parent, int i)
    {
        var row = SceneObject.Instantiate(template, parent);
        var at = template.Transform.LocalPosition;
        row.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        row.Transform.LocalScale = Vector3.One;
        row.Name = RowPrefix + ScenceData.listIndex.ToString(CultureInfo.InvariantCulture) + "_" + i.ToString(CultureInfo.InvariantCulture);
        ScenceData.listIndex++;
        row.SetActive(true);
        return row;
    }

    private static void FillRow(SceneObject row, string text, Color colour, Sprite? mark)
    {
        if (row.Transform.ChildCount > 0 && row.Transform.GetChild(0).GetComponent<Text>() is { } label)
        {
            label.Content = text;
            label.Color = colour;

            // Options that run past a line wrap, and their row grows to hold the lines.
            if (row.GetComponent<LayoutElement>() is { } slot)
            {
                slot.PreferredHeight = Math.Max(slot.PreferredHeight, label.PreferredHeight + 10);
            }
        }

        if (mark is not null && row.Transform.ChildCount > 1 && row.Transform.GetChild(1).GetComponent<Image>() is { } image)
        {
            image.Sprite = mark;
            image.Color = Color.White;
        }
    }

    private static Sprite? WrongMark() => BuiltInResources.Load<Sprite>(WrongMarkSprite);

    partial void RequestWrongTitleDeletion(string? qid)
    {
        var student = ClassPanelControll.sin?.id ?? string.Empty;
        StartRoutine(DeleteWrongTitle(qid ?? string.Empty, student));
    }

    private IEnumerator DeleteWrongTitle(string qid, string student)
    {
        var request = _service.Send(servelets.deleteWrongTitle, new KeyValue("id", qid), new KeyValue("stu", student));
        yield return request;
        DebugLog.DebugLogInfo("deleteWrongTitle: " + (WebServicesBase.IsNetworkError(request) ? PersonalData.ForLog(request.Error) : PersonalData.ForLog(TextForLog.Shorten(WebServicesBase.AnswerOf(request), 2000))));
    }
}
