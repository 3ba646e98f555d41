namespace Kavro.Engine;

/// <summary>
/// Where a ray met a collider. On mesh colliders the triangle, its barycentric weights and both
/// texture-coordinate sets at the point are filled in; on other colliders the triangle index is -1.
/// </summary>
public readonly record struct RayHit
{
    public required Collider Collider { get; init; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public required Vector3 Point { get; init; }

    /// <summary>The surface normal at the point, facing the ray.</summary>
    public required Vector3 Normal { get; init; }

    public required float Distance { get; init; }

    public int TriangleIndex { get; init; } = -1;

    /// <summary>Weights of the triangle's three corners at the point.</summary>
    public Vector3 Barycentric { get; init; }

    /// <summary>The first texture-coordinate set at the point.</summary>
    public Vector2 TextureCoord { get; init; }

    /// <summary>The second texture-coordinate set at the point.</summary>
    public Vector2 TextureCoord2 { get; init; }

    public RayHit()
    {
    }
}
