/*
 * Keeps an object's placement relative to its parent and derives world values from the parent
 * chain. Setters store local values and call SetDirty, which marks the whole subtree; the world
 * matrix is rebuilt on the next read, pulling in ancestors as needed. The parent link and the
 * parent's child list describe the same edge and must change together, which SetParent and
 * SetParentNoActivation do. Virtual hooks let a derived transform compute its own position and
 * react to changes above it.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Position, rotation and scale of an object, and its place among its parent's children.</summary>
public class Transform : Component
{
    /// <summary>
    /// The stored position. LocalMatrix reads the virtual localPosition instead, so a derived class
    /// can supply another value.
    /// </summary>
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    /// <summary>
    /// List order is sibling order, which component searches and Find follow.
    /// </summary>
    internal readonly List<Transform> children = new();

    /// <summary>
    /// While false, worldMatrix matches the local values and all ancestors. Code that writes the
    /// local fields directly must call SetDirty afterwards, or readers get the old matrix.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;

    /// <summary>Raised after this transform or an ancestor changed (cleared caches may listen).</summary>
    internal int changeStamp;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public virtual Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; SetDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalized because a quaternion that is not of unit length would distort the matrix
        // built from it.
        set { localRot = Quaternion.Normalize(value); SetDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; SetDirty(); }
    }

    /// <summary>
    /// Angles are converted to and from the quaternion and not stored, so a read may give different
    /// numbers for the same rotation.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(localRot);
        set => localRotation = Mathf.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            if (parentTransform is null) { localPosition = value; return; }
            // The parent's inverse matrix takes the world point into parent space. With an
            // unrotated parent at x 10 and scale 2, setting world x 14 stores local x 2, as 2 * 2
            // + 10 = 14.
            Matrix4x4.Invert(parentTransform.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => parentTransform is null ? localRot : parentTransform.rotation * localRot;
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    /// <summary>
    /// Multiplies the scales up the chain axis by axis and ignores rotation: 3 under a parent of 2
    /// gives 6. Below a rotated, unevenly scaled parent this is only an approximation.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>Local matrix (row vectors: scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Recursion climbs until it meets an ancestor whose matrix is still valid. The local
            // matrix stands on the left because row vectors apply the leftmost factor first.
            if (worldDirty)
            {
                var m = LocalMatrix;
                worldMatrix = parentTransform is null ? m : m * parentTransform.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// Inverted anew on each read; keep the result in a local variable when transforming many
    /// points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Applies rotation alone, so the length is kept and neither position nor scale has an effect.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>
    /// Moves along the parent's axes, whatever this transform's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition += delta;

    /// <summary>
    /// The new turn is the right-hand factor, so it is applied first and turns about the object's
    /// own axes.
    /// </summary>
    public void Rotate(float x, float y, float z) => localRotation = localRot * Mathf.Euler(x, y, z);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    /// <summary>Marks this transform and everything below it as moved.</summary>
    protected internal void SetDirty()
    {
        changeStamp++;
        // Children are visited even when this matrix is already stale, so that their change stamps
        // advance on each change too.
        if (worldDirty) { MarkChildren(); return; }
        worldDirty = true;
        MarkChildren();
    }

    private void MarkChildren()
    {
        foreach (var c in children) c.OnParentChanged();
    }

    /// <summary>Called when an ancestor moved or resized.</summary>
    protected virtual void OnParentChanged() => SetDirty();

    /// <summary>
    /// Moves this transform to the end of the new parent's children, or to the scene's roots for
    /// null. With worldPositionStays the local values are recomputed to keep the world placement;
    /// otherwise they stay as they are and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // Checked before anything changes, so a refused move leaves the tree intact. Passing the
        // transform itself is refused too.
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("A transform can't become a child of its own descendant.");

        // World matrix, active state and scene all depend on the old parent chain, so they must be
        // read before the links change.
        var world = worldPositionStays ? localToWorldMatrix : default;
        var wasActive = entity.activeInHierarchy;
        var oldScene = entity.scene;

        if (parentTransform is not null) parentTransform.children.Remove(this);
        else oldScene?.RemoveRoot(entity);

        parentTransform = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else (oldScene ?? EngineHost.RequireCurrent().SceneForNewObjects()).AddRoot(entity);

        if (worldPositionStays)
        {
            var parentWorld = newParent?.localToWorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            // A child of scale 1 at world x 14 moved under a parent at x 10 with scale 2 gets
            // local x 2 and scale 0.5. If the matrix can't be split into scale, rotation and
            // translation, the former local values remain.
            var local = world * inv;
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                localScl = s;
                localRot = r;
                ApplyLocalPositionAfterReparent(t);
            }
        }
        OnParentAssigned();
        // Needed because the fields above were written without their setters. Activation comes
        // last, so lifecycle callbacks see the finished placement.
        SetDirty();
        entity.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Lets a rect transform turn a kept world position into its own terms.</summary>
    protected virtual void ApplyLocalPositionAfterReparent(Vector3 local) => localPos = local;

    /// <summary>Called after the parent was replaced.</summary>
    protected virtual void OnParentAssigned() { }

    /// <summary>
    /// Only for a transform that is in no list yet: it unlinks nothing, checks for no cycle and
    /// triggers no lifecycle call.
    /// </summary>
    internal void SetParentNoActivation(Transform p)
    {
        parentTransform = p;
        p.children.Add(this);
        OnParentAssigned();
        SetDirty();
    }

    /// <summary>
    /// Skips SetDirty, so the caller has to mark the change itself.
    /// </summary>
    internal void SetLocalPositionRaw(Vector3 p) => localPos = p;
    internal Vector3 LocalPositionRaw => localPos;

    public int GetSiblingIndex()
    {
        if (parentTransform is not null) return parentTransform.children.IndexOf(this);
        return entity.scene?.RootIndexOf(entity) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) { entity.scene?.MoveRoot(entity, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        // The clamp uses the count after removal. With three children, int.MaxValue becomes 2, the
        // end of the remaining two; this is what SetAsLastSibling relies on.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        changeStamp++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Walked over spans of the path: scenes look children up every frame, and a split would allocate each time.
        var t = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform. The first child with a matching name is taken without backtracking: if a
            // second "a" holds the "b", the result is null.
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.entity.name)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Loops over a copy because each SetParent removes the child from this list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Copies the local values of another transform.</summary>
    protected internal virtual void CopyFrom(Transform other)
    {
        // Parent and children are not copied, so equal local values can still mean a different
        // world placement.
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        SetDirty();
    }

    /// <summary>The path from the root, names joined by '/'.</summary>
    public string GetPath()
    {
        // Names are pushed from here up to the root, and the stack hands them back root first, as
        // in "Root/Panel/Button". Find starts below its own transform, so drop the root's name
        // before searching from the root.
        var names = new Stack<string>();
        for (var t = this; t is not null; t = t.parentTransform) names.Push(t.entity.name);
        return string.Join('/', names);
    }
}
