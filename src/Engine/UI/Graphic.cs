namespace Kavro.Engine;

/// <summary>Something an interface draws: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer's ray cast can stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The nearest canvas at or above the graphic.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The colour's alpha times the canvas groups' alphas: how opaque it is drawn.</summary>
    public float EffectiveAlpha => Color.A * CanvasGroup.AlphaOf(SceneObject);

    /// <summary>The size the graphic would like, for layout (its rectangle's size when it has no opinion).</summary>
    public virtual Vector2 PreferredSize => RectTransform.Size;

    /// <summary>Whether the point (screen pixels) inside the rectangle really hits the graphic.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Sets the colour's alpha, keeping its red, green and blue.</summary>
    public void SetAlpha(float alpha) => Color = Color with { A = alpha };

    protected override void OnCreated() => RectTransform.Of(SceneObject);
}
