using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and
/// the parent/children links of the scene graph. Angles are degrees; Euler angles apply Z, then X,
/// then Y. The local-to-world matrix is cached: a change marks the transform and everything below
/// it stale (stopping at parts already stale, so that a stale transform always has stale
/// children), and the next read recomputes only the stale part of the chain.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private protected Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private bool _stale = true;

    internal Transform() { }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkStale();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Local to parent: scale, then rotate, then translate.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_stale)
            {
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _stale = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Marks this transform and everything below it for recomputation.</summary>
    private protected void MarkStale()
    {
        if (_stale) return;
        _stale = true;
        foreach (var child in _children) child.MarkStale();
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
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAnglesInWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The product of the scales up the chain (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to a root of the scene it is in, so
    /// a child taken out of a persistent object stays persistent).
    /// With <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as
    /// they were; without it the local values stay and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{SceneObject.Name}' was destroyed.");
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new ArgumentException("The parent was destroyed.", nameof(parent));
            if (parent.World != World) throw new ArgumentException("The parent belongs to another world.", nameof(parent));
            for (var t = parent; t is not null; t = t._parent)
                if (t == this) throw new ArgumentException("An object cannot be parented under itself or its children.", nameof(parent));
        }
        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (keepWorldPlacement) (position, rotation, scale) = (Position, Rotation, LossyScale);

        var scene = SceneObject.Scene ?? World.Scenes.ActiveScene;
        Unlink();
        _parent = parent;
        if (parent is null) World.Scenes.AddRoot(SceneObject, scene);
        else parent._children.Add(this);

        if (keepWorldPlacement)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        MarkStale();
        SceneObject.RefreshActivation();
    }

    private static float Divide(float value, float by) => by == 0 ? value : value / by;

    private void Unlink()
    {
        if (_parent is null) World.Scenes.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
    }

    internal void DetachForDestroy()
    {
        Unlink();
        _parent = null;
    }

    public int GetSiblingIndex() => _parent is null ? World.Scenes.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    /// <summary>Moves this object among its siblings; drawing and child order follow it.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a relative path of child names ("panel/ok/label"), inactive ones included.</summary>
    public Transform? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }
}
