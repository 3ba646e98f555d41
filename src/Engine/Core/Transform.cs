/*
 * Holds the scene tree and the placement of its nodes: each node stores only local values, its
 * parent and its ordered children, and world values are worked out when read. A setter that
 * changes a local value ends in WorldChanged, which marks the subtree; LocalToWorld later rebuilds
 * what is marked, asking its parent first, and RawWorldToLocal inverts the result. SetParent
 * changes the tree through DetachFromParent and AttachTo, then restores the world placement if
 * asked, and last tells the lifecycle whether the object became active or inactive.
 */
namespace Kavro.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Row vectors, as
/// System.Numerics has them: a local point p maps to the world as p · LocalToWorld. The world
/// matrix and its inverse are kept until the transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal; // as inverting gave it: NaN when the world matrix has none
    /// <summary>
    /// Written together with _worldToLocal by RawWorldToLocal, so it means nothing until that
    /// getter has run.
    /// </summary>
    private bool _invertible;
    // A changed transform marks its whole subtree, so a clean one has clean ancestors and marking
    // can stop at the first transform that is already marked.
    private bool _worldChanged = true;
    /// <summary>
    /// Raised where LocalToWorld rebuilds, not in WorldChanged, so after a move it can still be
    /// false while the inverse is stale. Read LocalToWorld before testing it.
    /// </summary>
    private bool _inverseChanged = true;

    public Transform? Parent { get; private set; }

    /// <summary>
    /// A live view in sibling order, not a snapshot: adding, removing or reordering children during
    /// a foreach over it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// The list itself. A change made through it would bypass ChildrenVersion, HasChildren and the
    /// marking of world matrices.
    /// </summary>
    internal List<Transform> ChildList => _children;

    /// <summary>Changes as children come, go or change places, so that a walk over them can tell.</summary>
    internal int ChildrenVersion { get; private set; }

    /// <summary>Whether there are children, read without touching the list (most structures are leaves).</summary>
    internal bool HasChildren { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // An equal value moves nothing: frames that fit themselves every frame set it on a steady screen.
            if (_localPosition == value)
            {
                return;
            }

            _localPosition = value;
            WorldChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized so that LocalMatrix gets a pure rotation; a quaternion of another length
            // would distort it.
            _localRotation = Quaternion.Normalize(value);
            WorldChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
            {
                return;
            }

            _localScale = value;
            WorldChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // Only the quaternion is stored, so the angles read back are derived and need not be the
        // numbers that were set.
        get => Euler.ToAngles(_localRotation);
        set
        {
            _localRotation = Euler.ToQuaternion(value);
            WorldChanged();
        }
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation.
    /// With scale 2, no rotation and position (5, 0, 0), the local point (1, 0, 0) becomes (7, 0,
    /// 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldChanged)
            {
                // Reading the parent's matrix cleans the parent and, through it, the ancestors
                // above, which is what lets WorldChanged stop early.
                _localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _worldChanged = false;
                _inverseChanged = true;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Must be read before _invertible, because this read is what brings the flag up to
            // date.
            var inverse = RawWorldToLocal;
            return _invertible ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>The inverse of the world matrix, NaN throughout when it has none (so that nothing can be found in a collapsed space).</summary>
    internal Matrix4x4 RawWorldToLocal
    {
        get
        {
            // Comes before the test below, since rebuilding the world matrix is what raises
            // _inverseChanged.
            var toWorld = LocalToWorld;
            if (_inverseChanged)
            {
                _invertible = Matrix4x4.Invert(toWorld, out _worldToLocal);
                _inverseChanged = false;
            }

            return _worldToLocal;
        }
    }

    /// <summary>Marks the world matrices of this transform and everything below it as changed, and tells the colliders there.</summary>
    private void WorldChanged()
    {
        if (_worldChanged)
        {
            return;
        }

        _worldChanged = true;
        SceneObject.CollidersChanged();
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].WorldChanged();
        }
    }

    public Vector3 Position
    {
        // Needs the parent's matrix only, so it leaves this transform's own mark as it is.
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            // Under a parent whose matrix has no inverse, WorldToLocal is the identity and the
            // world value is stored as the local one.
            _localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
            WorldChanged();
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products act right to left, the reverse of the matrices above: the local
        // rotation first, then the parent's.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set
        {
            _localRotation = Parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            WorldChanged();
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToAngles(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world scale as far as a scale can express it (rotated, non-uniform parents skew).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Turns only, so the length stays. Under a scale of 2 and no rotation, (1, 0, 0) stays (1, 0,
    /// 0) here, while TransformVector gives (2, 0, 0).
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles, about the local axes by default.</summary>
    public void Rotate(Vector3 eulerAngles, bool inWorldSpace = false)
    {
        var q = Euler.ToQuaternion(eulerAngles);
        if (inWorldSpace)
        {
            // On the left, q acts after the present rotation and so about the world axes; on the
            // right, as below, it acts first and so about the local ones.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * q;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // Swings the offset from the point. A quarter turn about +y around the origin takes (1, 0,
        // 0) to (0, 0, -1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the object so that its +z looks at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var forward = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Euler.LookRotation(forward, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // A cycle would make the walks up through Parent, such as Root and Path, run forever. The
        // check comes before anything is changed, so a refusal leaves the tree intact.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{Name} cannot become a child of its own descendant");
            }
        }

        // Taken before detaching, because these getters go through the old parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;

        DetachFromParent();
        if (parent is null)
        {
            // An object that had no scene gets the runtime's scene for new objects; with no
            // runtime either, it stays without one and is listed as no scene's root.
            var scene = oldScene ?? Runtime.CurrentOrNull?.SceneForNewObjects;
            SceneObject.SetSceneRecursive(scene);
            scene?.AddRoot(SceneObject);
        }
        else
        {
            oldScene?.RemoveRoot(SceneObject);
            AttachTo(parent);
            SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            // Divides the new parent's scale out: a world scale of 6 under a parent of 2 gives 3.
            // An axis where the parent is 0 keeps the world value instead of dividing by zero.
            var parentScale = Parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }

        var runtime = SceneObject.Runtime;
        var isActive = SceneObject.ActiveInHierarchy;
        // Detaching and attaching refreshed the active state, so comparing it with wasActive shows
        // whether the move switched the object on or off.
        if (runtime is not null && SceneObject.IsLive && wasActive != isActive && !SceneObject.Scene!.IsConstructing)
        {
            if (isActive)
            {
                runtime.Lifecycle.Awaken(SceneObject);
            }
            else
            {
                runtime.Lifecycle.Deactivate(SceneObject);
            }
        }
        else if (runtime is not null && SceneObject.IsLive && isActive && oldScene is null)
        {
            // Coming from no scene into a live one, an active object is awakened even though its
            // active state did not change.
            runtime.Lifecycle.Awaken(SceneObject);
        }
    }

    /// <summary>
    /// Position among the parent's children, else among the scene's roots, else 0 for an object
    /// with neither.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        // The index counts the list without this child: moving A to 1 in A, B, C gives B, A, C.
        // The clamp lets int.MaxValue mean last.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.ChildrenVersion++;
        SceneObject.Runtime?.Lifecycle.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "/"-separated path of child names; inactive children count.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" reads as "a/b", and a path with no names gives
            // this transform itself.
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    // The first child of that name is taken for good; a namesake later in the list
                    // is not tried if the rest of the path fails.
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Finds a descendant at any depth by name (depth first).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            // A child's whole subtree is searched before its next sibling, so a deep match there
            // wins over a direct child further on.
            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// True for the transform itself and for an ancestor at any height, not just the parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = this; t is not null; t = t.Parent)
            {
                parts.Push(t.SceneObject.Name);
            }

            // A stack enumerates from the last push, so the root's name comes first. Find starts
            // below its transform, so from the root it needs this path without that first name.
            return string.Join("/", parts);
        }
    }

    /// <summary>
    /// Copies the local values alone; parent and children stay, and the subtree is marked once for
    /// all three.
    /// </summary>
    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        WorldChanged();
    }

    /// <summary>
    /// Expects a transform without a parent: it neither leaves an old child list nor checks for
    /// cycles, which SetParent does beforehand.
    /// </summary>
    internal void AttachTo(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        parent.ChildrenVersion++;
        parent.HasChildren = true;
        parent.SceneObject.Runtime?.Lifecycle.HierarchyChanged();
        Reparented();
    }

    internal void DetachFromParent()
    {
        if (Parent is not { } parent)
        {
            return;
        }

        parent._children.Remove(this);
        parent.ChildrenVersion++;
        parent.HasChildren = parent._children.Count > 0;
        // Cleared before Reparented, so that the active state is worked out without the old
        // parent.
        Parent = null;
        parent.SceneObject.Runtime?.Lifecycle.HierarchyChanged();
        Reparented();
    }

    private void Reparented()
    {
        WorldChanged();
        SceneObject.UpdateActiveInHierarchy();
        SceneObject.Runtime?.Lifecycle.HierarchyChanged();
    }
}
