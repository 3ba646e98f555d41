using System.Runtime.CompilerServices;
using Kavro.Samples.PictureBooks;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>
/// A device that ships the sample picture books' seed and "ServerConfig.txt", and the content
/// server on 127.0.0.1 serving the sample's content. <see cref="Open"/> opens a page the way the
/// host's "SceneInit" does; the steps give the transfers real time.
/// </summary>
internal sealed class PictureBookDevice : IAsyncDisposable
{
    private PictureBookDevice(ServedFolder served) => Served = served;

    public ServedFolder Served { get; }

    public SystemHarness Home => Served.Home;

    public Runtime Runtime => Home.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Home.Step(frames);

    public string Persistent => Home.Home + "/";

    public static async Task<PictureBookDevice> StartAsync()
    {
        var served = await ServedFolder.StartAsync();
        PictureBookContent.WriteServed(served.Root);
        File.WriteAllBytes(Path.Combine(served.Home.Data, PictureBookContent.Archive), PictureBookContent.Seed());
        File.WriteAllText(Path.Combine(served.Home.Data, PictureBookContent.ConfigFile), served.Server.BaseAddress.GetLeftPart(UriPartial.Authority));
        return new PictureBookDevice(served);
    }

    public FirstUIPanel Panel => (FirstUIPanel)UIManager_my.Instance!.GetPanel(FirstUIPanel.PanelName)!;

    public LoadingPanel Loading => (LoadingPanel)UIManager_my.Instance!.GetPanel(LoadingPanel.PanelName)!;

    public GameObjectController Viewer => GameObjectController.Instance!;

    public InitSource Start => SceneObject.FindComponent<InitSource>()!;

    public Preferences Preferences => Runtime.Platform.Preferences;

    public bool Logged(string text) => Home.Console.Any(c => c.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>The requests the server saw for the content folder, in order, as their paths below it.</summary>
    public List<string> ContentRequests =>
        [.. Served.Server.Requests.Where(r => r.Contains("/Android_Res_lock/", StringComparison.Ordinal)).Select(r => r.Split(' ')[1][("/" + PictureBookContent.ContentFolder + "/").Length..])];

    /// <summary>Stores the request's page as "SceneInit" does and loads the picture-book scene.</summary>
    public void Open(string book, string picture)
    {
        var store = SceneData.Ensure();
        store.bookName = book;
        store.imageName = picture;
        Runtime.LoadSceneNow(KavroScenes.PictureBook);
    }

    /// <summary>Opens the page and steps until its model shows.</summary>
    public void OpenShown(string book, string picture)
    {
        Open(book, picture);
        StepUntil(() => Viewer.CurrentObj is not null && Panel.SceneObject.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    /// <summary>A finger taps the middle of the widget where it is laid out now (two frames).</summary>
    public void Tap(SceneObject widget)
    {
        var at = widget.GetComponent<RectTransform>()!.ScreenRect.Center;
        var fingers = new Fingers(Runtime, Home.Device.Step);
        fingers.Land(at);
        fingers.LiftAll();
    }

    public void StepUntil(Func<bool> done, int maxFrames = HeadlessDevice.DefaultWaitFrames, [CallerArgumentExpression(nameof(done))] string? waitedFor = null) =>
        Home.StepUntil(done, maxFrames, waitedFor: waitedFor);

    /// <summary>Steps until no web request is pending and no download runs, then a few frames more.</summary>
    public void Settle()
    {
        StepUntil(() => Runtime.FindSystem<WebRequestSystem>()?.PendingCount is null or 0 && SceneObject.FindComponent<InitSource>()?.m_item is null or { isStartDownload: false });
        Step(30);
    }

    public async ValueTask DisposeAsync() => await Served.DisposeAsync();
}
