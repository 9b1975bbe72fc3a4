using System.Numerics;
using Velkorin.Engine.Scenes;

namespace Velkorin.Engine.Core;

/// <summary>
/// An object of a scene: a name, tag, layer and active flag, a place in the hierarchy, a placement relative
/// to its parent, and the components attached to it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<SceneComponent> _components = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _placementDirty = true;
    private bool _activeSelf = true;

    internal SceneObject(World world, string name, Scene scene)
    {
        World = world;
        Name = name;
        Scene = scene;
    }

    /// <summary>The world that runs this object.</summary>
    public World World { get; }

    /// <summary>The scene the object belongs to (the kept-alive scene once marked to survive loads).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>A free tag that searches can use (for example "MainCamera").</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>The layer index, see <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The direct children, in order of attachment.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The attached components, in order of attachment.</summary>
    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True once the object was destroyed (or marked for destruction at the end of this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    // ---------------------------------------------------------------- placement

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Setting a placement to what it already is, bit for bit, marks nothing: the recalculation would give the
            // same matrices (a posed crowd sets many limbs to their resting values every frame).
            if (!Bits.Same(_localPosition, value))
            {
                _localPosition = value;
                InvalidatePlacement();
            }
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var normalized = Quaternion.Normalize(value);
            if (!Bits.Same(_localRotation, normalized))
            {
                _localRotation = normalized;
                InvalidatePlacement();
            }
        }
    }

    /// <summary>
    /// Sets the rotation relative to the parent from a quaternion the caller made of unit length (a turn about one
    /// axis from a sine and cosine), as it is: <see cref="LocalRotation"/> would normalise it again, which moves at
    /// most its last bits and costs a square root and a division (a crowd's pose turns thousands of limbs a frame).
    /// </summary>
    public void SetUnitLocalRotation(Quaternion unit)
    {
        if (!Bits.Same(_localRotation, unit))
        {
            _localRotation = unit;
            InvalidatePlacement();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!Bits.Same(_localScale, value))
            {
                _localScale = value;
                InvalidatePlacement();
            }
        }
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get
        {
            // A root object's world position is its own: no need to work out (or wait for) its matrix.
            if (Parent is null)
            {
                return _localPosition;
            }

            var m = LocalToWorld;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get
        {
            UpdatePlacement();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>
    /// Scale in the world: the length in the world of each of the object's axes, with the sign of its local scale.
    /// Exact unless an unevenly scaled ancestor is turned against the object, which skews it.
    /// </summary>
    public Vector3 Scale => WithSigns(AxisLengths(LocalToWorld), _localScale);

    /// <summary>The object's forward direction in the world (local +Z).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's up direction in the world (local +Y).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's right-hand direction in the world (forward × up, local −X).</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    /// <summary>Matrix from the object's space to the world (row vectors: p' = p × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdatePlacement();
            return _localToWorld;
        }
    }

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPlacement(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Transforms a point from the object's space to the world.</summary>
    public Vector3 PointToWorld(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Transforms a world point into the object's space.</summary>
    public Vector3 PointToLocal(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Turns the object so its forward points at a world point (keeping up as close to +Y as it can).</summary>
    public void LookAt(Vector3 target) => Rotation = Placement.LookRotation(target - Position, Vector3.UnitY);

    private void InvalidatePlacement()
    {
        if (_placementDirty)
        {
            return;
        }

        _placementDirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].InvalidatePlacement();
        }
    }

    private void UpdatePlacement()
    {
        if (!_placementDirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Concatenate(_localRotation, Parent.Rotation);
        }

        _placementDirty = false;
    }

    // ---------------------------------------------------------------- hierarchy and activity

    /// <summary>Turns the object on or off; components below it get their enable or disable hooks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActivity();
    }

    /// <summary>
    /// Moves the object under another parent (or to the root of its scene), keeping its world position, rotation and
    /// <see cref="Scale"/> when asked. The scale is kept exactly unless the new parent is scaled unevenly and turned
    /// against the object: a skew a local scale cannot express, so the axis lengths are kept and the skew dropped.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = Scale;
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.Scene, Scene))
            {
                MoveToScene(parent.Scene);
            }
        }

        _placementDirty = false;
        InvalidatePlacement();
        if (keepWorldPlacement)
        {
            Position = position;
            Rotation = rotation;
            KeepScale(scale);
        }

        RefreshActivity();
    }

    private void KeepScale(Vector3 scale)
    {
        // The axis lengths the new parent gives a unit local scale; the local scale makes up the rest. Under a
        // parent of zero scale nothing can be kept, so that axis keeps its local scale.
        LocalScale = Vector3.One;
        var unit = AxisLengths(LocalToWorld);
        LocalScale = new Vector3(
            unit.X > 1e-12f ? scale.X / unit.X : scale.X,
            unit.Y > 1e-12f ? scale.Y / unit.Y : scale.Y,
            unit.Z > 1e-12f ? scale.Z / unit.Z : scale.Z);
    }

    // Rows of a row-vector matrix are the images of the local x, y and z axes.
    private static Vector3 AxisLengths(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    private static Vector3 WithSigns(Vector3 lengths, Vector3 signs) => new(
        signs.X < 0 ? -lengths.X : lengths.X,
        signs.Y < 0 ? -lengths.Y : lengths.Y,
        signs.Z < 0 ? -lengths.Z : lengths.Z);

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MoveToScene(scene);
        }
    }

    internal void AttachInitialParent(SceneObject? parent)
    {
        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
    }

    internal void DetachFromHierarchy()
    {
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
    }

    private void RefreshActivity()
    {
        var now = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        for (var i = 0; i < _components.Count; i++)
        {
            World.Lifecycle.OnActivityChanged(_components[i]);
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActivity();
        }
    }

    // ---------------------------------------------------------------- components

    /// <summary>
    /// Attaches a component (set its scene data in an object initializer first). Its creation and enable hooks run
    /// now when the object is active, or when the scene or copy being built is complete.
    /// </summary>
    public T Add<T>(T component)
        where T : SceneComponent
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        }

        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.OnAttached(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of type T on this object; throws a configuration error when there is none.</summary>
    public T Require<T>()
        where T : class
        => Get<T>() ?? throw new MissingComponentException(this, typeof(T));

    /// <summary>Looks for a component of type T on this object.</summary>
    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = Get<T>();
        return component is not null;
    }

    /// <summary>First component of type T on this object or below it (depth first), active objects only unless asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetInParents<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.Get<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type T on this object and below it to the list.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].GetAllInChildren(results, includeInactive);
        }
    }

    /// <summary>The direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name)
            {
                return _children[i];
            }
        }

        return null;
    }

    /// <summary>Marks the object to survive scene loads (it moves to the kept-alive scene); roots only.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException($"Only a root object can be kept across scene loads (\"{Name}\" has a parent).");
        }

        World.Scenes.KeepAlive(this);
    }

    /// <summary>
    /// Destroys the object and everything below it at the end of this frame. Until then it is marked (see
    /// <see cref="IsDestroyed"/>, searches skip it) but keeps this frame's remaining ticks, late ticks and routines;
    /// at the end of the frame its components get their disable and destroy hooks, children before parents.
    /// </summary>
    public void Destroy() => World.Lifecycle.MarkForDestruction(this);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
