namespace Vantle.Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _object;

    /// <summary>The object the component is on; a component not attached has none.</summary>
    public SceneObject SceneObject => _object ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The runtime the component's object lives in.</summary>
    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>The object, or null before the component is attached.</summary>
    internal SceneObject? OwnerOrNull => _object;

    /// <summary>The object's tag.</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>The object's name.</summary>
    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    internal bool Awoken { get; set; }

    /// <summary>
    /// Whether the object is active along its parent chain, kept here by the object so that the
    /// frame's walks over thousands of components read it without going to the object.
    /// </summary>
    internal bool ObjectActive { get; set; }

    internal bool DestroyCalled { get; set; }

    internal virtual void Attach(SceneObject owner) => _object = owner;

    /// <summary>Runs once when code adds the component to an object (not when a template is copied), to fit it to its object.</summary>
    internal virtual void OnAdded() { }

    /// <summary>A field-by-field copy with fresh lifecycle state, for instantiating templates.</summary>
    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._object = null;
        copy.ResetForCopy();
        return copy;
    }

    private protected virtual void ResetForCopy()
    {
        Awoken = false;
        DestroyCalled = false;
        Revive();
    }

    /// <inheritdoc cref="SceneObject.GetComponent{T}"/>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <inheritdoc cref="SceneObject.GetComponents{T}()"/>
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    /// <inheritdoc cref="SceneObject.GetComponents{T}(List{T})"/>
    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);

    /// <summary>The first component of the kind on this object or below it, depth first, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <inheritdoc cref="SceneObject.GetComponentsInChildren{T}(bool)"/>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <inheritdoc cref="SceneObject.GetComponentsInChildren{T}(List{T}, bool)"/>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>The nearest component of the kind on this object or an ancestor, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <inheritdoc cref="SceneObject.GetComponentsInParent{T}()"/>
    public List<T> GetComponentsInParent<T>() where T : class => SceneObject.GetComponentsInParent<T>();

    /// <inheritdoc cref="SceneObject.GetComponentsInParent{T}(List{T})"/>
    public void GetComponentsInParent<T>(List<T> results) where T : class => SceneObject.GetComponentsInParent(results);

    /// <summary>Whether the object carries the tag.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal override void MarkDestroyed() => IsAlive = false;

    internal override void DestroyNow() => SceneObject.Runtime.DestroyComponentNow(this);

    public override string ToString() => $"{_object?.Name} ({GetType().Name})";
}
