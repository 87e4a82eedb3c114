/*
 * Stores each object's pose relative to its parent and derives world values from it on demand.
 * Setters write the local fields and call MarkDirty, which flags the transform and its
 * descendants; the world matrix is rebuilt only when next read, pulling in the parent's matrix
 * first. World setters convert through the parent and then use the local setters. SetParent is
 * where the parent link and the child lists change together, and it also tells SceneObject, so
 * that activity follows the tree. TriggerVolume relies on the change counters to know when its
 * cached shape is stale.
 */
using System.Numerics;

namespace Platform;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
/// <remarks>Right-handed, Y up; local matrix = scale × rotation × translation (row vectors).</remarks>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// The order here is the sibling order, and an entry must match the child's _parent, so both
    /// are changed together in SetParent.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;

    /// <summary>Counts changes of this transform or an ancestor, so caches can tell when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Counts changes of every transform, so a pass over many can tell whether any moved meanwhile.</summary>
    internal static int Changes { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root => _parent == null ? this : _parent.Root;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on entry because the matrix and the inverse rotations expect unit length, and
        // repeated products would drift away from it.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted again on each read, not cached; code converting many points should keep the
            // matrix in a local.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        // Built from rotations alone, without the matrix, so scale does not affect it.
        get => _parent == null ? _localRotation : Compose(_parent.Rotation, _localRotation);
        set => LocalRotation = _parent == null ? value : Decompose(_parent.Rotation, value);
    }

    // Quaternion.Concatenate(first, second) applies first, then second: a child's world rotation applies its
    // local rotation first, then the parent's.
    private static Quaternion Compose(Quaternion parent, Quaternion local) => Quaternion.Normalize(Quaternion.Concatenate(local, parent));
    /// <summary>
    /// Undoes Compose by applying the world rotation and then the parent's inverse. About one
    /// shared axis, a world turn of 120 degrees under a parent turned 90 leaves 30 as the local
    /// turn.
    /// </summary>
    private static Quaternion Decompose(Quaternion parent, Quaternion world) => Quaternion.Normalize(Quaternion.Concatenate(world, Quaternion.Inverse(parent)));

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors scale and
    /// rotation. For an unrotated root at (10, 0, 0) with scale 2, local (1, 0, 0) becomes (12, 0,
    /// 0) as a point, (1, 0, 0) as a direction and (2, 0, 0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that both changes cost one MarkDirty pass over the
        // descendants, not two.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = Mathf.Euler(eulerDegrees);
        // The order decides the axes: applying the delta after the current rotation turns about
        // world axes, applying it before turns about the object's own.
        if (worldSpace) Rotation = Quaternion.Normalize(Quaternion.Concatenate(Rotation, delta));
        else LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(delta, _localRotation));
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up) => Rotation = Mathf.LookRotation(worldTarget - Position, up);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent, so the object itself is refused as well as its
        // descendants. It runs before anything is changed, so a refusal leaves the tree intact,
        // and without it the recursive walks would not end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        // Must be read while the old parent is still linked, since these getters go through it.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var wasActive = SceneObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // Told once the links are new but before the local values are converted, so a world
        // position read during this call is not yet the final one.
        SceneObject.OnParentChanged();

        if (worldPositionStays)
        {
            // The kept world pose is expressed in the new parent's space. A world scale of 6 under
            // a parent scale of 2 gives a local scale of 3.
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent == null ? worldRot : Decompose(parent.Rotation, worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed even when the local values were kept, as the same values under another parent
        // give another world matrix.
        MarkDirty();
        if (UI.UiStructure.Holds(this)) UI.UiStructure.Changed();
        // Comes last so that components switched on or off by the move see the final pose.
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// A parent axis of zero scale yields 0 in place of an infinite or undefined local scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index is clamped to the count after removal. With A, B, C, moving A to 2 first
        // leaves B, C and then gives B, C, A; int.MaxValue ends in the same place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        if (UI.UiStructure.Holds(this)) UI.UiStructure.Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first child of that name and does not come back to try a later namesake.
            // An empty path returns this transform itself.
            foreach (var child in current._children)
                if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts with the transform itself, so it counts as its own child here.
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>The names from the root down to this object, joined with '/'.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        Changes++;
        // Goes down even if a child is already dirty, because Version must rise on each change for
        // caches to notice. Moving a parent with 3 leaf children raises Changes by 4.
        foreach (var child in _children) child.MarkDirty();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        // With row vectors the local matrix stands on the left. Reading the parent's property
        // rebuilds any dirty ancestors first.
        _localToWorld = _parent == null ? local : local * _parent.LocalToWorldMatrix;
        _dirty = false;
    }
}
