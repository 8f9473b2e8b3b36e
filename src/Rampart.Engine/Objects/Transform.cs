using System.Numerics;

namespace Rampart.Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the derived world values.
/// Matrices use row vectors (<c>world = local * parentWorld</c>), as System.Numerics does.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => sceneObject = owner;

    public SceneObject sceneObject { get; }

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> children => _children;

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 localEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => localRotation = Angles.Euler(value);
    }

    /// <summary>World rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 eulerAngles
    {
        get => Angles.ToEuler(rotation);
        set => rotation = Angles.Euler(value);
    }

    /// <summary>The transform's own +Z axis in world space (unit length).</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The transform's own +Y axis in world space (unit length).</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>The transform's own +X axis in world space (unit length).</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                _localToWorld = parent is null ? localMatrix : localMatrix * parent.localToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, parent.rotation);
        set => localRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.rotation));
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parent is null ? _localScale : _localScale * parent.lossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>
    /// Turns by Euler angles in degrees (applied z, then x, then y), about the world's axes when
    /// <paramref name="relativeToWorld"/>, else about this transform's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToWorld = false)
    {
        var turn = Angles.Euler(eulerDegrees);
        if (relativeToWorld) rotation = Quaternion.Concatenate(rotation, turn);
        else localRotation = Quaternion.Concatenate(turn, _localRotation);
    }

    /// <summary>
    /// Moves by <paramref name="offset"/>: along the world's axes when <paramref name="relativeToWorld"/>, else
    /// along this transform's own axes (by its rotation; its scale does not stretch the move).
    /// </summary>
    public void Translate(Vector3 offset, bool relativeToWorld = false) =>
        position += relativeToWorld ? offset : Vector3.Transform(offset, rotation);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null for the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{sceneObject.name}' under its own descendant '{newParent!.sceneObject.name}'");

        var wasActive = sceneObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        if (newParent is not null) SetScene(this, newParent.root.sceneObject.scene);

        if (worldPositionStays)
        {
            _localPosition = newParent is null ? worldPos : Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
            _localRotation = newParent is null ? worldRot : Quaternion.Concatenate(worldRot, Quaternion.Inverse(newParent.rotation));
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        MarkDirty();
        if (wasActive != sceneObject.activeInHierarchy) sceneObject.world.OnHierarchyActivationChanged(sceneObject);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in t._children)
                if (child.sceneObject.name == part) { next = child; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The path of names from the root to this transform.</summary>
    public string GetPath() => parent is null ? sceneObject.name : parent.GetPath() + "/" + sceneObject.name;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent._children.Remove(this);
        parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
    }

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? 0;

    // The whole moved hierarchy joins the new scene, so that a part detached from it later stays there.
    private static void SetScene(Transform t, Scenes.Scene scene)
    {
        t.sceneObject.scene = scene;
        foreach (var child in t._children) SetScene(child, scene);
    }

    internal void DetachForDestroy()
    {
        parent?._children.Remove(this);
        parent = null;
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var child in _children) child.MarkDirty();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
