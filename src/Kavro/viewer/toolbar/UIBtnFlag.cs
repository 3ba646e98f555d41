namespace Kavro.Viewer;

/// <summary>A record of toolbar flags that nothing else in the system reads or writes.</summary>
public static class UIBtnFlag
{
    public static bool isSwitchMultiBtn;
    public static bool isExplainBtnSwitch = true;
    public static bool isExplainShow;
    public static bool isExplainChange;
    public static string chinese = string.Empty;
    public static string english = string.Empty;
    public static string note = string.Empty;
    public static bool isLittleMapSwitch = true;
    public static Dictionary<int, bool>? rightIndexUIFlags;
    public static Dictionary<int, int>? rightIndexUIIndexs;

    /// <summary>The flags back to their first values.</summary>
    public static void InitUIFlag()
    {
        isSwitchMultiBtn = false;
        isExplainBtnSwitch = true;
        isExplainShow = false;
        isExplainChange = false;
        chinese = english = note = string.Empty;
        isLittleMapSwitch = true;
    }

    public static void InitRightMenuFlag()
    {
        EngineConsole.Info("InitRightMenuFlag");
        rightIndexUIFlags = [];
        rightIndexUIIndexs = [];
    }

    public static void UpdateUIState()
    {
    }

    /// <summary>As the type is when first used.</summary>
    public static void ResetForNewProcess()
    {
        InitUIFlag();
        rightIndexUIFlags = null;
        rightIndexUIIndexs = null;
    }
}
