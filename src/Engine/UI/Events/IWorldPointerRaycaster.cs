namespace Kavro.Engine;

/// <summary>Finds the 3D object under a screen point, for pointers that hit no interface graphic.</summary>
public interface IWorldPointerRaycaster
{
    /// <summary>The nearest object under the point, or <see cref="PointerHit.None"/>.</summary>
    PointerHit Raycast(Vector2 screenPoint);
}
