using Microsoft.Xna.Framework;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// World values are derived from the parent chain; the world matrix and its inverse are cached until a local
/// value here or up the chain changes.
/// </summary>
public class Transform
{
    private List<Transform> m_children = new();
    private Transform? m_parent;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix m_localToWorld = Matrix.Identity;
    private bool m_worldDirty = true;
    private Matrix m_worldToLocal = Matrix.Identity;
    private bool m_inverseDirty = true;
    private int m_version;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform? Parent => m_parent;

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set { m_localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { m_localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(m_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get => m_parent == null ? m_localPosition : Vector3.Transform(m_localPosition, m_parent.LocalToWorld);
        set => LocalPosition = m_parent == null ? value : Vector3.Transform(value, m_parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => m_parent == null ? m_localRotation : m_parent.Rotation * m_localRotation;
        set => LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The product of the scales up the chain (exact while no parent is rotated against a scaled child).</summary>
    public Vector3 LossyScale => m_parent == null ? m_localScale : m_parent.LossyScale * m_localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local +z in world space; a sprite's face looks along it.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix LocalToWorld
    {
        get
        {
            if (m_worldDirty)
            {
                Matrix local = LocalMatrix();
                m_localToWorld = m_parent == null ? local : local * m_parent.LocalToWorld;
                m_worldDirty = false;
            }
            return m_localToWorld;
        }
    }

    /// <summary>
    /// Counts changes that reach this transform's world matrix (its own values, an ancestor's, its parent). A
    /// version read right after <see cref="LocalToWorld"/> stays the same exactly while that matrix does.
    /// </summary>
    internal int Version => m_version;

    /// <summary>The inverse of <see cref="LocalToWorld"/>, cached with it: children placed in world space each step read it.</summary>
    public Matrix WorldToLocal
    {
        get
        {
            Matrix world = LocalToWorld;
            if (m_inverseDirty)
            {
                m_worldToLocal = Matrix.Invert(world);
                m_inverseDirty = false;
            }
            return m_worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Scale and rotation apply, translation does not.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    /// <summary>Turns the object so that its forward axis points at the target and its up axis leans to <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        Vector3 forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        forward.Normalize();
        Vector3 up = worldUp ?? Vector3.UnitY;
        Vector3 right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitX, forward);
        right.Normalize();
        up = Vector3.Cross(forward, right);
        var basis = new Matrix(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
        Rotation = Quaternion.CreateFromRotationMatrix(basis);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>A world position and a local rotation at once: the hierarchy below is marked changed once, not twice.</summary>
    internal void SetPositionAndLocalRotation(Vector3 position, Quaternion localRotation)
    {
        m_localPosition = m_parent == null ? position : Vector3.Transform(position, m_parent.WorldToLocal);
        m_localRotation = Quaternion.Normalize(localRotation);
        MarkDirty();
    }

    public int SiblingIndex
    {
        get => m_parent?.m_children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (m_parent != null)
            {
                m_parent.m_children.Remove(this);
                m_parent.m_children.Insert(Math.Clamp(value, 0, m_parent.m_children.Count), this);
            }
            else
            {
                SceneObject.Scene?.MoveRoot(SceneObject, value);
            }
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public Transform? Find(string name)
    {
        foreach (Transform child in m_children)
        {
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t != null; t = t.m_parent)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    /// <summary>Moves this object under a new parent (null: to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent.SceneObject.Name}'.");

        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 lossy = LossyScale;

        SceneObject.Runtime.Reparent(SceneObject, parent);

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(lossy.X, parentScale.X), Divide(lossy.Y, parentScale.Y), Divide(lossy.Z, parentScale.Z));
        }
        else
        {
            MarkDirty();
        }
    }

    internal void AttachTo(Transform? parent)
    {
        m_parent?.m_children.Remove(this);
        m_parent = parent;
        parent?.m_children.Add(this);
        MarkDirty();
    }

    internal List<Transform> Children => m_children;

    /// <summary>A copy of the local values, outside any hierarchy, for instancing.</summary>
    internal Transform CloneDetached()
    {
        var copy = (Transform)MemberwiseClone();
        copy.m_children = new List<Transform>();
        copy.m_parent = null;
        copy.m_worldDirty = true;
        copy.m_inverseDirty = true;
        copy.SceneObject = null!;
        return copy;
    }

    private static float Divide(float value, float by) => by == 0f ? value : value / by;

    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>Scale, then rotation, then translation: the rotation's rows scaled, the position under them (no full products).</summary>
    private Matrix LocalMatrix()
    {
        Matrix m = Matrix.CreateFromQuaternion(m_localRotation);
        Vector3 s = m_localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = m_localPosition.X; m.M42 = m_localPosition.Y; m.M43 = m_localPosition.Z;
        return m;
    }

    private void MarkDirty()
    {
        m_worldDirty = true;
        m_inverseDirty = true;
        m_version++;
        OnTransformChanged();
        // World matrices are worked out from the root down, so below a marked transform everything is marked already.
        foreach (Transform child in m_children)
        {
            if (!child.m_worldDirty) child.MarkDirty();
        }
    }
}
