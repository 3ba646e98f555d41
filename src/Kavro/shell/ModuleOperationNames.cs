namespace Kavro.Shell;

/// <summary>
/// The names under which <see cref="ModuleOperations"/> links a caller to an operation of a part
/// that stands above it, each used by both the offer and the call. They live here, with the
/// operations, because this is the lowest place both sides may name: a constant on the offering
/// type would be out of the caller's reach. A caller that stands at or above the offerer calls it
/// directly and needs no name.
/// </summary>
public static class ModuleOperationNames
{
    /// <summary>The pin-label atlas loads the atlas of a structure number, with the module's id table (the model scenes' start-up).</summary>
    public const string PinAtlasLoad = "ShowSignModel.Load_ps";

    /// <summary>The plate group takes the plates of the topic model just placed (the host-driven topic scene).</summary>
    public const string PlateGroupInit = "shuxueControll.initshuxue";

    /// <summary>The name plates' reset, where a scene has them (the toolbar's reset).</summary>
    public const string NamePlatesReset = "EduModel.InitPaizi";

    /// <summary>In teaching mode, the plate of a structure the explanation panel shows (picking).</summary>
    public const string NamePlateShow = "EduModel.ShowPaizi";

    /// <summary>Motion anatomy's set-up once its model is registered (the model scenes' start-up).</summary>
    public const string MotionInit = "LoadAndInit.Init";

    /// <summary>Motion anatomy's leaving of its scene (the host's "back").</summary>
    public const string MotionExit = "UIFunction.ExitProgram";

    /// <summary>Motion anatomy's message to the host on leaving (the host's "back").</summary>
    public const string MotionBackMessage = "UIFunction.backMessage";

    /// <summary>The AR view's close (the host's "closeAR").</summary>
    public const string ArClose = "ARControll.CloseAR";

    /// <summary>
    /// A change of the normal view (the host-driven topic scene switching a new topic's groups and
    /// placing it), made behind an open AR view on the normal view as it stood, its result out of
    /// sight until the view closes; with no view open, the change alone.
    /// </summary>
    public const string ArCoverView = "ARControll.ChangeBehindView";

    /// <summary>The picture books' quit of an open book, answering whether one was open in the active scene (the host's "back").</summary>
    public const string BookQuit = "FirstUIPanel.QuitOpenBook";

    /// <summary>The lesson player's exit dialog, answering whether a player was there to ask (the host's "back").</summary>
    public const string LessonExit = "PPTController.ExitOpenLesson";

    /// <summary>The lesson player takes the folder of the lesson the launcher opens.</summary>
    public const string LessonFolder = "PPTGlobal.OpenLessonFolder";

    /// <summary>The exam makes its next scene open the application's own bank (the launcher).</summary>
    public const string OwnBank = "BankScriControl.OpenOwnBank";
}
