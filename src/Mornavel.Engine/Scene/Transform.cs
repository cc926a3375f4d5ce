using System.Numerics;

namespace Mornavel.Engine.Scene;

/// <summary>
/// Placement of a <see cref="SceneObject"/> and its place in the hierarchy. Local values are relative to the
/// parent: position, Euler angles in degrees (applied about z, then x, then y) and a non-uniform scale (zero and
/// negative allowed). The world placement is derived from them and cached until something above changes.
/// Points transform as row vectors: world = local * LocalToWorldMatrix.
/// </summary>
public sealed class Transform
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (this transform for a root object).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>The children in their order (drawing and lookup follow it).</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent as Euler angles in degrees, kept as set (not wrapped into 0..360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEulerAngles;
        set
        {
            _localEulerAngles = value;
            _localRotation = FromEuler(value);
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent. Setting it stores the matching Euler angles in 0..360.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEulerAngles = ToEuler(_localRotation);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent, per axis; zero and negative values are allowed.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Maps local points to world points.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    /// <summary>Maps world points to local points. An axis scaled to zero maps to zero rather than to infinity.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get { UpdateWorld(); return _worldToLocal; }
    }

    /// <summary>World position. Setting it moves the object so that its origin lands there.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation: the local rotations chained up to the root.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>World rotation as Euler angles in degrees, 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale along the object's own axes; exact unless a rotated parent is scaled non-uniformly.</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            // The linear part is S * R(world); removing R leaves the scale on the diagonal.
            var unrotated = _localToWorld * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_worldRotation));
            return new Vector3(unrotated.M11, unrotated.M22, unrotated.M33);
        }
    }

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    /// <summary>A world point in this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>A local direction in world space (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>A world direction in local space (rotation only, length kept).</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root), as the last child.
    /// With <paramref name="keepWorldPlacement"/> the local values are recomputed so the object stays where it
    /// is on screen; otherwise the local values are kept and the object moves with its new parent.
    /// </summary>
    /// <exception cref="InvalidOperationException">The parent is this object, one of its descendants, or destroyed.</exception>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        if (parent != null)
        {
            if (parent.SceneObject.IsDestroyed) throw new InvalidOperationException("cannot parent to a destroyed object");
            for (var t = parent; t != null; t = t._parent)
            {
                if (t == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of itself or of its own descendant");
            }
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPlacement)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPlacement)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation)));
                var ps = parent.LossyScale;
                _localScale = new Vector3(
                    ps.X != 0 ? worldScale.X / ps.X : _localScale.X,
                    ps.Y != 0 ? worldScale.Y / ps.Y : _localScale.Y,
                    ps.Z != 0 ? worldScale.Z / ps.Z : _localScale.Z);
            }
            _localEulerAngles = ToEuler(_localRotation);
        }
        MarkDirty();
        SceneObject.OnHierarchyChanged();
    }

    /// <summary>Index among the parent's children (among the roots' order for a root: always 0).</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this object to a place among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name or by a path of names joined by "/" (first match in child order), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.SceneObject.Name == part && !c.SceneObject.IsDestroyed) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Whether <paramref name="ancestor"/> is this transform or above it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    /// <summary>The rotation of Euler angles in degrees (about z, then x, then y).</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>Euler angles in degrees, each in 0..360, of a rotation (inverse of <see cref="FromEuler"/>).</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        // m = Rz * Rx * Ry: m32 = -sin x; m31, m33 give y; m12, m22 give z.
        var sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Looking straight up or down: z and y turn about the same axis; put it all in y.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0f : d;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        if (_worldDirty) return; // a dirty transform's descendants are dirty already
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        var local = LocalMatrix;
        var localInverse = Matrix4x4.CreateTranslation(-_localPosition)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_localRotation))
            * Matrix4x4.CreateScale(SafeInverse(_localScale.X), SafeInverse(_localScale.Y), SafeInverse(_localScale.Z));
        if (_parent == null)
        {
            _localToWorld = local;
            _worldToLocal = localInverse;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldToLocal = _parent.WorldToLocalMatrix * localInverse;
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        }
        _worldDirty = false;
    }

    private static float SafeInverse(float v) => v == 0 ? 0 : 1f / v;
}
