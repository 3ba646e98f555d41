namespace Kavro.Scenes;

/// <summary>
/// Where the subsystems below learn of the parts that stand above them (the exam and the picture
/// books above the lesson player, all three above start-up, the files, the shell, the model scenes,
/// the viewer and the atlases): the lower code keeps a table, a registration or an operation's
/// name, and this fills them in. Only the composition names both sides, so it runs with the
/// process reset, after the statics have their first values.
/// </summary>
public static class SubsystemJoints
{
    public static void Join()
    {
        HostMessageManager.DispatchThrough(HostCommandTable.Shipped);
        JoinLessonPlayer();
        JoinExam();
        JoinPictureBooks();
    }

    private static void JoinLessonPlayer()
    {
        BuiltInResources.Bring(LessonTemplates.PageButton, LessonTemplates.CreatePageButton);
        BuiltInResources.Bring(LessonTemplates.Page, LessonTemplates.CreatePage);
        BuiltInResources.Bring(LessonTemplates.Picture, LessonTemplates.CreatePicture);
        BuiltInResources.Bring(LessonTemplates.Video, LessonTemplates.CreateVideo);
        BuiltInResources.Bring(LessonTemplates.Sound, LessonTemplates.CreateSound);
        BuiltInResources.Bring(LessonTemplates.Question, VqaTemplate.Create);
        BuiltInResources.Bring(PPTDrawLineController.PaintPenMaterial, LessonTemplates.CreatePaintPen);
        ModelLesson.Use(new LessonPlayerAsModelLesson());
        ModuleOperations.Offer(HostCommandRoutes.LessonExitOperation, PPTController.ExitOpenLesson);
        ModuleOperations.Offer<string>(AppOpera.LessonFolderOperation, PPTGlobal.OpenLessonFolder);
    }

    private static void JoinExam()
    {
        BuiltInResources.Bring(QuestingPanel.WrongMarkSprite, ExamPictures.WrongMark);
        DataManager.KeepFolder(ClassResults.FolderName);
        ModuleOperations.Offer(AppOpera.OwnBankOperation, BankScriControl.OpenOwnBank);
    }

    private static void JoinPictureBooks()
    {
        BuiltInResources.Bring(BuiltInResources.PausedPicture, PictureBookPictures.Paused);
        BuiltInResources.Bring(BuiltInResources.PlayingPicture, PictureBookPictures.Playing);
        BuiltInResources.Bring(BuiltInResources.NarrationOnPicture, PictureBookPictures.NarrationOn);
        BuiltInResources.Bring(BuiltInResources.NarrationOffPicture, PictureBookPictures.NarrationOff);
        ModuleOperations.Offer(HostCommandRoutes.BookQuitOperation, FirstUIPanel.QuitOpenBook);
        IABRelationManager.ReadServerVersions(static key => InitSource.serverConfig.GetValueOrDefault(key)?.Version);
        LoadAndInitAB.ReadRequestedTopic(static () => SceneData.Instance.Alive()?.appID);
    }
}
