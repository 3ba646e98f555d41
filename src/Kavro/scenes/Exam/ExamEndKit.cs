using static Kavro.Scenes.ExamLayout;

namespace Kavro.Scenes;

/// <summary>
/// The end panel of a finished quiz: the header, the ring over its track with the score in the
/// middle and the score's text travelling along the ring, the judgement picture, the time, the rate
/// and the best score, the scrolling result list (its row template "imageList": a text and a mark),
/// the back and again buttons with the cover <c>ClassHidePanel</c> that a class paper puts over
/// "again", and the back dialog.
/// </summary>
public static class ExamEndKit
{
    public const string RingName = "ImageScore";
    public const string ResultListName = "ResultList";
    public const string RowTemplateName = "imageList";
    public const string BackName = "EndBackButton";
    public const string AgainName = "AgainButton";
    public const string ClassHideName = "ClassHidePanel";
    public const string BackDialogName = "EndBackPanel";
    public const string BackConfirmName = "EndBackConfirm";
    public const string BackCancelName = "EndBackCancel";

    /// <summary>
    /// The radius of the score's way round the ring: its text starts at the top, above the ring's
    /// centre, and travels outside the ring's outer edge (<see cref="RingSide"/> across), clear of its stroke.
    /// </summary>
    public const float RingRadius = 200;

    public const int RingSide = 340;

    public static void Add(Transform column, QuestingPanel player, StartPanel start)
    {
        var panel = player.endPanel!;
        var end = panel.AddComponent<EndPanel>();
        (end.player, end.startPanel) = (player, start);
        player.endPanelControl = end;
        HeaderBar(panel.Transform, "答题结果");

        // The ring's frame: its centre lies below the text's start by the radius.
        var frame = UiFactory.CreateObject("RingFrame", panel.Transform);
        var frameRect = Pin(frame, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var centre = new Vector3(end.initTextPos.X, end.initTextPos.Y - RingRadius, 0);
        frameRect.AnchoredPosition = new Vector2(-centre.X, -345 - centre.Y);
        var side = RingSide;
        var track = UiFactory.CreateImage("RingTrack", frame.Transform, new Vector2(side, side), Color.White, ExamPictures.Ring(side, 28, Secondary));
        track.RaycastTarget = false;
        track.Transform.LocalPosition = centre;
        var ring = UiFactory.CreateImage(RingName, frame.Transform, new Vector2(side, side), Color.White, ExamPictures.Ring(side, 28, Accent));
        ring.RaycastTarget = false;
        (ring.Type, ring.FillMethod, ring.FillOrigin, ring.FillClockwise, ring.FillAmount) = (ImageType.Filled, FillMethod.Radial360, 0, true, 0);
        ring.Transform.LocalPosition = centre;
        end.imageScore = ring;
        var score = Label("TextScore", frame.Transform, "0 分", 56, Ink, TextAnchor.MiddleCenter);
        RectTransform.Of(score.SceneObject).SizeDelta = new Vector2(220, 80);
        score.Transform.LocalPosition = centre;
        end.textScore = score;
        // Dark, so that it reads on the ring's band and on its track alike as it travels along the edge.
        var move = Label("TextMove", frame.Transform, "0", 26, Ink, TextAnchor.MiddleCenter);
        RectTransform.Of(move.SceneObject).SizeDelta = new Vector2(90, 34);
        move.Transform.LocalPosition = end.initTextPos;
        end.textMove = move;

        var judge = UiFactory.CreateImage("JudgeWord", panel.Transform, new Vector2(240, 64), Color.White);
        Pin(judge.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -570), new Vector2(240, 64));
        judge.RaycastTarget = false;
        judge.PreserveAspect = true;
        end.judgeWord = judge;
        end.judgeWordArray = ExamPictures.Judgements();

        end.textTotalTime = Line(panel.Transform, "TotalTime", 640);
        end.textRate = Line(panel.Transform, "Rate", 690);
        end.textBestScore = Line(panel.Transform, "BestScore", 740);

        AddResultList(panel.Transform, player);
        AddButtons(panel.Transform, end, player);
        end.backPanel_2 = AddBackDialog(column, end);
    }

    private static Text Line(Transform panel, string name, float top)
    {
        var text = Label(name, panel, string.Empty, 32, Ink, TextAnchor.MiddleCenter);
        TopBand(text.SceneObject, top, 46, 40, 40);
        return text;
    }

    // The rows of the result list: the text and, at the right, the mark of a wrong answer. The
    // rows are dark, for the light blue of a right answer and the pink of a wrong one to read on them.
    private static void AddResultList(Transform panel, QuestingPanel player)
    {
        var list = List(ResultListName, panel, 796, 170, 8);
        var content = list.Content!.SceneObject;
        player.imageListFather = content.Transform;
        var row = UiFactory.CreateImage(RowTemplateName, content.Transform, new Vector2(660, 56), QuestingPanel.DarkInk).SceneObject;
        Height(row, 56);
        row.GetComponent<Image>()!.RaycastTarget = false;
        var text = Label("Text", row.Transform, string.Empty, 30, Color.White);
        text.RichText = false;
        Fill(text.SceneObject, 0, 0, 24, 70);
        var mark = UiFactory.CreateImage("Mark", row.Transform, new Vector2(40, 40), new Color(0, 0, 0, 0));
        Pin(mark.SceneObject, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(40, 40));
        mark.RaycastTarget = false;
        row.SetActive(false);
        player.imageList = row;
    }

    private static void AddButtons(Transform panel, EndPanel end, QuestingPanel player)
    {
        var back = FlatButton(BackName, panel, "返回", 36, Secondary, Ink, new Vector2(300, 96));
        Pin(back.SceneObject, new Vector2(0, 0), new Vector2(40, 50), new Vector2(300, 96));
        back.Clicked.AddListener(end.Back);
        var again = FlatButton(AgainName, panel, "再来一次", 36, Accent, Color.White, new Vector2(300, 96));
        Pin(again.SceneObject, new Vector2(1, 0), new Vector2(-40, 50), new Vector2(300, 96));
        again.Clicked.AddListener(end.Again);

        // A class paper is taken once: the cover takes the place of "again".
        var cover = UiFactory.CreateImage(ClassHideName, panel, new Vector2(300, 96), Page).SceneObject;
        Pin(cover, new Vector2(1, 0), new Vector2(-40, 50), new Vector2(300, 96));
        var note = Label("Note", cover.Transform, EndPanel.HandedInText, 30, Muted, TextAnchor.MiddleCenter);
        UiFactory.Stretch(note.RectTransform);
        end.handInNote = note;
        cover.SetActive(false);
        player.ClassHidePanel = cover;
    }

    private static SceneObject AddBackDialog(Transform column, EndPanel end)
    {
        var (dialog, answers) = Dialog(BackDialogName, column, "返回选择章节吗？",
            (BackConfirmName, "返回", true), (BackCancelName, "取消", false));
        answers[0].Clicked.AddListener(end.BackConfirm);
        answers[1].Clicked.AddListener(end.BackCancel);
        return dialog;
    }
}
