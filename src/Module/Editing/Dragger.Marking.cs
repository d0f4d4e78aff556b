using System.Collections;
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Media;
using Vantle.Module.Models;

namespace Vantle.Module.Editing;

public sealed partial class Dragger
{
    /// <summary>How long a fresh copy's mark blinks, and how often it turns on or off meanwhile.</summary>
    private const float FlashSeconds = 0.6f, FlashStep = 0.1f;

    /// <summary>The frame's width beyond the quad's edges, as a share of the quad's size.</summary>
    private const float FrameWidth = 0.06f;

    /// <summary>A model has at most this many meshes outlined: a detailed one stays readable.</summary>
    private const int MostOutlines = 32;

    /// <summary>The marks made for the selection besides the one outline: the outlines of a model's meshes, or the frame of a video quad.</summary>
    private readonly List<SceneObject> _marks = new();

    private Material? _frameMaterial;
    private bool _markedEvery;
    private Routine? _flash;

    /// <summary>
    /// When every selected prop is to be marked (<see cref="ModuleState.MarkEverySelection"/>):
    /// each mesh of a model gets an outline like a plain prop's, and a video quad a frame round
    /// its edges. A model still loading is marked once its meshes are there.
    /// </summary>
    private void MarkAll(SceneObject selected)
    {
        _markedEvery = ModuleState.Ambient.MarkEverySelection;
        if (!_markedEvery || !OutlinePrefab) return;
        if (selected.Tag == VideoTag)
        {
            var quad = selected.GetComponentInChildren<VideoPlayerAgent>()?.SceneObject.GetComponent<MeshFilter>() ?? selected.GetComponentInChildren<MeshFilter>();
            if (quad) _marks.Add(Frame(quad!.Transform));
            return;
        }
        if (selected.Tag != ModelTag && ModelRootOf(selected) is null) return;
        foreach (var filter in selected.GetComponentsInChildren<MeshFilter>())
        {
            if (_marks.Count == MostOutlines) break;
            if (filter.Mesh is null || filter.SceneObject.Name == OutlinePrefab!.Name) continue;
            var outline = Instantiate(OutlinePrefab!);
            outline.Name = OutlinePrefab!.Name;
            outline.GetComponent<MeshFilter>()!.Mesh = filter.Mesh;
            Overlay(outline, filter.Transform);
            outline.SetActive(true);
            _marks.Add(outline);
        }
    }

    private void Unmark()
    {
        if (_flash is not null) StopRoutine(_flash);
        _flash = null;
        foreach (var mark in _marks)
            if (mark) DestroyImmediate(mark);
        _marks.Clear();
    }

    /// <summary>Keeps the marks in step with the panel's switch, and marks a model whose meshes arrived after it was selected.</summary>
    private void KeepMarks()
    {
        if (!selection) return;
        bool every = ModuleState.Ambient.MarkEverySelection;
        if (every == _markedEvery && (!every || _marks.Count > 0 || selection!.Tag == VideoTag || !IsModel(selection!))) return;
        Unmark();
        MarkAll(selection!);
    }

    /// <summary>Blinks the selection's marks: a copy lands on its source, and this shows which is new.</summary>
    public void FlashSelection()
    {
        if (!selection || !IsActiveAndEnabled) return;
        if (_flash is not null) StopRoutine(_flash);
        _flash = StartRoutine(Flash());
    }

    private IEnumerator Flash()
    {
        var marks = new List<SceneObject>(_marks);
        if (OutlinePrefab && OutlinePrefab!.ActiveSelf) marks.Add(OutlinePrefab);
        bool on = true;
        for (float t = 0f; t < FlashSeconds; t += FlashStep)
        {
            on = !on;
            foreach (var mark in marks)
                if (mark) mark.SetActive(on);
            yield return Wait.Seconds(FlashStep);
        }
        foreach (var mark in marks)
            if (mark) mark.SetActive(true);
        _flash = null;
    }

    private bool IsModel(SceneObject obj) => obj.Tag == ModelTag || ModelRootOf(obj) is not null;

    /// <summary>A ring round the unit quad of <paramref name="quad"/>, in the outline's colour, seen from both sides.</summary>
    private SceneObject Frame(Transform quad)
    {
        var frame = new SceneObject("SelectionFrame", typeof(MeshFilter), typeof(MeshRenderer));
        frame.GetComponent<MeshFilter>()!.Mesh = RingMesh();
        if (_frameMaterial is null)
        {
            _frameMaterial = Material.WithShader(BuiltInShaders.UnlitColor);
            var outline = OutlinePrefab!.GetComponent<MeshRenderer>()?.SharedMaterial;
            _frameMaterial.Color = outline is not null && outline.HasProperty("_OutlineColor") ? outline.GetColor("_OutlineColor") : Color.White;
        }
        frame.GetComponent<MeshRenderer>()!.SharedMaterial = _frameMaterial;
        Overlay(frame, quad);
        return frame;
    }

    private static void Overlay(SceneObject mark, Transform over)
    {
        mark.Transform.SetParent(over, false);
        mark.Transform.LocalPosition = Vector3.Zero;
        mark.Transform.LocalRotation = Quaternion.Identity;
        mark.Transform.LocalScale = Vector3.One;
    }

    private static Mesh RingMesh()
    {
        float inner = 0.5f, outer = 0.5f + FrameWidth;
        var mesh = new Mesh
        {
            Vertices =
            [
                new(-inner, -inner, 0f), new(inner, -inner, 0f), new(inner, inner, 0f), new(-inner, inner, 0f),
                new(-outer, -outer, 0f), new(outer, -outer, 0f), new(outer, outer, 0f), new(-outer, outer, 0f),
            ],
        };
        var front = new List<int>();
        for (int side = 0; side < 4; side++)
        {
            int a = side, b = (side + 1) % 4;
            front.AddRange([a, a + 4, b + 4, a, b + 4, b]);
        }
        var both = new List<int>(front);
        for (int i = 0; i < front.Count; i += 3) both.AddRange([front[i], front[i + 2], front[i + 1]]);
        mesh.Triangles = both.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
