namespace Kavro.Viewer;

/// <summary>Sizes its render texture to the screen when it starts.</summary>
public sealed class ChangeRenderTexture : Component
{
    public RenderTexture? renderTexture;

    protected override void OnStart()
    {
        var platform = Runtime.Current.Platform;
        renderTexture.Alive()?.Resize(platform.ScreenWidth, platform.ScreenHeight);
    }
}
