/*
 * Holds a node of the object hierarchy and converts between local and world space. Only the local
 * position, rotation and scale are stored; world values are computed on each read by walking up
 * the Parent chain, and world setters convert back to local ones. SetParent keeps Parent, the
 * children lists and the scene's root list in agreement. Changes of placement end in Touch, which
 * raises Version through the whole subtree.
 */
using System.Numerics;

namespace Vessa.Platform;

/// <summary>
/// Placement of a scene object in its parent's space. Axes: right +x, up +y, forward +z.
/// Rotations are quaternions; Euler helpers are in degrees, applied z first, then x, then y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    /// <summary>
    /// Assigning these three fields directly skips Touch, so code that does so must call it
    /// afterwards.
    /// </summary>
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    /// <summary>
    /// Set only in SetParent, together with the parent's children list; null means the object has
    /// no parent and sits at the top.
    /// </summary>
    public Transform? Parent { get; private set; }

    public Transform Root => Parent?.Root ?? this;

    public int ChildCount => children.Count;

    /// <summary>Children in order; read-only view.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Bumped on every change of this transform or one of its parents' placement; lets caches notice.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Normalizing keeps the quaternion at unit length, so it adds no scaling to the matrix
            // built from it.
            localRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Touch();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Platform.EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = Platform.EulerAngles.ToQuaternion(value);
    }

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost factor applies first: scale, then rotation, then
            // translation. Without rotation, x = 1 with scale 2 and position 5 becomes 7.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        // Inverse of the getter. Under an unrotated parent at x = 10 with scale 2, setting world x
        // = 16 stores local x = 3.
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        // Removes the parent's turn from the world rotation: under a parent yawed 90 degrees, a
        // world yaw of 120 is stored as 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Platform.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Platform.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the vector's length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Looks at direct children only, in order, and returns the first whose name matches exactly.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// A parentless transform takes its index from the scene's roots; without a scene either, the
    /// result is 0.
    /// </summary>
    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent.children.Add(this);
        }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        // Both fields are written first, so Version rises once instead of twice.
        Touch();
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform itself, so a transform counts as its own child;
        // SetParent relies on that to refuse itself as parent.
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (none: to the scene's root).
    /// With <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the current parent again changes neither sibling order nor Version.
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{parent.Name}\".");
        }

        // World values must be read before Parent changes, because they are computed through the
        // old parent chain.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var wasActive = SceneObject.ActiveInHierarchy;
        if (Parent is null)
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
        else
        {
            Parent.children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }
        else
        {
            parent.children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            // The setters now convert through the new parent, which gives local values that
            // reproduce the old placement.
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world 6 under 2 gives 3. An axis where
            // the parent's scale is 0 takes the world value, avoiding a division by zero.
            localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        // Covers the direct scale write, and the case where local values stay but the world
        // placement changes with the parent.
        Touch();
        // The new parent chain can switch the object on or off, so the refresh runs only when the
        // state differs from before the move.
        if (wasActive != SceneObject.ActiveInHierarchy)
        {
            SceneObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>
    /// Drops the list entry only; the child's own Parent is left as it was.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    /// <summary>
    /// Descendants are bumped too, since their world placement depends on this one. One operation
    /// may raise Version several times, so compare for a difference, not for a step of one.
    /// </summary>
    private void Touch()
    {
        Version++;
        foreach (var child in children)
        {
            child.Touch();
        }
    }
}
