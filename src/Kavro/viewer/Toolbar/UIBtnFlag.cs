namespace Kavro.Viewer;

/// <summary>A record of toolbar flags that nothing else in the system reads or writes.</summary>
public static class UIBtnFlag
{
    public static bool isSwitchMultiBtn;
    public static bool isExplainBtnSwitch;
    public static bool isExplainShow;
    public static bool isExplainChange;
    public static string chinese = null!;
    public static string english = null!;
    public static string note = null!;
    public static bool isLittleMapSwitch;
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
