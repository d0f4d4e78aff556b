namespace Vantle.Engine;

/// <summary>A named object of a scene: a transform, a tag, activation and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private string _tag = TagIndex.Untagged;

    /// <summary>An object with only a transform, in the ambient runtime's scene for new objects.</summary>
    public SceneObject(string name = "SceneObject") : this(name, Runtime.Ambient.Scenes.SceneForNewObjects) { }

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Runtime = Runtime.Ambient;
        Transform = new Transform();
        Transform.Attach(this);
        Transform.ObjectActive = true;
        _components.Add(Transform);
        Runtime.Register(this);
        Runtime.RegisterComponent(Transform);
    }

    /// <summary>An object with the given components added in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    /// <summary>The runtime the object lives in.</summary>
    public Runtime Runtime { get; }

    /// <summary>Where the object is, its parent and its children.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to, which ends it when the scene is left.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>Creation order within the runtime; finds return objects in this order.</summary>
    internal long Serial { get; set; }

    /// <summary>Running routines owned by behaviours of this object, so that ending an object without any costs no search.</summary>
    internal int RunningRoutines { get; set; }

    /// <summary>A label to find the object by (<see cref="FindWithTag"/>); "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            var tag = string.IsNullOrEmpty(value) ? TagIndex.Untagged : value;
            if (tag == _tag) return;
            if (IsAlive) Runtime.Tags.Retag(this, _tag, tag);
            _tag = tag;
        }
    }

    /// <summary>Whether the object carries the tag.</summary>
    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The object's own active flag, whatever its ancestors' are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => IsAlive && _activeInHierarchy;

    /// <summary>Activation along the parent chain, read even while the object is being destroyed.</summary>
    internal bool ActiveInHierarchyIgnoringDestroy() => _activeInHierarchy;

    /// <summary>Activates or deactivates the object, and so its behaviours and renderers and those of the objects below it.</summary>
    public void SetActive(bool value)
    {
        if (!IsAlive || _activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActivation();
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.Lifecycle.OnHierarchyActivationChanged(this, nowActive);
    }

    /// <summary>
    /// Works out again whether this object and those below it are active along their parent
    /// chains, after its own flag or its parent changed; the answer is kept, since every frame
    /// asks it of every renderer and behaviour.
    /// </summary>
    internal void RefreshActivation()
    {
        var parent = Transform.ParentRaw;
        bool active = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        // Those below agree with this object's old answer, so an unchanged answer changes nothing there.
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        Runtime.RenderStateChanged();
        foreach (var c in _components)
        {
            c.ObjectActive = active;
            if (c is Collider collider) collider.ActivationChanged();
        }
        foreach (var child in Transform.ChildrenRaw) child.SceneObject.RefreshActivation();
    }

    /// <summary>The live components, the transform first.</summary>
    public IReadOnlyList<Component> Components => GetComponents<Component>();

    internal List<Component> ComponentsRaw => _components;

    /// <summary>Whether a behaviour is among the components, so that lifecycle walks can skip objects with none.</summary>
    internal bool HasBehaviours
    {
        get
        {
            foreach (var c in _components)
                if (c is Behaviour) return true;
            return false;
        }
    }

    /// <summary>Adds a new component of the kind; a behaviour is woken and started as the object's activity allows, as if it had been there.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}"/>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        if (typeof(Transform).IsAssignableFrom(type)) return UseTransform(type);
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        component.OnAdded();
        Runtime.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Gives this object a transform of a more specific kind (a rectangle transform for UI), in
    /// place of its current one; an object has exactly one transform.
    /// </summary>
    internal Transform UseTransform(Type type)
    {
        if (type.IsInstanceOfType(Transform)) return Transform;
        var replacement = (Transform)Activator.CreateInstance(type)!;
        replacement.Attach(this);
        replacement.ObjectActive = _activeInHierarchy;
        var old = Transform;
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.HandOver(replacement);
        Runtime.UnregisterComponent(old);
        Runtime.RegisterComponent(replacement);
        // Renderers on this object now sit on the new transform.
        Runtime.RenderStateChanged();
        return replacement;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        component.ObjectActive = _activeInHierarchy;
        _components.Add(component);
        Runtime.RegisterComponent(component);
    }

    /// <summary>The first live component of the kind (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    /// <summary>The first live component of the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Whether a live component of the kind is there, and the first one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The live components of the kind, in the order they were added.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The live components of the kind into <paramref name="results"/>, which is cleared first; for code that runs every frame.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AddComponents(results);
    }

    private void AddComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t) results.Add(t);
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildrenRaw)
        {
            if (!child.IsAlive) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The components of the kind on this object and every object below it, depth first; inactive objects only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The components of the kind on this object and below it, depth first, into <paramref name="results"/>, which is cleared first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return;
        AddComponents(list);
        foreach (var child in Transform.ChildrenRaw)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentRaw)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The components of the kind on this object and its ancestors, nearest first.</summary>
    public List<T> GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        GetComponentsInParent(list);
        return list;
    }

    /// <summary>The components of the kind on this object and its ancestors, nearest first, into <paramref name="results"/>, which is cleared first.</summary>
    public void GetComponentsInParent<T>(List<T> results) where T : class
    {
        results.Clear();
        for (var t = Transform; t is not null; t = t.ParentRaw) t.SceneObject.AddComponents(results);
    }

    /// <summary>
    /// Finds an active object by name, or by a path of names from a root ("a/b/c"); absent when
    /// none is found.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.Ambient.FindObject(nameOrPath);

    /// <summary>The first active object with the tag, in creation order.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Ambient.FindObjectWithTag(tag);

    /// <summary>Every active object with the tag, in creation order.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        Runtime.Ambient.FindObjectsWithTag(tag, found);
        return found.ToArray();
    }

    /// <summary>Every active object with the tag, in creation order, into <paramref name="results"/>, which is cleared first.</summary>
    public static void FindObjectsWithTag(string tag, List<SceneObject> results) => Runtime.Ambient.FindObjectsWithTag(tag, results);

    /// <summary>The first live component of the kind on an active object of the ambient runtime, in creation order.</summary>
    public static T? FindObjectOfType<T>() where T : Component => Runtime.Ambient.FindObjectOfType<T>();

    /// <summary>Every live component of the kind on active objects of the ambient runtime, in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : Component => Runtime.Ambient.FindObjectsOfType<T>().ToArray();

    /// <summary>The live components of the kind on active objects, in creation order, into <paramref name="results"/>, which is cleared first.</summary>
    public static void FindObjectsOfType<T>(List<T> results) where T : Component => Runtime.Ambient.FindObjectsOfType(results);

    /// <summary>Calls the message method <paramref name="method"/> with <paramref name="arg"/> on every behaviour of this object that has it, now.</summary>
    public bool SendMessage(string method, string arg) => Runtime.Messages.Invoke(this, method, arg);

    internal override void MarkDestroyed()
    {
        if (!IsAlive) return;
        IsAlive = false;
        foreach (var c in _components) c.MarkDestroyed();
        foreach (var child in Transform.ChildrenRaw) child.SceneObject.MarkDestroyed();
    }

    internal override void DestroyNow() => Runtime.DestroyObjectNow(this);

    internal void SetActiveSelfRaw(bool value)
    {
        _activeSelf = value;
        RefreshActivation();
    }
}
