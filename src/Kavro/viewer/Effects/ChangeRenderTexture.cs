namespace Kavro.Viewer;

/// <summary>
/// Sizes its render texture to the screen when it starts and again whenever the screen turns or
/// changes size, with the picture that shows it and its camera's place (the mini-map's corner).
/// </summary>
public sealed class ChangeRenderTexture : Component
{
    public RenderTexture? renderTexture;

    /// <summary>The picture that shows the texture pixel for pixel; it takes the texture's size.</summary>
    public RawImage? shown;

    private (int Width, int Height) _sizedFor;

    protected override void OnStart() => Fit();

    protected override void OnFrame()
    {
        var platform = Runtime.Current.Platform;
        if (_sizedFor != (platform.ScreenWidth, platform.ScreenHeight))
        {
            Fit();
        }
    }

    private void Fit()
    {
        var platform = Runtime.Current.Platform;
        _sizedFor = (platform.ScreenWidth, platform.ScreenHeight);
        renderTexture.Alive()?.Resize(platform.ScreenWidth, platform.ScreenHeight);
        if (shown.Alive() is { } picture)
        {
            picture.RectTransform.SizeDelta = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        }

        if (GetComponent<Camera>() is { } camera && camera.TargetTexture == renderTexture)
        {
            camera.Viewport = XT_TouchContorl.MiniMapAtBottom;
        }
    }
}
