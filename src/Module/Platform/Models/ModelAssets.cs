using Vantle.Engine;

namespace Vantle.Module.Platform.Models;

/// <summary>The assets of one loaded model, kept while any copy of the model is alive.</summary>
internal sealed class ModelAssets
{
    private readonly EngineObject[] _assets;
    private readonly HashSet<LoadedModel> _users = new(ReferenceEqualityComparer.Instance);

    public ModelAssets(IEnumerable<EngineObject> assets) => _assets = assets.ToArray();

    public void Retain(LoadedModel user) => _users.Add(user);

    public void Release(LoadedModel user)
    {
        if (!_users.Remove(user) || _users.Count > 0) return;
        foreach (var asset in _assets) EngineObject.Destroy(asset);
    }
}
