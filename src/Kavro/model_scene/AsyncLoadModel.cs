using System.Globalization;

namespace Kavro.ModelScene;

/// <summary>
/// The loading overlay of a model scene, on the main camera: a message with the share of the
/// topic's bundles loaded, an image whose fill shows the same share, and the objects that stay
/// hidden while a model loads. Ending it removes the message for the rest of the scene.
/// </summary>
public sealed class AsyncLoadModel : Component
{
    /// <summary>The message before the share loaded; the size tags are rich text of the message element.</summary>
    public const string ProgressText = "<size=26>正在加载模型，请稍等...</size>\r\n<size=30>已经完成</size>";

    /// <summary>The overlay of the current scene; a detached one (no objects, nothing to show) in a scene without its own.</summary>
    public static AsyncLoadModel? instance;

    /// <summary>The object that holds the message.</summary>
    public SceneObject? showInfo;

    /// <summary>The message element.</summary>
    public Text? text;

    /// <summary>The image whose fill amount shows the share loaded.</summary>
    public Image? img;

    /// <summary>Hidden while a model loads, shown again when the overlay ends.</summary>
    public List<SceneObject> needCloseWhenAsyncLoad = [];

    /// <summary>The progress message for <paramref name="fraction"/> of the bundles: "…已经完成33%".</summary>
    public static string ProgressMessage(float fraction) => ProgressText + fraction.ToString("00%", CultureInfo.InvariantCulture);

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => instance = null;

    protected override void OnCreated() => instance = this;

    public void show_message(string message)
    {
        if (showInfo.Alive() is not { } holder)
        {
            return;
        }

        holder.SetActive(true);
        if (text.Alive() is { } element)
        {
            element.Content = message;
        }
    }

    public void close_message()
    {
        if (showInfo.Alive() is not { } holder)
        {
            return;
        }

        holder.SetActive(false);
        if (text.Alive() is { } element)
        {
            element.Content = string.Empty;
        }
    }

    /// <summary>The fill of the progress image; a scene without one shows nothing.</summary>
    public void SetFill(float fraction)
    {
        if (img.Alive() is { } image)
        {
            image.FillAmount = fraction;
        }
    }

    /// <summary>
    /// Shows (<paramref name="flag"/> true) or hides the listed objects; in an acupuncture topic the
    /// layer menu goes either way. Showing them ends the overlay for good: the message object is removed.
    /// </summary>
    public void toggleOther(bool flag)
    {
        foreach (var obj in needCloseWhenAsyncLoad)
        {
            obj.Alive()?.SetActive(flag);
        }

        if (PublicClass.app?.app_type == "acu" && RightMenuManager.FindInScene() is { } menu)
        {
            menu.SceneObject.SetActive(false);
        }

        if (!flag)
        {
            return;
        }

        close_message();
        if (showInfo.Alive() is { } holder)
        {
            EngineObject.DestroyImmediate(holder);
        }

        showInfo = null;
    }
}
