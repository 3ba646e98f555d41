namespace Kavro.Shell;

public delegate void MessageCallBackDelegate(object? answer);

/// <summary>A button's helper that tells the host to show the related application ("show").</summary>
public sealed class SendMessgeEvent : Component
{
    public static SendMessgeEvent? Instance;

    public static void ResetForNewProcess() => Instance = null;

#pragma warning disable CS0067 // part of the component's surface; nothing raises it
    public event MessageCallBackDelegate? SendMessageCallBack;
#pragma warning restore CS0067

    protected override void OnCreated() => Instance = this;

    public void ShowRelationAppButton() =>
        HostNotification.Show.Send();
}
