using System.Collections;

namespace Kavro.Modules;

/// <summary>
/// The loading animation over the motion scene: its frames 0 to 29 loop until <see cref="Close"/>,
/// then the rest plays once, letting taps through, and the overlay removes itself, giving the
/// screen back its automatic rotation when it had it. An animation of fewer than 31 frames never
/// loops: it removes itself as soon as it reaches its last frame.
/// </summary>
public sealed class testPlayLoad : Component
{
    public const float FrameSeconds = 0.03f;
    public const int LoopFrames = 30;

    public Texture?[] animationSprites = [];
    public RawImage? rawImage;
    public LoadAndInit? loadAndInit;

    private bool _closed;

    /// <summary>
    /// Lets the animation finish. The set-up is done when this is called and the host is told
    /// "title" next, so what is left of the animation only plays out: an overlay given a
    /// <see cref="CanvasGroup"/> stops taking taps, and the buttons under it answer.
    /// </summary>
    public void Close()
    {
        _closed = true;
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.BlocksRaycasts = false;
        }
    }

    public bool IsClosed => _closed;

    protected override void OnStart()
    {
        rawImage = rawImage.Alive() ?? GetComponent<RawImage>();
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        SceneObject.SetActive(true);
        var index = 0;
        var wait = new WaitForSeconds(FrameSeconds);
        while (true)
        {
            var count = animationSprites.Length;
            if (index >= LoopFrames && !_closed)
            {
                index = 0;
            }

            if (index >= count - 1)
            {
                EngineObject.Destroy(SceneObject);
                loadAndInit.Alive()?.IsAutoRotation();
                yield break;
            }

            if (index == count)
            {
                index = count - 1;
            }

            if (rawImage.Alive() is { } image)
            {
                image.Texture = animationSprites[index];
            }

            index++;
            yield return wait;
        }
    }
}
