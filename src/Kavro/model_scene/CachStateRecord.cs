namespace Kavro.ModelScene;

/// <summary>A placeholder that keeps nothing; scenes carry it and nothing reads what it records.</summary>
public sealed class CachStateRecord : Component
{
    public static CachStateRecord? instance;

    public static void ResetForNewProcess() => instance = null;

    protected override void OnCreated() => instance = this;

    public void RecordState()
    {
    }

    public void EndState()
    {
    }

    public void BackLastStep()
    {
    }

    public void RevertModelChooseToStart()
    {
    }
}
