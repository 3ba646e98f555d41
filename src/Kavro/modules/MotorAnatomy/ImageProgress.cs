namespace Kavro.Modules;

/// <summary>A fill image that follows a slider.</summary>
public sealed class ImageProgress : Component
{
    public Image? image;
    public Slider? ProgreesSlider;

    public void ChangeValue()
    {
        if (image.Alive() is { } fill && ProgreesSlider.Alive() is { } slider)
        {
            fill.FillAmount = slider.Value;
        }
    }
}
