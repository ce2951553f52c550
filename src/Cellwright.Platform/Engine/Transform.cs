using System.Numerics;

namespace Cellwright.Platform.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Widgets use x/y in canvas pixels
/// (y grows downwards); 3D objects use all three axes.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new();

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }

    private Vector3 localPositionField = Vector3.Zero;
    private Quaternion localRotationField = Quaternion.Identity;
    private Vector3 localScaleField = Vector3.One;

    // Change stamps (the world's tree stamp at the time): the last change of this object's own placement,
    // activity or components, and the last change anywhere in its subtree. Caches of the widget tree
    // (hit testing, draw order) compare them to know what they may reuse.
    internal long selfStamp;
    internal long subtreeStamp;
    // The last time a component came or went, or an object came, went or moved, in this subtree.
    internal long structureStamp;
    // Whether the subtree holds any collider at all (active or not), as of colliderScanStamp.
    internal long colliderScanStamp;
    internal bool hasColliderBelow;

    // LocalToCanvas as computed at canvasStamp; good while nothing on the way up has changed since.
    internal System.Numerics.Matrix3x2 canvasMatrix;
    internal long canvasStamp;

    // The last change of a widget's or panel's alpha on this object.
    internal long alphaStamp;

    // The clip of the panels above (Panel.TryGetClip) as found at clipStamp.
    internal long clipStamp;
    internal bool clipAny;
    internal UI.Rect clipFound;

    // The last time one of its children was shown, hidden or moved among its siblings.
    internal long childrenStamp;
    // The children the hit test looks into (shown, holding a collider), as found at hitChildrenStamp.
    internal List<Transform>? hitChildren;
    internal long hitChildrenStamp;

    // The hit test's answer for this subtree, kept for the point it was asked at (see WidgetTree.HitTest).
    internal long hitStamp;
    internal System.Numerics.Vector2 hitPoint;
    internal UI.Collider? hitBest;
    internal int hitLayer, hitDepth;

    internal Transform(GameObject owner) => gameObject = owner;

    /// <summary>
    /// Whether neither this object nor any above it changed its own placement, activity or components
    /// since <paramref name="stamp"/> (0: nothing was kept). Reaching <paramref name="stopAt"/> on the way up
    /// counts as a change.
    /// </summary>
    internal bool UnchangedUpTheTreeSince(long stamp, Transform? stopAt = null)
    {
        if (stamp == 0) return false;
        for (var t = this; t != null; t = t.parent)
            if (t == stopAt || t.selfStamp > stamp) return false;
        return true;
    }

    public Vector3 localPosition
    {
        get => localPositionField;
        set
        {
            if (value == localPositionField) return;
            localPositionField = value;
            MarkChanged(keepsDrawOrder: true);
        }
    }

    public Quaternion localRotation
    {
        get => localRotationField;
        set
        {
            if (value == localRotationField) return;
            localRotationField = value;
            MarkChanged(keepsDrawOrder: true);
        }
    }

    public Vector3 localScale
    {
        get => localScaleField;
        set
        {
            if (value == localScaleField) return;
            localScaleField = value;
            MarkChanged(keepsDrawOrder: true);
        }
    }

    /// <summary>Something of this object that places, shows or hides it (or its subtree) changed: stamps it and its parents.</summary>
    internal void MarkChanged() => MarkChanged(keepsDrawOrder: false);

    /// <summary>As <see cref="MarkChanged()"/>; a change of placement alone (moved, turned, resized) leaves the draw order as it was.</summary>
    internal void MarkChanged(bool keepsDrawOrder)
    {
        var world = gameObject.world;
        long stamp = world.NextTreeStamp();
        if (!keepsDrawOrder) world.MarkOrderChanged();
        selfStamp = stamp;
        for (var t = this; t != null; t = t.parent) t.subtreeStamp = stamp;
    }

    /// <summary>The children of this object changed (one came, went or moved among them).</summary>
    private void MarkSubtreeChanged()
    {
        var world = gameObject.world;
        long stamp = world.NextTreeStamp();
        world.MarkOrderChanged();
        for (var t = this; t != null; t = t.parent) t.subtreeStamp = t.structureStamp = stamp;
    }

    /// <summary>A component came or went on this object, or it came, went or moved in the tree.</summary>
    internal void MarkStructureChanged()
    {
        MarkChanged();
        long stamp = subtreeStamp;
        for (var t = this; t != null; t = t.parent) t.structureStamp = stamp;
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public void SetParent(Transform? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{gameObject.name} can't be parented under its own child");
        bool wasActive = gameObject.activeInHierarchy;
        parent?.children.Remove(this);
        parent?.MarkSubtreeChanged();
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.world.OnHierarchyChanged();
        MarkStructureChanged();
        gameObject.world.OnParentChanged(gameObject, newParent == null);
        gameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.world.RootIndexOf(gameObject);

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
        MarkChanged();
        parent.childrenStamp = subtreeStamp;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        MarkChanged();
        parent.childrenStamp = subtreeStamp;
    }

    /// <summary>Euler angles in degrees (X, Y, Z), applied as Z, then X, then Y like a phone engine does.</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? local : local * parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.localToWorldMatrix);
        set
        {
            if (parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => parent == null ? localRotation : parent.rotation * localRotation;
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>Product of the scales up the chain (rotation ignored: widgets scale uniformly).</summary>
    public Vector3 lossyScale => parent == null ? localScale : localScale * parent.lossyScale;

    /// <summary>Turns the object about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRotation * FromEuler(eulerDegrees);

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public static Quaternion FromEuler(Vector3 deg)
    {
        const float toRad = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * toRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * toRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * toRad);
        // a * b turns by b first, then by a: this is Z, then X, then Y.
        return qy * qx * qz;
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        static float Wrap(float d) => d < 0 ? d + 360f : d;
        return new Vector3(Wrap(x * toDeg), Wrap(y * toDeg), Wrap(z * toDeg));
    }
}
