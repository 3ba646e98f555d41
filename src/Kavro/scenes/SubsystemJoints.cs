namespace Kavro.Scenes;

/// <summary>
/// Where the subsystems below learn of the parts that stand above them (the viewer above the model
/// scenes, the atlases above the viewer, the launcher above the atlases, the lesson player above
/// them all, the exam and the picture books above the lesson player): the lower code keeps a table,
/// a registration or an operation's name, and this fills them in. Only the composition names both
/// sides, so it runs with the process reset, after the statics have their first values.
/// </summary>
public static class SubsystemJoints
{
    public static void Join()
    {
        HostMessageManager.DispatchThrough(HostCommandTable.Shipped);
        JoinViewer();
        JoinAtlases();
        JoinLauncher();
        JoinLessonPlayer();
        JoinExam();
        JoinPictureBooks();
    }

    private static void JoinViewer()
    {
        BuiltInResources.Bring(BuiltInResources.MouseUI, DragMouseChoose.CreateTemplate);
        BuiltInResources.Bring(BuiltInResources.RightMenuItem, static () => RightMenuItem.CreateTemplate(ViewerScreen.LayerButton));
        SceneViewer.LeaveFreeView(ViewerScreen.FreeView);
    }

    private static void JoinAtlases()
    {
        BuiltInResources.Bring(SignNewTest.EntryTemplate, AtlasEntryTemplates.RegionEntry);
        BuiltInResources.Bring(StartStopTest.EntryTemplate, AtlasEntryTemplates.MuscleEntry);
        BuiltInResources.Bring(AcupointTest.AcupointTemplate, AtlasEntryTemplates.AcupointEntry);
        BuiltInResources.Bring(AcupointTest.MeridianTemplate, AtlasEntryTemplates.MeridianEntry);
        BuiltInResources.Bring(PinResources.PinTemplate, PinResources.CreatePinTemplate);
        BuiltInResources.BringFolder(PinResources.MaterialFolder, PinResources.PinMaterial);
        BuiltInResources.BringFolder(PinResources.TileFolder, PinResources.Tile);
        CameraSynchronization.ReadAtlasRecord(static () => ShowSignModel.littleMapInfo);
    }

    private static void JoinLauncher()
    {
        SceneModels.ReadLauncherState(static () => AppOpera.Instance?.InitState);
        StartStopTest.ReadDatabaseFolder(static () => AppOpera.sign_ssp_path);
        AcupointTest.ReadPackageFolder(static () => AppOpera.acu_path);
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
        ModuleOperations.Offer(ModuleOperationNames.LessonExit, PPTController.ExitOpenLesson);
        ModuleOperations.Offer<string>(ModuleOperationNames.LessonFolder, PPTGlobal.OpenLessonFolder);
        AppOpera.ReadLessonPagesWith(static path => PPTResourcePool.PlayableControlDocument(path, out var why) is { } doc ? (doc.slides.Count, null) : (0, why));
    }

    private static void JoinExam()
    {
        BuiltInResources.Bring(QuestingPanel.WrongMarkSprite, ExamPictures.WrongMark);
        DataManager.KeepFolder(ClassResults.FolderName);
        ModuleOperations.Offer(ModuleOperationNames.OwnBank, BankScriControl.OpenOwnBank);
    }

    private static void JoinPictureBooks()
    {
        BuiltInResources.Bring(BuiltInResources.PausedPicture, PictureBookPictures.Paused);
        BuiltInResources.Bring(BuiltInResources.PlayingPicture, PictureBookPictures.Playing);
        BuiltInResources.Bring(BuiltInResources.NarrationOnPicture, PictureBookPictures.NarrationOn);
        BuiltInResources.Bring(BuiltInResources.NarrationOffPicture, PictureBookPictures.NarrationOff);
        ModuleOperations.Offer(ModuleOperationNames.BookQuit, FirstUIPanel.QuitOpenBook);
        InitSource.JoinTheTableOfChecks();
    }
}
