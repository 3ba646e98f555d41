namespace Kavro.Courseware;

/// <summary>
/// The model element of a lesson page: the loader makes it with its record and the player's shared
/// cameras and canvases of the model view; showing the topic and replaying the page's record come
/// with the model slide. The model engine reports every recordable operation to it; only a page
/// being recorded keeps them.
/// </summary>
public sealed class ModelController : Component
{
    /// <summary>The model element that initialised last.</summary>
    public static ModelController? instance;

    /// <summary>The live copy of the region-label canvas while a region-label element is shown.</summary>
    public static SceneObject? tmp_sign_new_cvs;

    // The lesson player's cameras and canvases of the model view, set by the loader.
    public static Camera? ModelBgCam;
    public static Camera? ModelUICam;
    public static Camera? LittleMapCam;
    public static SceneObject? m_cvs;
    public static SceneObject? s_cvs;
    public static SceneObject? sign_new_cvs;

    /// <summary>The page's model element.</summary>
    public ModelElement? me;

    public static void ResetForNewProcess()
    {
        instance = null;
        tmp_sign_new_cvs = null;
        ModelBgCam = null;
        ModelUICam = null;
        LittleMapCam = null;
        m_cvs = null;
        s_cvs = null;
        sign_new_cvs = null;
    }

    /// <summary>Slide time last seen, stamped on recorded actions.</summary>
    public float slideTime;

    /// <summary>Whether this element records the page's model actions (only the authoring side turns it on).</summary>
    public bool isPageRecording;

    /// <summary>Actions recorded and not yet written to the page's record.</summary>
    public readonly List<RecordItem> tempRecordQueue = [];

    /// <summary>Appends the action to the page being recorded; does nothing when no page is.</summary>
    public static void addAction(RecordAction recordAction, string pms)
    {
        if (instance.Alive() is not { isPageRecording: true } element)
        {
            return;
        }

        element.tempRecordQueue.Add(new RecordItem { slideTime = element.slideTime, ra = recordAction, raParams = pms });
    }
}
