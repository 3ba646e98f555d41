namespace Kavro.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh.Alive();

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}
