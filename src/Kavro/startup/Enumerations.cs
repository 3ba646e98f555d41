/*
 * Fixes the numbers for start-up steps, quality, platform, app and screen states, model choice and
 * finger gestures, as independent enums without logic.
 */
namespace Kavro.Startup;

// The numbers are stored and the value names are sent as text, so both stay as they are.

public enum DataIntState
{
    Init = 0,
    StreamCopy = 1,
    StreamCopying = 2,
    FetchDb = 3,
    FetchingDb = 4,
    GoABdownload = 5,
    Downloading = 6,
    Update = 7,
    Updating = 8,
    HotFix = 9,
    HotFixing = 10,
    LoadAsset = 11,
    LoadAsseting = 12,
    GoNextScence = 13,
    /// <summary>
    /// Not the default, unlike FingerState.Null: an unset DataIntState is 0, which is Init.
    /// </summary>
    Null = 14,
}

/// <summary>
/// Starts at 1, so an unset value is 0, which matches no member and turns into the text "0".
/// </summary>
public enum Run_Quality
{
    POOL = 1,
    GOOD = 2,
}

public enum asset_platform
{
    pc = 0,
    android = 1,
    ios = 2,
}

/// <summary>
/// Zero names no member here either, so default(App_State) is not Init.
/// </summary>
public enum App_State
{
    Init = 1,
    LoadAsset = 2,
    Init_2 = 3,
    Init_3 = 4,
    Init_4 = 5,
    Running = 6,
}

public enum RunState
{
    Loading = 0,
    Horizontal_screen = 1,
    Vertical_screen = 2,
    UI = 3,
    Playing = 4,
}

public enum ModleChoose
{
    MainModel = 0,
    SignModel = 1,
    AniModel = 2,
}

public enum FingerState
{
    Null = 0,
    SingleFingerDown = 1,
    SingleFingerSinglePress = 2,
    SingleFingerDoublePress = 3,
    SingleFingerUp = 4,
    SingleFingerRotate = 5,
    DoubleFingerDown = 6,
    DoubleFingerMove = 7,
    DoubleFingerZoom = 8,
}
