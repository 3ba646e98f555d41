namespace Kavro.Engine;

/// <summary>A mesh deformed by bones. The pose can be baked into a plain mesh (for colliders).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>One transform per bind pose of the mesh.</summary>
    public Transform[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }

    // The bones' skinning matrices of the last bake, kept for the next.
    private Matrix4x4[] _skin = [];

    public override Bounds Bounds
    {
        get
        {
            var baked = new Mesh("bounds");
            BakePose(baked);
            return baked.VertexCount == 0 ? new Bounds(Transform.Position, Vector3.Zero) : baked.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>
    /// Writes the current pose into <paramref name="target"/>, in the renderer's local space:
    /// every vertex is moved by its weighted bones. Without bones or weights the mesh is copied as is.
    /// A target that already holds a pose of this mesh is written in place, so that baking every
    /// frame (for colliders that follow the animation, and for drawing) makes no garbage.
    /// </summary>
    public void BakePose(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = SharedMesh.Alive();
        if (mesh is null)
        {
            target.Clear();
            return;
        }

        var source = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        var inPlace = target != mesh && target.VertexCount == source.Length && target.Normals.Length == sourceNormals.Length
            && ReferenceEquals(target.Uv, mesh.Uv) && target.SubMeshCount == mesh.SubMeshCount;
        var vertices = inPlace ? target.Vertices : new Vector3[source.Length];
        var normals = inPlace ? target.Normals : new Vector3[sourceNormals.Length];
        var weights = mesh.BoneWeights;
        if (weights.Length == source.Length && Bones.Length > 0 && mesh.BindPoses.Length >= Bones.Length)
        {
            var toLocal = Transform.WorldToLocal;
            if (_skin.Length != Bones.Length)
            {
                _skin = new Matrix4x4[Bones.Length];
            }

            for (var b = 0; b < Bones.Length; b++)
            {
                _skin[b] = Bones[b] is { IsDestroyed: false } bone ? mesh.BindPoses[b] * bone.LocalToWorld * toLocal : Matrix4x4.Identity;
            }

            for (var i = 0; i < source.Length; i++)
            {
                var m = Blend(_skin, weights[i]);
                vertices[i] = Vector3.Transform(source[i], m);
                if (i < normals.Length)
                {
                    var n = Vector3.TransformNormal(sourceNormals[i], m);
                    normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                }
            }
        }
        else
        {
            source.CopyTo(vertices, 0);
            sourceNormals.CopyTo(normals, 0);
        }

        if (inPlace)
        {
            target.MarkChanged();
            return;
        }

        target.Clear();
        target.Vertices = vertices;
        target.Normals = normals;
        target.Uv = mesh.Uv;
        target.Uv2 = mesh.Uv2;
        target.Colors = mesh.Colors;
        target.SubMeshCount = mesh.SubMeshCount;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            target.SetSubMesh(s, mesh.GetSubMesh(s));
        }
    }

    private static Matrix4x4 Blend(Matrix4x4[] skin, BoneWeight w)
    {
        static Matrix4x4 Term(Matrix4x4[] skin, int bone, float weight) =>
            weight == 0 || (uint)bone >= (uint)skin.Length ? default : skin[bone] * weight;

        return Term(skin, w.Bone0, w.Weight0) + Term(skin, w.Bone1, w.Weight1) + Term(skin, w.Bone2, w.Weight2) + Term(skin, w.Bone3, w.Weight3);
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _skin = [];
    }
}
