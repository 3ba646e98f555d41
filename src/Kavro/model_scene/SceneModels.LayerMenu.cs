namespace Kavro.ModelScene;

// The messages the layer menu takes when the structures of a layer are hidden or shown.
public sealed partial class SceneModels
{
    public void SendHideMessage(string name) => SendLayerMessage("HideAllLayer", name);

    public void SendShowMessage(string name) => SendLayerMessage("ShowAllLayer", name);

    private void SendLayerMessage(string message, string name)
    {
        rmm = rmm.Alive() ?? RightMenuManager.FindInScene();
        rmm?.SceneObject.BroadcastMessage(message, name);
    }
}
