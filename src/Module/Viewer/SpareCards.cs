using Vantle.Engine;

namespace Vantle.Module.Viewer;

/// <summary>
/// Red packets and text cards that a clear took away, kept inactive for the next feed, since a
/// feed places hundreds of them in one frame and every move of the user clears and places it
/// again. A spare card has no tag, is named as a fresh copy is, stands at the top of the scene
/// (under none of the viewer's objects, and so under no long list of children to be taken out
/// of again) and comes back at its template's pose. Cards come back in the order they went, so
/// a feed placed again takes the oldest first.
/// </summary>
internal sealed class SpareCards
{
    private readonly Dictionary<string, Queue<SceneObject>> _spare = new();

    /// <summary>A card of the template from the spares, active and posed as a fresh copy is; null when none is left.</summary>
    public SceneObject? Take(string template)
    {
        if (!_spare.TryGetValue(template, out var cards)) return null;
        while (cards.TryDequeue(out var card))
        {
            if (!card) continue;
            var pose = Resources.Load<SceneObject>(template)!.Transform;
            card.Transform.LocalPosition = pose.LocalPosition;
            card.Transform.LocalRotation = pose.LocalRotation;
            card.Transform.LocalScale = pose.LocalScale;
            card.SetActive(true);
            return card;
        }
        return null;
    }

    /// <summary>Takes the card out of the scene and keeps it for <see cref="Take"/>.</summary>
    public void Put(string template, SceneObject card)
    {
        card.SetActive(false);
        card.Transform.SetParent(null, false);
        card.Tag = "";
        card.Name = template + "(Clone)";
        if (!_spare.TryGetValue(template, out var cards)) _spare[template] = cards = new Queue<SceneObject>();
        cards.Enqueue(card);
    }
}
