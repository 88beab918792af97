/*
 * Stores an object's pose relative to its parent and derives the world pose from it when read.
 * Setters of world values convert into the parent's space and store the result as local values,
 * and each local setter ends in MarkDirty, which flags this transform and its descendants. World
 * getters go through EnsureWorld, which brings the parent up to date first and then combines it
 * with the local pose. SetParent also edits the child and scene root lists and passes activation
 * changes on to the GameObject.
 */
namespace Dalga.Engine.Core;

/// <summary>Position, rotation and scale of an object relative to its parent; +Y is up and +Z forward.</summary>
public class Transform : Component
{
    readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // Cached world pose, rebuilt lazily after this transform or an ancestor moved.
    bool _worldDirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;

    /// <summary>Incremented on every change of this transform's world pose; readers cache against it.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject owner) { _gameObject = owner; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;
    /// <summary>
    /// This is the live list, so reparenting or reordering children inside a foreach over it makes
    /// the enumeration throw; ChildrenSnapshot gives a copy for such loops.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent is null ? this : _parent.Root;

    internal Transform[] ChildrenSnapshot() => _children.Count == 0 ? Array.Empty<Transform>() : _children.ToArray();

    /// <summary>The direct child with this name, or null. Grandchildren are not searched.</summary>
    public Transform? Find(string childName)
    {
        // Sibling order decides between equal names, and a destroyed object still in the list is
        // passed over.
        foreach (var c in _children)
            if (c.GameObject.Name == childName && !c.GameObject._destroyed) return c;
        return null;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing here keeps rounding errors from building up when Rotate multiplies onto the
        // stored value again and again.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // The angles are not stored but converted back from the quaternion, so a read may give a
        // different triple for the same rotation than was set.
        get => FloatMath.ToEuler(_localRotation);
        set => LocalRotation = FloatMath.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _worldPosition; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set
        {
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => FloatMath.ToEuler(Rotation);
        set => Rotation = FloatMath.Euler(value);
    }

    public Vector3 LossyScale { get { EnsureWorld(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        Rotation = rot;
        Position = pos;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, then scale. With this
    /// transform at (10, 0, 0), unrotated and at scale 2, world (14, 0, 0) gives local (2, 0, 0).
    /// An axis of zero scale has no inverse and yields 0 instead of infinity or NaN.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        var local = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(
            _lossyScale.X == 0 ? 0 : local.X / _lossyScale.X,
            _lossyScale.Y == 0 ? 0 : local.Y / _lossyScale.Y,
            _lossyScale.Z == 0 ? 0 : local.Z / _lossyScale.Z);
    }

    /// <summary>
    /// Only rotation is applied, so the vector keeps its length whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (row-vector convention: v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    /// <summary>
    /// Multiplying on the right turns the object about its own current axes rather than its
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * FloatMath.Euler(eulerDegrees);

    public void LookAt(Vector3 target) => Rotation = FloatMath.LookRotation(target - Position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. Both
        // checks come before any list is touched, so a throw leaves the hierarchy unchanged.
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        if (newParent is not null && newParent.GameObject.Scene != GameObject.Scene)
            throw new InvalidOperationException("Objects of different scenes cannot be parented.");

        // The world pose and active state must be read before relinking, because afterwards they
        // would come from the new parent.
        Vector3 wp = Position; Quaternion wr = Rotation;
        var go = GameObject;
        bool wasActive = go._activeInHierarchy;
        if (_parent is null) go.Scene?.RemoveRoot(go); else _parent._children.Remove(this);
        _parent = newParent;
        if (newParent is null) go.Scene?.AddRoot(go); else newParent._children.Add(this);
        if (worldPositionStays)
        {
            // These setters convert the saved pose through the new parent, already linked above.
            // World scale is not preserved: the local scale stays and is multiplied by the new
            // parent's.
            Position = wp;
            Rotation = wr;
        }
        // Needed when the local pose is kept, since no setter has then flagged the changed world
        // pose.
        MarkDirty();

        // A root takes its scene's live state as its parent state, and an object without a scene
        // counts as having an active parent. Activation runs last, and only on a real change, so
        // it sees the final links and pose.
        bool parentActive = newParent is null ? (go.Scene?.IsLive ?? true) : newParent.GameObject._activeInHierarchy;
        bool nowActive = parentActive && go.ActiveSelf;
        if (wasActive && !nowActive) go.Deactivate();
        else if (!wasActive && nowActive) go.Activate();
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        // Removing first makes the index the final position: in [A, B, C], moving A to 2 gives [B,
        // C, A]. The clamp uses the shortened list, so int.MaxValue lands at the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndex(GameObject) ?? 0;
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Only unlinks: unlike SetParent, it neither activates nor deactivates, and the children stay
    /// attached to this transform.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        _parent = null;
    }

    void MarkDirty()
    {
        Version++;
        // A dirty leaf has nothing more to flag. With children the walk goes on even if this one
        // is already dirty, because their Version must rise on each change as well. One SetParent
        // call can raise it several times, so compare versions for equality only.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    void EnsureWorld()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.EnsureWorld();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // Scales multiply per component and ignore rotation between the levels, so uneven
            // parent scale acts along the child's own axes and never shears.
            _lossyScale = _parent._lossyScale * _localScale;
            // The offset is scaled and rotated by the parent only: local (1, 0, 0) under an
            // unrotated parent at (10, 0, 0) with scale 2 lands at (12, 0, 0).
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._worldRotation);
        }
        _worldDirty = false;
    }
}
