namespace Kavro.Shell;

/// <summary>The command code that opens every packet of the desktop link.</summary>
public enum KAVRO_CMD_CODE
{
    START_CMD = 1,
    CONFIRM_CMD = 2,
    MSG_CMD = 3,
    CTRL_CMD = 4,
    WIN_HWND = 5,
}
