using System.Numerics;

namespace Greywall.Engine;

public enum Space { World, Self }

/// <summary>Hears that a watched transform (or one above it) moved since its count was last read.</summary>
internal interface ITransformWatcher
{
    void Moved(Transform t);
}

/// <summary>
/// Position, rotation and scale of one scene object relative to its parent. World values are cached
/// and recomputed only after this transform or one above it changed.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();

    // World cache, recomputed on read after a change here or above. A dirty transform has only dirty
    // transforms below it (a clean one cleans its parents first), so marking stops where it finds one.
    bool worldDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;

    // Own changes plus the parent's count: a change anywhere above raises it without visiting every child.
    int ownChanges, changeCount;
    bool countDirty = true;

    // Told when the count goes from read to changed (a clean count has clean counts above it, so every change
    // above reaches it): the physics system learns which static colliders moved without reading them all.
    ITransformWatcher? watcher;
    int watchCount;
    internal bool moveQueued;

    internal void Watch(ITransformWatcher w)
    {
        watcher = w;
        watchCount++;
        _ = ChangeCount;
    }

    internal void Unwatch()
    {
        if (--watchCount <= 0) { watchCount = 0; watcher = null; }
    }

    /// <summary>Changes on every change that moves this transform in the world; read by the physics sync.</summary>
    public int ChangeCount
    {
        get
        {
            if (countDirty)
            {
                changeCount = unchecked(ownChanges + (parent?.ChangeCount ?? 0));
                countDirty = false;
            }
            return changeCount;
        }
    }

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public string name { get => gameObject.Name; set => gameObject.Name = value; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => localRotation.ToEuler(); set => LocalRotation = Engine.Rotation.Euler(value); }

    public Vector3 Position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        set
        {
            if (parent == null) { localPosition = value; }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles { get => Rotation.ToEuler(); set => Rotation = Engine.Rotation.Euler(value); }

    /// <summary>The scale as seen in the world, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Engine.Rotation.LookRotation(value); }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = Engine.Rotation.FromToRotation(Vector3.UnitX, value); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Engine.Rotation.FromToRotation(Vector3.UnitY, value); }

    /// <summary>Row-vector matrix from this transform's local space to world space.</summary>
    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return localToWorld; } }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) { Matrix4x4.Invert(LocalToWorld, out var inv); return Vector3.Transform(p, inv); }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 euler, Space space = Space.Self) => Rotate(Engine.Rotation.Euler(euler), space);
    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self) => Rotate(Engine.Rotation.AngleAxis(angle, axis), space);

    void Rotate(Quaternion q, Space space)
    {
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Engine.Rotation.AngleAxis(angle, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Engine.Rotation.LookRotation(dir, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true) => gameObject.SetParentInternal(newParent, worldPositionStays);

    internal void SetParentRaw(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.Name}' cannot become a child of its own descendant.");
        Vector3 pos = default; Quaternion rot = default; Vector3 lossy = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; lossy = LossyScale; }
        int count = ChangeCount;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // The count goes on from where it was under the old parent, so it never comes back to a value seen before.
        ownChanges = unchecked(count - (newParent?.ChangeCount ?? 0));
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        }
        MarkDirty();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a child by name, or by a path "a/b/c" of names below this transform.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in current.children)
                if (part.SequenceEqual(c.gameObject.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>Depth-first search of the whole subtree (this transform excluded) for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.Name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.Scene?.IndexOfRoot(gameObject) ?? 0;

    /// <summary>The slash-separated path from the scene root, starting with "/".</summary>
    public string Path => parent == null ? "/" + gameObject.Name : parent.Path + "/" + gameObject.Name;

    void MarkDirty()
    {
        ownChanges = unchecked(ownChanges + 1);
        worldDirty = true;
        if (!countDirty) { countDirty = true; watcher?.Moved(this); }
        MarkBelow();
    }

    void MarkBelow()
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.worldDirty && c.countDirty) continue;
            c.worldDirty = true;
            if (!c.countDirty) { c.countDirty = true; c.watcher?.Moved(c); }
            c.MarkBelow();
        }
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    public override string ToString() => $"Transform({gameObject.Name})";
}
