namespace Kavro.Engine;

/// <summary>
/// Base of everything drawn: an enabled flag and materials per sub-mesh. <see cref="SharedMaterials"/>
/// are the assets as given; <see cref="Material"/> and <see cref="Materials"/> give this renderer its
/// own copies on first read, so that changing them never changes another object that was given
/// the same asset.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];

    /// <summary>The first material as given (no copy).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0].Alive() : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else if (!ReferenceEquals(_materials[0], value))
            {
                _materials = (Material?[])_materials.Clone();
                _materials[0] = value;
            }
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = (Material?[])(value ?? []).Clone();
    }

    /// <summary>
    /// The first material as this renderer's own instance: copied from the shared asset on first read.
    /// Setting it puts the given material in place; the next read makes it this renderer's own.
    /// </summary>
    public Material? Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>All materials as this renderer's own instances.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = InstanceAt(i);
            }

            return result;
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>Which of <see cref="LightmapSettings"/>' lightmaps lights this renderer; -1 for none. The software renderer does not read it.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's part of its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The material drawn on a sub-mesh: the last one serves sub-meshes beyond the list.</summary>
    internal Material? MaterialForSubMesh(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)].Alive();

    private Material? InstanceAt(int index)
    {
        if (index >= _materials.Length)
        {
            return null;
        }

        var m = _materials[index].Alive();
        if (m is null || m.InstanceOwner == this)
        {
            return m;
        }

        var copy = new Material(m) { Name = m.Name + " (Instance)", InstanceOwner = this };
        _materials = (Material?[])_materials.Clone();
        _materials[index] = copy;
        return copy;
    }

    /// <summary>Layer bits of the object, for camera culling masks.</summary>
    internal int LayerBit => Layers.Bit(SceneObject.Layer);

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    // The set this renderer joined: a whole topic's structures leave and join at once, and a field
    // is nearer than the runtime's table of sets.
    private LiveSet<Renderer>? _liveSet;

    internal override void JoinLive(Runtime runtime) => (_liveSet ??= runtime.Live.Of<Renderer>()).Add(this);

    internal override void LeaveLive(Runtime runtime) => _liveSet?.Remove(this);

    internal override void ForgetLivePlaces() => _liveSet = null;

    protected override void OnCloned(Component original)
    {
        // The materials array is this renderer's own after a copy; instances stay with their owner.
        _materials = (Material?[])_materials.Clone();
    }
}
