namespace Kavro.Shell;

/// <summary>An image that takes the pointer only where its pixel is at least <see cref="alphaHitTest"/> opaque.</summary>
public sealed class AlphaHitTestImage : Image
{
    public float alphaHitTest = 0.1f;
    public float currentAlphaHitTest;

    protected override void OnCreated()
    {
        base.OnCreated();
        currentAlphaHitTest = alphaHitTest;
        AlphaHitTestMinimumThreshold = alphaHitTest;
    }

    protected override void OnFrame()
    {
        alphaHitTest = Math.Clamp(alphaHitTest, 0f, 1f);
        if (alphaHitTest != currentAlphaHitTest)
        {
            currentAlphaHitTest = alphaHitTest;
            AlphaHitTestMinimumThreshold = alphaHitTest;
        }
    }
}
