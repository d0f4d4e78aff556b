using System.Collections.Concurrent;
using Vantle.Engine.UI;

namespace Vantle.Engine;

/// <summary>
/// The player loop and everything it owns: objects, behaviours, scenes, routines, messages,
/// time, input, screen, resources and services. Any number of runtimes live side by side; the
/// one that a thread is running is its ambient runtime, which the static facades (Time, Input,
/// Screen, Application, SceneManager, Resources, Camera.Main, Physics) read. Creating a runtime,
/// stepping it and <see cref="Enter"/> make it ambient on the calling thread.
/// </summary>
public sealed class Runtime
{
    // The one mutable static of the engine: which runtime this thread runs, so that code written
    // against the static facades reaches its own runtime. Worker threads have none.
    [ThreadStatic] private static Runtime? _ambient;
    private readonly List<SceneObject> _objects = new();
    private readonly ComponentRegistry<Behaviour> _behaviours = new();
    private readonly ComponentRegistry<Behaviour> _updating = new();
    private readonly ComponentRegistry<Behaviour> _lateUpdating = new();
    private readonly List<Behaviour> _unstarted = new();
    // Kept for every kind that code has searched for, from its first search on.
    private readonly Dictionary<Type, IComponentRegistry> _found = new();
    private readonly List<IComponentRegistry> _foundList = new();
    private bool _objectsDestroyed;
    private bool _componentsDestroyed;
    private readonly Action _drawOverlays;
    private readonly List<(EngineObject target, double due)> _destroys = new();
    private readonly HashSet<Transform> _leftParents = new();
    private readonly List<(EngineObject target, double due)> _dueNow = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    // Made once, so that a frame asks its arrival gate without making a delegate.
    private Func<int>? _postedCount;
    private long _serial;
    private long _requests;
    private int _liveTextures;

