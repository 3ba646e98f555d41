namespace Kavro.Engine;

/// <summary>A mesh deformed by bones. The pose can be baked into a plain mesh (for colliders).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>One transform per bind pose of the mesh.</summary>
    public Transform[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }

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

        var vertices = (Vector3[])mesh.Vertices.Clone();
        var normals = (Vector3[])mesh.Normals.Clone();
        var weights = mesh.BoneWeights;
        if (weights.Length == vertices.Length && Bones.Length > 0 && mesh.BindPoses.Length >= Bones.Length)
        {
            var toLocal = Transform.WorldToLocal;
            var skin = new Matrix4x4[Bones.Length];
            for (var b = 0; b < Bones.Length; b++)
            {
                skin[b] = Bones[b] is { IsDestroyed: false } bone ? mesh.BindPoses[b] * bone.LocalToWorld * toLocal : Matrix4x4.Identity;
            }

            for (var i = 0; i < vertices.Length; i++)
            {
                var w = weights[i];
                var m = Blend(skin, w);
                vertices[i] = Vector3.Transform(mesh.Vertices[i], m);
                if (i < normals.Length)
                {
                    var n = Vector3.TransformNormal(mesh.Normals[i], m);
                    normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                }
            }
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
}
