namespace Kavro.Exam;

/// <summary>
/// The picture panel of picture questions. A local picture shows at once; a web picture comes
/// through the engine's per-frame web request and shows when it arrives, so the frames go on
/// meanwhile. A picture that is missing, refused or cannot be fetched shows the missing picture;
/// one that arrives after the panel was stopped (the player left its question) is dropped.
/// </summary>
public sealed class PictureControl : Component
{
    /// <summary>The panel, and the image the picture shows on.</summary>
    public SceneObject? panel;

    public Image? image;

    /// <summary>The size of the texture made for a picture; the loaded picture brings its own.</summary>
    public int width = 1080;

    public int height = 640;

    private WebRequest? _download;

    /// <summary>The picture's texture shown now, or none.</summary>
    public Texture? Shown => image.Alive()?.Sprite?.Texture;

    /// <summary>The web picture still on its way, or none.</summary>
    public WebRequest? Download => _download;

    /// <summary>Shows the picture of <paramref name="url"/> (or the missing picture).</summary>
    public void initImage(string? url)
    {
        Drop();
        panel.Alive()?.SetActive(true);
        if (image.Alive() is { } shown)
        {
            shown.Sprite = null;
        }

        if (MediaAddress.NamesWeb(url))
        {
            if (MediaAddress.Web(url) is not { } address)
            {
                DebugLog.DebugLogInfo("a question picture's address is no web address: it counts as missing");
                ShowFile(MediaAddress.Missing());
                return;
            }

            var request = WebRequest.GetTexture(address);
            request.MaxBytes = MediaAddress.MaxPictureBytes;
            _download = request;
            request.Completed += _ => Arrived(request);
            WebServicesBase.Sent(request);
            return;
        }

        ShowFile(MediaAddress.LocalOrInstalled(url) ?? MediaAddress.Missing());
    }

    /// <summary>The panel hides; a picture still on its way is dropped.</summary>
    public void stop()
    {
        Drop();
        if (panel.Alive() is { ActiveSelf: true } shown)
        {
            shown.SetActive(false);
        }
    }

    // Forgotten before the abort, so its completion finds it dropped.
    private void Drop()
    {
        var pending = _download;
        _download = null;
        if (pending is { IsDone: false })
        {
            pending.Abort();
        }
    }

    private void Arrived(WebRequest request)
    {
        if (!ReferenceEquals(request, _download))
        {
            return;
        }

        _download = null;
        if (request.IsSuccess && request.Texture is { } texture)
        {
            Show(texture);
            return;
        }

        DebugLog.DebugLogInfo("a question picture could not be fetched: " + request.Error);
        ShowFile(MediaAddress.Missing());
    }

    private void ShowFile(string? path)
    {
        if (path is null)
        {
            DebugLog.DebugLogInfo("no picture to show: the missing picture " + GlobalVariable.missingPicPath + " is not on the device");
            return;
        }

        var texture = QuestionPicture(path);
        if (texture is null)
        {
            DebugLog.DebugLogInfo("a question picture is no PNG or JPEG picture: " + Path.GetFileName(path));
            if (path != GlobalVariable.missingPicPath)
            {
                ShowFile(MediaAddress.Missing());
            }

            return;
        }

        Show(texture);
    }

    /// <summary>The question's picture at <paramref name="path"/> through the installed files' gate, or none.</summary>
    public static Texture? QuestionPicture(string path) =>
        InstalledDamage.Use<Texture>(path, "the question picture", () => Picture(path), DownloadVerification.WhyNotPicture);

    // The picture, or why the file gives none: not there, not readable, bytes that do not decode.
    private static (Texture? Value, string? Damage) Picture(string path)
    {
        var (bytes, why) = MediaAddress.ReadPicture(path);
        if (bytes is null)
        {
            return (null, why);
        }

        return Texture.FromBytes(bytes, Path.GetFileNameWithoutExtension(path)) is { } texture ? (texture, null) : (null, NoPicture);
    }

    private const string NoPicture = "it is no whole PNG or JPEG picture";

    private void Show(Texture texture)
    {
        (width, height) = (texture.Width, texture.Height);
        if (image.Alive() is { } shown)
        {
            shown.Sprite = Sprite.Create(texture);
            shown.PreserveAspect = true;
        }
    }
}
