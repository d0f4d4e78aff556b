namespace Vantle.Engine;

/// <summary>
/// Draws something of its object with materials. <see cref="SharedMaterials"/> are the
/// materials as assigned (shared with template copies); <see cref="Material"/> and
/// <see cref="Materials"/> first give this renderer copies of its own, so that changing them
/// changes this renderer only.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = Array.Empty<Material?>();
    private bool[] _owned = Array.Empty<bool>();
    // The first material, kept beside the array so that culling reads it without going through the array.
    private Material? _first;
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            StateChanged();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsDrawable => IsAlive && Enabled && ObjectActive;

    /// <summary>Whether a camera drew it in the last frame that was drawn (its bounds met a camera's view).</summary>
    public bool IsVisible => OwnerOrNull is { } owner && owner.Runtime.RenderList.WasDrawn(this);

    /// <summary>Where the render list keeps this renderer, or -1; checked against the list before use.</summary>
    internal int ListSlot { get; set; } = -1;

    /// <summary>The first material as assigned, for the render list, which reads it only after a change of state.</summary>
    internal Material? FirstMaterial => _first;

    /// <summary>Something that decides whether or how it draws changed: the render list reads it again.</summary>
    private protected void StateChanged() => OwnerOrNull?.Runtime.RenderStateChanged();

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        StateChanged();
    }

    /// <summary>The world-space box around what it draws.</summary>
    public abstract Bounds Bounds { get; }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _owned = new bool[_materials.Length];
            _first = _materials.Length > 0 ? _materials[0] : null;
            StateChanged();
        }
    }

    /// <summary>The materials as assigned, without copying, for backends that draw every frame.</summary>
    public ReadOnlySpan<Material?> SharedMaterialData => _materials;

    /// <summary>The first material as assigned, or null.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 && _materials[0] ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
                _owned = new bool[1];
            }
            _materials[0] = value;
            _owned[0] = false;
            _first = value;
            StateChanged();
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use), or null when there is none.</summary>
    /// <remarks>Kept out of snapshots: reading it makes the copy, and a snapshot must leave the scene as it was.</remarks>
    [NotObserved]
    public Material? Material
    {
        get => Own(0);
        set
        {
            SharedMaterial = value;
            if (_owned.Length > 0) _owned[0] = value is not null;
        }
    }

    /// <summary>This renderer's own materials, copied from the shared ones on first use; kept out of snapshots, as <see cref="Material"/> is.</summary>
    [NotObserved]
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) Own(i);
            return (Material?[])_materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] is not null;
        }
    }

    private Material? Own(int index)
    {
        if (index >= _materials.Length || !_materials[index]) return null;
        if (!_owned[index])
        {
            var source = _materials[index]!;
            _materials[index] = new Material(source) { Name = source.Name + " (Instance)" };
            _owned[index] = true;
            if (index == 0)
            {
                _first = _materials[0];
                StateChanged();
            }
        }
        return _materials[index];
    }

    private protected override void ResetForCopy()
    {
        base.ResetForCopy();
        // A copy shares its template's materials until it asks for its own.
        _materials = (Material?[])_materials.Clone();
        _owned = new bool[_materials.Length];
        ListSlot = -1;
    }
}
