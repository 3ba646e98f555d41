namespace Kavro.Scenes;

/// <summary>
/// Shows what a camera sees in an interface window (a raw image): the camera draws into a picture
/// the size of the window on the screen, made again only when that size changes, so a turn of the
/// screen keeps the view sharp and a steady screen makes no new picture.
/// </summary>
public sealed class ModelViewFrame : Component
{
    public Camera? source;

    private RawImage? _window;

    protected override void OnLateFrame() => Fit();

    /// <summary>The camera's picture at the window's size on the screen now.</summary>
    public void Fit()
    {
        if ((_window ??= GetComponent<RawImage>()) is not { } window || source.Alive() is not { } camera)
        {
            return;
        }

        var rect = window.RectTransform.ScreenRect;
        var (w, h) = (Math.Max(1, (int)MathF.Round(rect.Width)), Math.Max(1, (int)MathF.Round(rect.Height)));
        if (camera.TargetTexture is { IsDestroyed: false } current && current.Width == w && current.Height == h)
        {
            return;
        }

        var picture = new RenderTexture(w, h, "ModelView");
        camera.TargetTexture = picture;
        window.Texture = picture;
    }
}
