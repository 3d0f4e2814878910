using System.Numerics;

namespace CityBus.Engine;

/// <summary>Position, rotation and scale relative to the parent, and the parent-child tree.</summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    internal readonly List<Transform> children = new(0);

    // World matrix cache, good while the version it was made at stands. A change bumps only the transform's own
    // count; the tree below sees it through the sum, so moving an object of many parts touches one transform.
    private Matrix4x4 world = Matrix4x4.Identity;
    private int worldVersion = -1;
    private int ownVersion;
    // The runtime's physics, looked up once: moving thousands of cars a frame then reads their transforms only.
    private PhysicsWorld? physics;

    /// <summary>
    /// Grows on every change of this transform or one above it (its own count plus its parent's version); lets
    /// physics skip unmoved colliders.
    /// </summary>
    public int Version
    {
        get
        {
            int v = ownVersion;
            for (var p = parentTransform; p is not null; p = p.parentTransform) v = unchecked(v + p.ownVersion);
            return v;
        }
    }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, worldPositionStays: true);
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

    public Vector3 localPosition { get => localPos; set { localPos = value; Invalidate(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Invalidate(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRot);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            int v = Version;
            if (v != worldVersion)
            {
                var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
                world = parentTransform is null ? local : local * parentTransform.localToWorldMatrix;
                worldVersion = v;
            }
            return world;
        }
    }

    public Vector3 position
    {
        get => parentTransform is null ? localPos : localToWorldMatrix.Translation;
        set
        {
            if (parentTransform is null) { localPosition = value; return; }
            Matrix4x4.Invert(parentTransform.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        // System.Numerics composes right to left: the child's own turn first, then the parent's.
        get => parentTransform is null ? localRot : Quaternion.Normalize(parentTransform.rotation * localRot);
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale along each axis, ignoring shear.</summary>
    public Vector3 lossyScale => parentTransform is null ? localScl : localScl * parentTransform.lossyScale;

    // Engine convention: +Z forward, +Y up, +X right (left-handed like most game engines' editors).
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : Vector3.Transform(delta, rotation);

    /// <summary>Rotates by euler degrees around the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Rotates about an axis of the object's own frame.</summary>
    public void Rotate(Vector3 axis, float degrees) => localRotation = localRot * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(worldPoint, inv);
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the top), as its last child. With
    /// <paramref name="worldPositionStays"/> the object keeps its world position and rotation, and a UI object
    /// keeps its rectangle on screen; moved back to the parent it came from, a UI object gets its own layout
    /// and sibling place back. Without it the local values stay and the object follows its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor");
        var worldPos = position;
        var worldRot = rotation;
        var ui = IsAttached ? gameObject.GetComponent<RectTransform>() : null;
        var placement = worldPositionStays && ui is not null ? ui.CapturePlacement() : default;
        int before = Version;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        Reparented(before);
        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            ui?.KeepPlacement(placement, newParent);
        }
        else ui?.ForgetOrigin();
        if (IsAttached) gameObject.runtime.OnParentChanged(gameObject);
    }

    /// <summary>Detaches from the parent without life-cycle calls (used while destroying).</summary>
    internal void SetParentQuiet(Transform? newParent)
    {
        int before = Version;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        Reparented(before);
    }

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (parentTransform is null) return;
        parentTransform.children.Remove(this);
        parentTransform.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parentTransform is null) return;
        parentTransform.children.Remove(this);
        parentTransform.children.Insert(0, this);
    }

    private void Invalidate()
    {
        ownVersion++;
        // Lets physics queries skip re-reading every collider when nothing has moved.
        if (IsAttached) (physics ??= gameObject.runtime.Physics).transformChanges++;
    }

    /// <summary>Under a new parent the version must still grow (here and below), though the parent's may be lower.</summary>
    private void Reparented(int before)
    {
        int after = Version;
        ownVersion = unchecked(ownVersion + Math.Max(1, before - after + 1));
        if (IsAttached) gameObject.runtime.Physics.transformChanges++;
    }
}
