namespace Kavro.ModelScene;

/// <summary>The model actions a lesson page records and replays (<see cref="ModelLesson"/>); stored by member name in page records.</summary>
public enum RecordAction
{
    Show = 0,
    ShowAll = 1,
    ShowOthers = 2,
    Choose = 3,
    Hide = 4,
    HideOthers = 5,
    Fade = 6,
    ISO = 7,
    FadeOthers = 8,
    Splite = 9,
    toggleMs = 10,
    toggleSp = 11,
    ChangeLayer = 12,
    cpRot = 13,
    camPos = 14,
    reset = 15,
    cancleSelect = 16,
}
