namespace Kavro.Startup;

/// <summary>The ids of the event bus; only <see cref="OnloadPackage"/> and <see cref="HotFixFinish"/> travel on it.</summary>
public enum EventID
{
    OnFound = 0,
    OnLost = 1,
    OnAcceptJdata = 2,
    Test = 3,
    playani_1 = 4,
    playani_2 = 5,
    Logout = 6,
    Login = 7,
    MsgShowPanel_1 = 8,
    MsgCloseShowPanel_1 = 9,
    MsgCloseShowPanel_3 = 10,
    OnloadPackage = 11,
    HotFixFinish = 12,
}
