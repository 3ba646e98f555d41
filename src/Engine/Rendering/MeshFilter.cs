namespace Kavro.Engine;

/// <summary>Holds the mesh that the object's mesh renderer draws and a mesh collider may use.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh
    {
        get;
        set
        {
            field = value;
            // A mesh collider without a mesh of its own measures with this one.
            SceneObject?.CollidersChanged();
        }
    }
}