    /// <summary>A runtime with its own clock, input, screen, scenes and objects, made the ambient one of this thread.</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        _ambient = this;
        Time = new TimeState(options.FixedFrameTime);
        Input = new InputState();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Graphics = new GraphicsState(this);
        Application = new ApplicationInfo(options);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Messages = new MessageBus(this);
        Scenes = new SceneRegistry(this);
        Colliders = new ColliderIndex(this);
        RenderList = new RenderList(this);
        _drawOverlays = () => Rendering?.Invoke();
    }

    /// <summary>The runtime this thread runs; code on a worker thread is handed its runtime instead.</summary>
    public static Runtime Ambient => _ambient ?? throw new InvalidOperationException("no runtime runs on this thread: create one, or enter one with Runtime.Enter()");

    /// <summary>The runtime this thread runs, or null on a thread that runs none.</summary>
    public static Runtime? AmbientOrNull => _ambient;

    /// <summary>How the runtime was set up.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The runtime's clock and frame count.</summary>
    public TimeState Time { get; }

    /// <summary>The touches, keys and mouse of this frame, as the backend or a script gives them.</summary>
    public InputState Input { get; }

    /// <summary>The module's view size.</summary>
    public ScreenState Screen { get; }

    /// <summary>The render backend, the active render target, the skybox; see <see cref="IRenderBackend"/>.</summary>
    public GraphicsState Graphics { get; }

    /// <summary>The application's folders, platform and language.</summary>
    public ApplicationInfo Application { get; }

    /// <summary>The registered scenes and the one open.</summary>
    public SceneRegistry Scenes { get; }

    /// <summary>The behaviours' running routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Messages sent to objects by name, as a host sends them.</summary>
    public MessageBus Messages { get; }

    /// <summary>Templates and assets by path, built once in this runtime.</summary>
    public ResourceTables Resources { get; } = new();

    /// <summary>The services that code built on the engine keeps per runtime, by type.</summary>
    public RuntimeServices Services { get; } = new();

    /// <summary>The font that this runtime's text is drawn with and measured by.</summary>
    public FontSettings Fonts { get; } = new();

    /// <summary>Textures made in this runtime and not yet released; what a long session watches for leaks.</summary>
    public int LiveTextures => Volatile.Read(ref _liveTextures);

    internal void TextureMade() => Interlocked.Increment(ref _liveTextures);

    internal void TextureReleased() => Interlocked.Decrement(ref _liveTextures);

    /// <summary>Grows whenever a mesh changes on this runtime's thread, so colliders know when to refit.</summary>
    internal int MeshChanges { get; private set; }

    internal void MeshChanged() => MeshChanges++;

    /// <summary>
    /// Grows whenever a transform's local pose or parent changes, so that kept world matrices and
    /// culling boxes know, from one number, that nothing has moved since they were worked out.
    /// </summary>
    internal long PoseChanges { get; private set; }

    internal void PoseChanged(Transform transform)
    {
        PoseChanges++;
        RenderList.Moved(transform);
    }

    /// <summary>Grows whenever a transform changes its parent, so that the render list knows when its order of poses no longer holds.</summary>
    internal int HierarchyChanges { get; private set; }

    internal void HierarchyChanged() => HierarchyChanges++;

    /// <summary>
    /// Grows whenever something that decides whether a renderer draws changes (enabled, activation,
    /// destruction, its materials), so that the render list reads its renderers again only then.
    /// </summary>
    internal int RenderStateChanges { get; private set; }

    internal void RenderStateChanged() => RenderStateChanges++;

    /// <summary>The mesh renderers side by side in arrays, for culling.</summary>
    internal RenderList RenderList { get; }

    /// <summary>Grows whenever a mesh filter comes, goes or takes another mesh, so renderers know when to look their mesh up again.</summary>
    internal int FilterChanges { get; private set; }

    internal void FilterChanged() => FilterChanges++;

    internal Lifecycle Lifecycle { get; }

    internal ComponentRegistry<Camera> Cameras { get; } = new();

    internal ComponentRegistry<Renderer> Renderers { get; } = new();

    internal ComponentRegistry<TextMesh> Texts { get; } = new();

    internal ColliderIndex Colliders { get; }

    internal TagIndex Tags { get; } = new();

    /// <summary>The part of the frame the runtime is in.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>
    /// Overlays (the user interface) draw here, after the cameras have drawn the frame and
    /// before the backend shows it; after the late steps and before end-of-frame routines.
    /// </summary>
    public event Action? Rendering;

    /// <summary>Raised at the end of every frame, after destroys and scene loads.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised at the start of every frame, once its time and input are set and before anything runs.</summary>
    public event Action? FrameStarting;

    /// <summary>When set, decides the frame in which work of other threads arrives; see <see cref="IArrivalGate"/>.</summary>
    public IArrivalGate? Arrivals { get; set; }

    /// <summary>The number of the next web request made for this runtime, in the order they are made.</summary>
    internal long NextRequest() => Interlocked.Increment(ref _requests);

    /// <summary>Live objects in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects
    {
        get
        {
            var objects = new List<SceneObject>();
            CollectObjects(objects);
            return objects;
        }
    }

    /// <summary>The live objects in creation order into <paramref name="results"/>, which is cleared first; for code that runs every frame.</summary>
    public void CollectObjects(List<SceneObject> results)
    {
        results.Clear();
        foreach (var o in _objects)
            if (o.IsAlive) results.Add(o);
    }

    /// <summary>Every object in creation order, destroyed ones too until the end of their frame.</summary>
    internal List<SceneObject> ObjectsRaw => _objects;

    /// <summary>
    /// The component lists that walks which call out into scene code go through: each walk copies
    /// its list to the end and takes it off when done, so walks nested in those calls (a
    /// destroy in an end step, a message sent from a message) share one list and allocate nothing.
    /// </summary>
    internal WalkCopies<Component> ComponentCopies { get; } = new();

    /// <summary>The lists the UI's per-frame walks fill.</summary>
    internal UIScratch UiScratch { get; } = new();

    /// <summary>The same for the child lists of objects being activated, deactivated or ended.</summary>
    internal WalkCopies<Transform> ChildCopies { get; } = new();

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Makes this runtime the ambient one on this thread until the scope ends, when the one before comes back.</summary>
    public AmbientScope Enter()
    {
        var scope = new AmbientScope(_ambient);
        _ambient = this;
        return scope;
    }

    /// <summary>Puts back the runtime that was ambient before <see cref="Enter"/>.</summary>
    public readonly struct AmbientScope : IDisposable
    {
        private readonly Runtime? _previous;

        internal AmbientScope(Runtime? previous) => _previous = previous;

        public void Dispose() => _ambient = _previous;
    }

    /// <summary>Runs frames one after another with the fixed frame time.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs one frame; <paramref name="frameTime"/> overrides the fixed frame time.</summary>
    public void Step(double? frameTime = null)
    {
        _ambient = this;
        Time.BeginFrame(frameTime);
        Input.BeginFrame();
        FrameStarting?.Invoke();

        Phase = FramePhase.Messages;
        int posted = Arrivals?.PostedToRun(_posted.Count, _postedCount ??= () => _posted.Count) ?? _posted.Count;
        for (int i = 0; i < posted && _posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"posted action failed: {e}");
            }
        }
        Messages.DeliverQueued();

        Phase = FramePhase.Start;
        StartNewBehaviours();

        Phase = FramePhase.Update;
        foreach (var b in _updating.Walk())
            if (b.Started && b.IsActiveAndEnabled) Lifecycle.Call(b, "Update", static x => x.RunUpdate());

        Phase = FramePhase.Routines;
        Routines.RunFrameStep();

        Phase = FramePhase.LateUpdate;
        foreach (var b in _lateUpdating.Walk())
            if (b.Started && b.IsActiveAndEnabled) Lifecycle.Call(b, "LateUpdate", static x => x.RunLateUpdate());

        Phase = FramePhase.Render;
        try
        {
            Graphics.RenderFrame(_drawOverlays);
        }
        catch (Exception e)
        {
            Log.Error($"drawing the frame failed: {e}");
        }

        Phase = FramePhase.EndOfFrame;
        Routines.RunEndOfFrame();

        Phase = FramePhase.Cleanup;
        ProcessDestroys();
        Scenes.ProcessPending();
        Phase = FramePhase.Idle;
        FrameEnded?.Invoke();
    }

    /// <summary>Tells every active behaviour that the application went into the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        foreach (var b in _behaviours.Walk())
            if (b.IsActiveAndEnabled) Lifecycle.Call(b, "OnApplicationPause", x => x.RunOnApplicationPause(paused));
    }

    /// <summary>
    /// Starts the behaviours that have not started yet, in the order they were added; those added
    /// meanwhile start next frame, and disabled ones wait until they are enabled.
    /// </summary>
    private void StartNewBehaviours()
    {
        int count = _unstarted.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var b = _unstarted[i];
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Lifecycle.Call(b, "Start", static x => x.RunStart());
        }
        _unstarted.RemoveAll(static b => b.Started || !b.IsAlive);
    }

    internal void Register(SceneObject obj)
    {
        obj.Serial = ++_serial;
        _objects.Add(obj);
    }

    internal void RegisterComponent(Component component)
    {
        foreach (var kind in _foundList)
            if (kind.Accepts(component)) kind.Add(component);
        switch (component)
        {
            case Behaviour b:
                _behaviours.Add(b);
                _unstarted.Add(b);
                var (update, lateUpdate) = BehaviourSteps.Of(b.GetType());
                if (update) _updating.Add(b);
                if (lateUpdate) _lateUpdating.Add(b);
                if (b is Camera camera) Cameras.Add(camera);
                break;
            case Renderer r:
                Renderers.Add(r);
                break;
            case TextMesh t:
                Texts.Add(t);
                break;
            case Collider c:
                Colliders.Add(c);
                break;
            case MeshFilter:
                FilterChanged();
                break;
        }
    }

    /// <summary>Takes a destroyed component out of the registries.</summary>
    internal void UnregisterComponent(Component component)
    {
        _componentsDestroyed = true;
        foreach (var kind in _foundList)
            if (kind.Accepts(component)) kind.Remove();
        switch (component)
        {
            case Behaviour b:
                _behaviours.Remove();
                var (update, lateUpdate) = BehaviourSteps.Of(b.GetType());
                if (update) _updating.Remove();
                if (lateUpdate) _lateUpdating.Remove();
                if (b is Camera) Cameras.Remove();
                break;
            case Renderer:
                Renderers.Remove();
                break;
            case TextMesh:
                Texts.Remove();
                break;
            case Collider:
                Colliders.Remove();
                break;
            case MeshFilter:
                FilterChanged();
                break;
        }
    }

    /// <summary>Enabled cameras on active objects in drawing order (increasing depth, then creation), into <paramref name="cameras"/>.</summary>
    internal void CamerasInDrawingOrder(List<Camera> cameras)
    {
        cameras.Clear();
        foreach (var camera in Cameras.Walk())
        {
            if (!camera.IsActiveAndEnabled) continue;
            // A stable insertion by depth: there are few cameras.
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > camera.Depth) at--;
            cameras.Insert(at, camera);
        }
    }

    /// <summary>The first enabled camera on an active object tagged as the main camera.</summary>
    internal Camera? MainCamera()
    {
        foreach (var obj in Tags.Objects(Camera.MainCameraTag))
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.ComponentsRaw)
                if (c is Camera { IsAlive: true, Enabled: true } camera) return camera;
        }
        return null;
    }

    internal SceneObject? FindObject(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (!nameOrPath.Contains('/')) return FindObjectNamed(nameOrPath);
        var absolute = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var o in _objects)
        {
            if (!o.IsAlive || o.Name != parts[0] || (absolute && o.Transform.ParentRaw is not null)) continue;
            var t = o.Transform.Find(string.Join('/', parts.Skip(1)));
            if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        return null;
    }

    /// <summary>The first active object of that name, in creation order; a "/" in it is part of the name.</summary>
    internal SceneObject? FindObjectNamed(string name)
    {
        foreach (var o in _objects)
            if (o.IsAlive && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The active objects with the tag, in creation order, into <paramref name="found"/>, which is cleared first.</summary>
    internal void FindObjectsWithTag(string tag, List<SceneObject> found)
    {
        found.Clear();
        if (tag == TagIndex.Untagged)
        {
            foreach (var o in _objects)
                if (o.IsAlive && o.Tag == tag && o.ActiveInHierarchy) found.Add(o);
            return;
        }
        foreach (var o in Tags.Objects(tag))
            if (o.IsAlive && o.ActiveInHierarchy) found.Add(o);
    }

    internal SceneObject? FindObjectWithTag(string tag)
    {
        if (tag == TagIndex.Untagged)
        {
            foreach (var o in _objects)
                if (o.IsAlive && o.Tag == tag && o.ActiveInHierarchy) return o;
            return null;
        }
        foreach (var o in Tags.Objects(tag))
            if (o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The live components of the kind on active objects, in creation order.</summary>
    internal List<T> FindObjectsOfType<T>() where T : Component
    {
        var found = new List<T>();
        FindObjectsOfType(found);
        return found;
    }

    /// <summary>The live components of the kind on active objects, in creation order, into <paramref name="found"/>, which is cleared first.</summary>
    internal void FindObjectsOfType<T>(List<T> found) where T : Component
    {
        found.Clear();
        foreach (var c in Found<T>().Walk())
            if (c.IsAlive && c.ObjectActive) found.Add(c);
    }

    /// <summary>The last live component of the kind on an active object, in creation order, that <paramref name="match"/> takes.</summary>
    internal T? FindLastObjectOfType<T>(Predicate<T> match) where T : Component
    {
        T? last = null;
        foreach (var c in Found<T>().Walk())
            if (c.IsAlive && c.ObjectActive && match(c)) last = c;
        return last;
    }

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (var c in Found<T>().Walk())
            if (c.IsAlive && c.ObjectActive) return c;
        return null;
    }

    /// <summary>The kept list of the kind, made from every object on the first search for it.</summary>
    private ComponentRegistry<T> Found<T>() where T : Component
    {
        if (_found.TryGetValue(typeof(T), out var known)) return (ComponentRegistry<T>)known;
        var kind = new ComponentRegistry<T>();
        foreach (var o in _objects)
        {
            if (!o.IsAlive) continue;
            foreach (var c in o.ComponentsRaw)
                if (c is T t && c.IsAlive) kind.Add(t);
        }
        _found[typeof(T)] = kind;
        _foundList.Add(kind);
        return kind;
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            _destroys.Add((target, Time.TimeAsDouble + delaySeconds));
            return;
        }
        target.MarkDestroyed();
        _destroys.Add((target, double.NegativeInfinity));
    }

    private void ProcessDestroys()
    {
        if (_destroys.Count > 0) DestroyDue();
        if (_objectsDestroyed)
        {
            _objects.RemoveAll(static o => !o.IsAlive);
            _objectsDestroyed = false;
        }
        if (_componentsDestroyed)
        {
            // Destroyed components go from every registry at the end of their frame, so nothing of a left scene stays reachable.
            _behaviours.DropDestroyed();
            _updating.DropDestroyed();
            _lateUpdating.DropDestroyed();
            Cameras.DropDestroyed();
            Renderers.DropDestroyed();
            Texts.DropDestroyed();
            Colliders.DropDestroyed();
            foreach (var kind in _foundList) kind.DropDestroyed();
            _componentsDestroyed = false;
        }
    }

    private void DestroyDue()
    {
        // Taken off the list before any end step runs: destroys those steps ask for wait for the next frame's pass.
        double now = Time.TimeAsDouble;
        var due = _dueNow;
        int kept = 0;
        for (int i = 0; i < _destroys.Count; i++)
        {
            var d = _destroys[i];
            if (d.due <= now) due.Add(d);
            else _destroys[kept++] = d;
        }
        _destroys.RemoveRange(kept, _destroys.Count - kept);
        // Walked by index: the list is this pass's alone and nothing adds to it meanwhile.
        try
        {
            for (int i = 0; i < due.Count; i++)
            {
                var (target, when) = due[i];
                if (!double.IsNegativeInfinity(when)) target.MarkDestroyed();
                if (target is SceneObject o)
                {
                    End(o);
                    if (o.Transform.LeaveParent() is { } parent) _leftParents.Add(parent);
                }
                else if (target is Component c) DestroyComponentNow(c);
            }
        }
        finally
        {
            due.Clear();
        }
        // A parent lets go of all its destroyed children in one pass, however many went.
        foreach (var parent in _leftParents) parent.DropLeftChildren();
        _leftParents.Clear();
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        End(obj);
        obj.Transform.DetachFromParent();
    }

    private void End(SceneObject obj)
    {
        bool wasActive = obj.ActiveInHierarchyIgnoringDestroy();
        obj.MarkDestroyed();
        Finish(obj, wasActive);
    }

    private void Finish(SceneObject obj, bool wasActive)
    {
        if (obj.Transform.ChildrenRaw.Count > 0)
        {
            var copy = ChildCopies.Push(obj.Transform.ChildrenRaw);
            try
            {
                for (int i = copy.Start; i < copy.End; i++)
                {
                    var child = ChildCopies[i];
                    Finish(child.SceneObject, wasActive && child.SceneObject.ActiveSelf);
                }
            }
            finally
            {
                ChildCopies.Pop(copy);
            }
        }
        // End steps may add or remove components: the list is copied only when there are behaviours to run them.
        if (!obj.HasBehaviours)
            foreach (var c in obj.ComponentsRaw) UnregisterComponent(c);
        else
        {
            var copy = ComponentCopies.Push(obj.ComponentsRaw);
            try
            {
                for (int i = copy.Start; i < copy.End; i++)
                {
                    var c = ComponentCopies[i];
                    if (c is Behaviour b)
                    {
                        if (!wasActive) b.EnableCalled = false;
                        Lifecycle.Finish(b);
                    }
                    UnregisterComponent(c);
                }
            }
            finally
            {
                ComponentCopies.Pop(copy);
            }
        }
        Routines.StopAllOn(obj);
        if (obj.Tag != TagIndex.Untagged) Tags.Destroyed(obj.Tag);
        // Dropped from the object list at the end of the frame, in one pass however many go.
        _objectsDestroyed = true;
    }

    internal void DestroyComponentNow(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("a transform goes with its object; destroy the object instead");
        component.MarkDestroyed();
        if (component is Behaviour b) Lifecycle.Finish(b);
        UnregisterComponent(component);
        var components = component.SceneObject.ComponentsRaw;
        int at = components.FindIndex(c => ReferenceEquals(c, component));
        if (at >= 0) components.RemoveAt(at);
    }
}
