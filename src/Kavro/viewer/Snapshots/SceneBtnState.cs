/*
 * Copies the engine's mode flags once, on construction, for a PlayerCommand to carry. Its
 * ReadBookMark acts only on the multi-selection and split flags.
 */
namespace Kavro.Viewer;

/// <summary>The toolbar's mode flags in a whole-view snapshot. Field names and order are the stored form.</summary>
[NrbfRecord]
public class SceneBtnState
{
    public bool isMultiBtnUI;
    public bool isSplitBtnUI;
    public bool isTranUI;
    public bool isTranOtherUI;
    public bool isHideUI;
    public bool isHideOtherUI;
    public bool isExplainBtnSwitch;
    public bool isLittleMapSwitch;
    public bool isExplainChange;
    public bool isExplainShow;
    public string chinese;
    public string english;
    public string note;
    /// <summary>
    /// Both dictionaries stay null after construction, so a reader must allow for that.
    /// </summary>
    public Dictionary<int, bool>? rightIndexUIFlags;
    public Dictionary<int, int>? rightIndexUIIndexs;

    public SceneBtnState()
    {
        // Set before the engine check, so a scene without an engine still gives these values and
        // non-null strings.
        isExplainBtnSwitch = true;
        isLittleMapSwitch = true;
        chinese = english = note = string.Empty;
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        isMultiBtnUI = engine.is_multi_Mode;
        // On restore this is compared with SplitMode.isSpliteMode, and split mode is toggled only
        // when they differ.
        isSplitBtnUI = engine.isSplit;
        isTranUI = engine.isTran;
        isTranOtherUI = engine.isFadeOther;
        isHideUI = engine.isHide;
        isHideOtherUI = engine.isHideOther;
    }
}
