/*
 * Stores placement relative to the parent and derives world values by walking up the parent chain.
 * Setters that take world values convert them to local ones first, so the local position, rotation
 * and scale are the state and the world matrix is only a cache. Every change of these goes through
 * MarkDirty, which invalidates the caches of the whole subtree; the matrix is rebuilt on the next
 * read. Vectors are rows, so matrix products read left to right, local before parent. Parent and
 * children links are two sides of one relation and must change together.
 */
using System.Numerics;

namespace Korvex.Engine.Core;

/// <summary>
/// Position, rotation and scale of an entity relative to its parent. x right, y up, z forward;
/// Euler angles are degrees applied z first, then x, then y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix4x4 cachedWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    internal Transform(Entity entity) => this.entity = entity;

    /// <summary>The entity this transform places.</summary>
    public Entity entity { get; }

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform root => parent?.root ?? this;

    /// <summary>Grows whenever this transform moves in the world (its own change or a parent's), so systems can tell their own writes from a teleport.</summary>
    public int version { get; private set; }

    public Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            EnsureFinite(value, nameof(localPosition));
            m_localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Normalized on write, so rounding errors do not build up over repeated rotations.
    /// </summary>
    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            EnsureFinite(value, nameof(localScale));
            m_localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => ToEuler(m_localRotation);
        set => localRotation = FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Scale comes first, then rotation, then translation. Another order would let the
                // scale stretch the offset or skew the rotated axes.
                var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
                // Reading the parent's matrix rebuilds any dirty ancestor on the way up.
                cachedWorld = parent is null ? local : local * parent.localToWorldMatrix;
                worldDirty = false;
            }
            return cachedWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, as with a scale of 0 on one axis, yields identity instead
    /// of throwing.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        // Needs only the parent's matrix, so reading a position does not rebuild this transform's
        // own cache.
        get => parent is null ? localPosition : Vector3.Transform(m_localPosition, parent.localToWorldMatrix);
        set
        {
            EnsureFinite(value, nameof(position));
            m_localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(Quaternion.Concatenate(m_localRotation, parent.rotation));
        // Concatenate applies its first argument first, so undoing the parent's turn last leaves
        // the local part. With a parent at yaw 90 and a wanted world yaw of 120, the local yaw is
        // 30.
        set => localRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.rotation));
    }

    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parent is null ? localScale : m_localScale * parent.lossyScale;

    /// <summary>
    /// The axes come from rotation alone, so scale does not change their length.
    /// </summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    /// <summary>
    /// Directions are only rotated; unlike points, they ignore position and scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>
    /// A local delta is turned but not scaled: at yaw 90, (0, 0, 1) moves the entity one world unit
    /// along +x.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) => position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about the local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = FromEuler(eulerDegrees);
        if (worldSpace)
        {
            // The new turn follows the existing one and so acts about world axes. The local branch
            // applies it first, which makes it act about the entity's own axes.
            rotation = Quaternion.Concatenate(rotation, q);
        }
        else
        {
            localRotation = Quaternion.Concatenate(q, m_localRotation);
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        // Swings the offset from the pivot, then turns the entity by the same amount. From (1, 0,
        // 0), 90 degrees about +y at the origin leads to (0, 0, -1).
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Concatenate(rotation, q);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target within a millionth of a unit gives no usable direction, so the rotation stays
        // unchanged.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = LookRotation(dir, worldUp);
    }

    /// <summary>Rotation whose forward (+z) points along <paramref name="forward"/> with up as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Up is zero or nearly parallel to forward, so the cross product has no usable direction.
        // World y replaces it, or world x when forward itself is almost vertical.
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the basis axes (row-vector convention).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Re-parents, keeping the world placement unless <paramref name="worldPositionStays"/> is false.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        // The walk starts at the new parent itself, so it also rejects parenting a transform to
        // itself. A cycle would make every walk up the chain endless.
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{entity.name}' cannot become a child of its own descendant '{newParent!.entity.name}'");
            }
        }
        // Must be read before the links change, because these getters go through the current
        // parent.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            localRotation = parent is null ? worldRot : Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.rotation));
            var ps = parent?.lossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scaled by 2 becomes a local scale of 3.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            position = worldPos;
        }
        // Needed when the local values are kept, since the new parent alone changes the world
        // placement.
        MarkDirty();
        entity.OnParentChanged();
    }

    /// <summary>
    /// A transform without a parent reports 0.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }
        parent.children.Remove(this);
        // The index counts the siblings without this one, which was just removed. Among four
        // children, int.MaxValue is clamped to 3, the last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Searches direct children only and returns the first match in sibling order.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children)
        {
            if (c.entity.name == childName)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Builds the rotation of Euler angles (degrees): z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Mathf.Deg2Rad, degrees.X * Mathf.Deg2Rad, degrees.Z * Mathf.Deg2Rad);

    /// <summary>Reads a rotation back as Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the column-vector rotation matrix R = Ry * Rx * Rz.
        var m12 = 2f * (y * z - w * x);
        var sinX = Math.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        // Within about 0.26 degrees of straight up or down, y and z turn about nearly the same
        // axis and cannot be told apart. All of the turn goes to y: (90, 30, 10) reads back as
        // about (90, 20, 0).
        if (MathF.Abs(sinX) > 0.99999f)
        {
            ex = MathF.Asin(sinX);
            ez = 0f;
            var m20 = 2f * (x * z - w * y);
            var m00 = 1f - 2f * (y * y + z * z);
            ey = MathF.Atan2(-m20, m00);
        }
        else
        {
            ex = MathF.Asin(sinX);
            var m10 = 2f * (x * y + w * z);
            var m11 = 1f - 2f * (x * x + z * z);
            var m02 = 2f * (x * z + w * y);
            var m22 = 1f - 2f * (x * x + y * y);
            // Both arguments carry the same factor, the cosine of x, which Atan2 cancels.
            ez = MathF.Atan2(m10, m11);
            ey = MathF.Atan2(m02, m22);
        }
        return new Vector3(Mathf.Repeat360(ex * Mathf.Rad2Deg), Mathf.Repeat360(ey * Mathf.Rad2Deg), Mathf.Repeat360(ez * Mathf.Rad2Deg));
    }

    /// <summary>
    /// Leaves the local values and version as they are and does not call OnParentChanged.
    /// </summary>
    internal void DetachFromParentSilently()
    {
        parent?.children.Remove(this);
        parent = null;
        worldDirty = true;
    }

    /// <summary>
    /// Writes the fields directly, so the subtree is marked once instead of three times. The parent
    /// is not copied.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        m_localPosition = other.localPosition;
        m_localRotation = other.localRotation;
        m_localScale = other.localScale;
        MarkDirty();
    }

    /// <summary>
    /// Does not stop at children that are already dirty, because their version must still grow. One
    /// operation may raise version several times, so compare it for change, not as a count of
    /// moves.
    /// </summary>
    private void MarkDirty()
    {
        worldDirty = true;
        version++;
        foreach (var c in children)
        {
            c.MarkDirty();
        }
    }

    /// <summary>
    /// Dividing by a parent scale of 0 would give a non-finite value that the localScale setter
    /// rejects, so the world scale is kept instead.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Setters call this before writing, so a rejected value leaves the transform unchanged.
    /// </summary>
    private static void EnsureFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentException($"{what} must be finite, got {v}", what);
        }
    }
}
