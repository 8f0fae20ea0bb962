using System.Numerics;

namespace Orvalith.Engine;

/// <summary>
/// A node of the scene: a name, a transform relative to its parent, an active flag, a layer and components.
/// Objects without a parent are roots of the scene that is being built (during a scene load) or the active one.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new(2);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private SceneObject? _parent;
    private int _layer;

    public SceneObject(string name, SceneObject? parent = null) : this(name, parent, null) { }

    internal SceneObject(string name, SceneObject? parent, Scene? scene)
    {
        Name = name ?? "";
        Engine = GameEngine.Current ?? throw new InvalidOperationException("A scene object needs a running GameEngine (GameEngine.Current is not set).");
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot add '{name}' under destroyed object '{parent.Name}'.");
            Scene = parent.Scene;
            _parent = parent;
            _layer = parent._layer;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            Scene = scene ?? Engine.Scenes.CreationScene;
            Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public Scene Scene { get; private set; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept alive (with its subtree) when another scene is loaded. Only meaningful on roots.</summary>
    public bool SurvivesSceneChange { get; set; }

    /// <summary>Physics layer index (see <see cref="Layers"/>); new children inherit their parent's.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= 32) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Free-form tag for finding special objects (e.g. the overlay canvas).</summary>
    public string? Tag { get; set; }

    /// <summary>Arbitrary data a game attaches for its own bookkeeping.</summary>
    public object? UserData { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        UpdateActiveInHierarchy(_parent is null || _parent._activeInHierarchy);
    }

    private void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && _activeSelf;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        for (int i = 0; i < _children.Count; i++) _children[i].UpdateActiveInHierarchy(now);
    }

    // ---- transform -------------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) { _localRotation = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    /// <summary>Raised (through <see cref="TransformVersion"/>) whenever this or an ancestor's transform changes.</summary>
    public int TransformVersion { get; private set; }

    private void MarkDirty()
    {
        TransformVersion++;
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics: <c>Vector3.Transform(p, WorldMatrix)</c>).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent is null ? local : local * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Scale accumulated down the hierarchy (ignores rotation shear).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Rotates a direction from local to world space (no translation).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    // ---- hierarchy ----------------------------------------------------------------------------------------

    /// <summary>Moves the object under <paramref name="parent"/> (null: a root of its scene), keeping its local transform.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent!.Name}'.");
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException($"Cannot put '{Name}' under destroyed '{parent.Name}'.");
        if (_parent is null) Scene.RemoveRoot(this); else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        MarkDirty();
        _worldDirty = true;
        UpdateActiveInHierarchy(parent is null || parent._activeInHierarchy);
        for (int i = 0; i < _components.Count; i++) _components[i].InvokeParentChanged();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    public int SiblingIndex
    {
        get => _parent is null ? Scene.RootList.IndexOf(this) : _parent._children.IndexOf(this);
    }

    /// <summary>Moves the object among its siblings; later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent is null ? Scene.RootList : _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by a path of names separated by '/' ("Panel/OkButton/Label"), each step a direct child;
    /// a single name also matches a direct child. Inactive objects are found too.
    /// </summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children) if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current == this ? null : current;
    }

    /// <summary>Depth-first search of the whole subtree (this object included) for a name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.FindDescendant(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The names from the root down to this object joined by '/'.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent) if (p == ancestor) return true;
        return false;
    }

    public IEnumerable<SceneObject> DescendantsAndSelf()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.DescendantsAndSelf()) yield return d;
    }

    // ---- components ----------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (e.g. with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        Engine.Register(component);
        component.RunCreated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t) results.Add(t);
    }

    /// <summary>First component of the type on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var hit = c.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var c in _children) c.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var hit = o.GetComponent<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- destruction ----------------------------------------------------------------------------------------

    /// <summary>Destroys the object, its subtree and their components now (children first).</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyInternal(detach: true);
    }

    private void DestroyInternal(bool detach)
    {
        if (IsDestroyed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyInternal(detach: false);
        IsDestroyed = true;
        bool wasActive = _activeInHierarchy;
        _activeInHierarchy = false;
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (wasActive) c.RefreshEnabledState();
            c.RunDestroyed();
        }
        _components.Clear();
        _children.Clear();
        if (detach)
        {
            if (_parent is null) Scene.RemoveRoot(this); else _parent._children.Remove(this);
        }
    }

    /// <summary>Destroys every child, keeping this object.</summary>
    public void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Path;
}
