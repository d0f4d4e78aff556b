using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// A running AR session of the simulated device. Its world (session space) starts where the
/// device stands when the session object wakes, turned only about up, so every session has
/// coordinates of its own. Each frame it tracks the device and observes the place; it moves the
/// scene's camera to the device's camera.
/// </summary>
public sealed class SimulatedArSession : ArSession
{
    internal ArSimulation? Simulation;

    private readonly List<Observation> _frame = new();
    private Observer? _observer;
    private Random? _random;
    private int _frameNumber = -1;
    private MotionTrackingStatus _status = MotionTrackingStatus.NotTracking;
    private TrackingIssue _issue = TrackingIssue.Starting;
    private double _startedAt;
    private Pose _lastDevice;
    private double _lastTime = double.NaN;
    private double _fewPointsSince = double.NaN;
    private double _enoughPointsSince = double.NaN;
    private double _lastFast = double.NegativeInfinity;
    private bool _fresh = true;
    private bool _started;

    /// <summary>The transform moved to the device camera each frame; when unset, the object tagged "MainCamera".</summary>
    public Transform? CameraTransform { get; set; }

    /// <summary>Session space in the place: where the device stood when the session started.</summary>
    public Pose Origin { get; private set; }

    public override MotionTrackingStatus? WorldRootStatus => _started ? Status : null;

    public MotionTrackingStatus Status
    {
        get
        {
            Refresh();
            return _status;
        }
    }

    /// <summary>Why the device tracks badly or not at all this frame; <see cref="TrackingIssue.None"/> while it tracks.</summary>
    public TrackingIssue Issue
    {
        get
        {
            Refresh();
            return _issue;
        }
    }

    /// <summary>The features the camera sees this frame, in session space; empty unless tracking.</summary>
    public IReadOnlyList<Observation> Observations
    {
        get
        {
            Refresh();
            return _frame;
        }
    }

    /// <summary>The place's point behind each of <see cref="Observations"/>, in the same order: what the device knows of the truth, for judging maps.</summary>
    internal IReadOnlyList<int> ObservedPoints
    {
        get
        {
            Refresh();
            return _frame.Count == 0 ? Array.Empty<int>() : _observer!.Seen;
        }
    }

    /// <summary>The place the session's last frame was observed in.</summary>
    internal Places.SimulatedEnvironment? ObservedPlace { get; private set; }

    /// <summary>Session space in the engine's world: the session object's pose.</summary>
    public Pose SessionToWorld => Pose.Of(Transform);

    /// <summary>The open camera in session space.</summary>
    public Pose CameraInSession => Origin.Inverse() * Sim.Device.CameraPose;

    public Pose CameraInWorld => SessionToWorld * CameraInSession;

    internal ArSimulation Sim => Simulation ?? throw new InvalidOperationException("the session was not made by the AR simulation");

    protected override void Awake()
    {
        Sim.EnterPlaceFor(SceneObject.Scene.Name);
        Origin = Sim.Device.Pose.Upright();
        _startedAt = Time.TimeAsDouble;
        _random = Sim.NewRandom();
        _observer = new Observer(Sim.Options);
        Sim.Sessions.Add(this);
        _started = true;
    }

    protected override void OnDestroy() => Simulation?.Sessions.Remove(this);

    protected override void Update()
    {
        Refresh();
        if (_status == MotionTrackingStatus.NotTracking) return;
        var camera = CameraTransform ?? SceneObject.FindWithTag("MainCamera")?.Transform;
        if (camera is null) return;
        var pose = CameraInWorld;
        camera.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    private void Refresh()
    {
        if (!_started || _frameNumber == Time.FrameCount) return;
        _frameNumber = Time.FrameCount;
        var sim = Sim;
        var options = sim.Options;
        double now = Time.TimeAsDouble;
        var device = sim.Device.Pose;
        float speed = 0f, turnRate = 0f;
        if (!double.IsNaN(_lastTime) && now > _lastTime)
        {
            var (distance, degrees) = Pose.Difference(_lastDevice, device);
            speed = (float)(distance / (now - _lastTime));
            turnRate = (float)(degrees / (now - _lastTime));
        }
        _lastDevice = device;
        _lastTime = now;

        _frame.Clear();
        if (sim.Paused || now < Math.Max(_startedAt, sim.Device.OpenedAt) + options.TrackingStartTime)
        {
            _status = MotionTrackingStatus.NotTracking;
            _issue = TrackingIssue.Starting;
            _fresh = true;
            return;
        }
        float aspect = (float)Screen.Width / Screen.Height;
        ObservedPlace = sim.Environment;
        _observer!.Observe(sim.Environment, sim.Device.CameraPose, sim.Device.VerticalFieldOfView, aspect, Origin.Inverse(), _random!, _frame);
        _status = NextStatus(options, now, _frame.Count, speed, turnRate);
        _issue = _status switch
        {
            MotionTrackingStatus.Tracking => TrackingIssue.None,
            MotionTrackingStatus.Limited => TrackingIssue.MovingTooFast,
            _ when sim.Device.Inside is not null => TrackingIssue.InsideObject,
            _ when _observer.TooDark => TrackingIssue.TooDark,
            _ => TrackingIssue.TooFewFeatures,
        };
        // Blurred frames and frames of a device that has lost itself are no use to build or localize with.
        if (_status != MotionTrackingStatus.Tracking) _frame.Clear();
    }

    /// <summary>
    /// The status after a frame with <paramref name="points"/> features in view. Like a phone's
    /// tracker it holds its state through short spells: tracking is lost only after too few
    /// points for a while, found again only after clearly enough for a while (at once when the
    /// camera has just started), and motion blur clears only once the device has been calm for
    /// a moment, so that a device at the edge of a threshold shows a steady state.
    /// </summary>
    private MotionTrackingStatus NextStatus(ArSimulationOptions options, double now, int points, float speed, float turnRate)
    {
        bool fresh = _fresh;
        _fresh = false;
        bool few = points < options.MinimumTrackedPoints;
        bool plenty = points >= options.MinimumTrackedPoints * options.TrackingRegainShare;
        if (!few) _fewPointsSince = double.NaN;
        else if (double.IsNaN(_fewPointsSince)) _fewPointsSince = now;
        if (!plenty) _enoughPointsSince = double.NaN;
        else if (double.IsNaN(_enoughPointsSince)) _enoughPointsSince = now;

        bool lost;
        if (fresh) lost = few;
        else if (_status == MotionTrackingStatus.NotTracking) lost = !plenty || now - _enoughPointsSince < options.TrackingRegainTime;
        else lost = few && now - _fewPointsSince >= options.TrackingLossTime;
        if (lost) return MotionTrackingStatus.NotTracking;

        if (speed > options.LimitedSpeed || turnRate > options.LimitedTurnRate) _lastFast = now;
        return now - _lastFast < options.LimitedHoldTime ? MotionTrackingStatus.Limited : MotionTrackingStatus.Tracking;
    }
}
