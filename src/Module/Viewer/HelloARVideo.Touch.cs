using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Media;
using Vantle.Module.Platform.Json;

namespace Vantle.Module.Viewer;

public sealed partial class HelloARVideo
{
    /// <summary>Seconds in which two taps make a double tap, and two two-finger taps a copy.</summary>
    public float TIMEOUT = 0.4f;

    /// <summary>Start of the last single tap; −1 before the first one and after a gesture hint, so that the next tap starts afresh.</summary>
    public float t1 = -1f;

    public bool doubleClick;

    /// <summary>Double taps in a row, cycling 1, 2, 1, 2 …; 0 after a move or a two-finger touch.</summary>
    public int doubleClickTimes;

    public bool newTouch, isMove, needFingerTouched, isDoubleMove, isChanging;

    public Vector3 _vec3TargetScreenSpace, _vec3MouseScreenSpace, _vec3Offset, _vec3TargetWorldSpace;

    /// <summary>The object the first touch-down ray met; kept until it is destroyed.</summary>
    public SceneObject? hitobj;

    public Vector2 fingerTouch;

    /// <summary>2 when the previous frame had two touches, else 0.</summary>
    public int mType;

    public int mTwoFingerTapCount;

    /// <summary>Start of the two-finger tap window; 0 when none is open.</summary>
    public float mFirstDownTime;

    public bool mSeparateTouches;

    /// <summary>The agent and the play button of the video played last.</summary>
    public controllerScript? lastVideoPlayer;

    public SceneObject? lastButton;

    public Touch oldTouch1, oldTouch2;

    private readonly List<LRData> list = new();

    // Quads enlarged while they play: each is enlarged once and shrunk back once.
    private readonly HashSet<SceneObject> _enlarged = new(ReferenceEqualityComparer.Instance);

    /// <summary>Reads the touch screen once per frame: taps, double taps, drags and the two-finger gestures.</summary>
    public void touchEvent()
    {
        float now = Time.RealtimeSinceStartup;
        if (mType == 2 && IsLifted(oldTouch1.Phase) && IsLifted(oldTouch2.Phase))
        {
            if (!mSeparateTouches) mSeparateTouches = true;
            else if (mTwoFingerTapCount == 2 && now - mFirstDownTime < TIMEOUT)
            {
                HostMethods.copyItem();
                mFirstDownTime = 0f;
            }
        }
        mType = 0;

        var touches = Input.Touches;
        if (touches.Count == 0) return;
        if (touches[0].Phase == TouchPhase.Began && (mFirstDownTime == 0f || now - mFirstDownTime > TIMEOUT))
        {
            mTwoFingerTapCount = 0;
            mFirstDownTime = now;
            mSeparateTouches = false;
        }
        if (touches.Count == 1) OneFinger(touches[0], now);
        else if (touches.Count == 2) TwoFingers(touches[0], touches[1]);
        else mFirstDownTime = 0f;
    }

    private static bool IsLifted(TouchPhase phase) => phase is TouchPhase.Ended or TouchPhase.Stationary;

    private void OneFinger(Touch touch, float now)
    {
        var camera = MainCamera();
        var operated = operationGameObject ? operationGameObject : null;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (!hitobj && Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit))
                {
                    hitobj = hit.Collider.SceneObject;
                    fingerTouch = touch.Position;
                }
                if (operated is not null && isVisibleObject(operated))
                {
                    needFingerTouched = false;
                    _vec3TargetScreenSpace = camera.WorldToScreenPoint(operated.Transform.Position);
                    _vec3MouseScreenSpace = new Vector3(touch.Position, _vec3TargetScreenSpace.Z);
                    _vec3Offset = operated.Transform.Position - camera.ScreenToWorldPoint(_vec3MouseScreenSpace);
                }
                else needFingerTouched = true;

                if (now - t1 < 0.4f)
                {
                    doubleClick = true;
                    doubleClickTimes = doubleClickTimes + 1 == 3 ? 1 : doubleClickTimes + 1;
                    if (doubleClickTimes == 1 && !isBind && transparentCount >= 1 && LastNewestGameObject && operated is not null && !operated.CompareTag(ModelTag))
                    {
                        HostMethods.showDoubleClickGestureHint();
                        t1 = -1f;
                    }
                }
                else
                {
                    t1 = now;
                    doubleClick = false;
                }
                newTouch = true;
                isMove = false;
                break;
            case TouchPhase.Moved when newTouch:
                if (operated is not null && IsMovable(operated)) Drag(operated, touch, camera);
                LastNewestGameObject = operated;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                newTouch = false;
                isDoubleMove = false;
                if (operated is not null && isMove && operated.Transform.Parent != camera.Transform && IsMovable(operated))
                {
                    if (!operated.CompareTag(ModelTag)) operated.Transform.LookAt(camera.Transform.Position);
                    HostMethods.setMoveZ();
                }
                if (touch.Phase == TouchPhase.Canceled) break;
                if (transparentCount >= 1 && operated is not null)
                {
                    if (operated.CompareTag(ModelTag)) break;
                    if (doubleClick)
                    {
                        LastNewestGameObject = operated;
                        doubleClickTwice();
                    }
                    else clickMyVideo(operated);
                }
                else touchClick(touch);
                break;
        }
    }

    private void Drag(SceneObject operated, Touch touch, Camera camera)
    {
        if (needFingerTouched)
        {
            float depth = camera.WorldToScreenPoint(operated.Transform.Position).Z;
            operated.Transform.LocalPosition = camera.ScreenToWorldPoint(new Vector3(touch.Position, depth));
            doubleClickTimes = 0;
            isMove = true;
            return;
        }
        _vec3MouseScreenSpace = new Vector3(touch.Position, _vec3TargetScreenSpace.Z);
        _vec3TargetWorldSpace = camera.ScreenToWorldPoint(_vec3MouseScreenSpace) + _vec3Offset;
        operated.Transform.Position = _vec3TargetWorldSpace;
        if (Vector2.Distance(touch.Position, fingerTouch) > 10f)
        {
            doubleClickTimes = 0;
            isMove = true;
        }
        else isMove = false;
    }

    private void TwoFingers(Touch first, Touch second)
    {
        mType = 2;
        if (first.Phase == TouchPhase.Ended || second.Phase == TouchPhase.Ended) mTwoFingerTapCount++;
        doubleClickTimes = 0;
        newTouch = false;
        var operated = operationGameObject ? operationGameObject : null;
        if (second.Phase == TouchPhase.Began || operated is null)
        {
            (oldTouch1, oldTouch2) = (first, second);
            return;
        }
        float newDistance = Vector2.Distance(first.Position, second.Position);
        float oldDistance = Vector2.Distance(oldTouch1.Position, oldTouch2.Position);
        var move1 = first.Position - oldTouch1.Position;
        var move2 = second.Position - oldTouch2.Position;
        float angle = UnsignedAngle(move1, move2);
        float third = Screen.Width / 3f;
        bool pushOrPull = first.Phase == TouchPhase.Moved && second.Phase == TouchPhase.Moved
            && MathF.Abs(move1.X - move2.X) < 30f && MathF.Abs(move1.Y - move2.Y) < 30f
            && MathF.Abs(move1.Y) >= MathF.Abs(move1.X) && MathF.Abs(move2.Y) >= MathF.Abs(move2.X)
            && newDistance < third && oldDistance < third && MathF.Abs(newDistance - oldDistance) < 30f;
        if (pushOrPull)
        {
            isDoubleMove = true;
            PushOrPull(operated, move1.Y / 50f);
        }
        else if (!isDoubleMove || angle > 60f)
        {
            rotateVideo(first, second);
            zoom(first, second);
        }
        (oldTouch1, oldTouch2) = (first, second);
    }

    // Moves the object along the line from the camera, between depths 5 and 100.
    private void PushOrPull(SceneObject operated, float step)
    {
        if (isChanging) return;
        isChanging = true;
        var camera = MainCamera();
        var t = operated.Transform;
        float probe = camera.WorldToScreenPoint(t.Position + new Vector3(0f, 0f, step)).Z;
        if (probe is >= 5f and <= 100f) t.Position += step * Vector3.Normalize(t.Position - camera.Transform.Position);
        else
        {
            var screen = camera.WorldToScreenPoint(t.Position);
            t.Position = camera.ScreenToWorldPoint(screen with { Z = probe < 5f ? 5f : 100f });
        }
        transformZ();
        isChanging = false;
    }

    /// <summary>Turns the operated object about its own z axis by the turn of the line between the fingers.</summary>
    public void rotateVideo(Touch first, Touch second)
    {
        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved) return;
        var before = oldTouch2.Position - oldTouch1.Position;
        var after = second.Position - first.Position;
        float theta = UnsignedAngle(before, after);
        float cross = before.X * after.Y - before.Y * after.X;
        float sign = cross < 0f ? -1f : 1f;
        operationGameObject!.Transform.Rotate(0f, 0f, -theta * sign * getScaleFromCamre());
    }

    /// <summary>Scales the operated object by the change of distance between the fingers, within its limits.</summary>
    public void zoom(Touch first, Touch second)
    {
        float delta = (Vector2.Distance(first.Position, second.Position) - Vector2.Distance(oldTouch1.Position, oldTouch2.Position)) / 100f;
        var t = operationGameObject!.Transform;
        var (sx, sy, sz) = (t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        if (operationGameObject.CompareTag(ModelTag))
        {
            float x = sx * (1f + delta);
            if (x > 0f && x < 80f) t.LocalScale = new Vector3(x, sy * x / sx, sz * x / sx);
            return;
        }
        float r = sx >= 0f ? sx + delta : sx - delta;
        float q = sy / sx;
        if (MathF.Abs(r) >= 0.05f && MathF.Abs(r * q) >= 0.05f && MathF.Sign(r) == MathF.Sign(sx) && MathF.Sign(r * q) == MathF.Sign(sy))
            t.LocalScale = new Vector3(r, r * q, sz);
    }

    /// <summary>Tells the host the operated object's depth on the screen.</summary>
    public void transformZ() => HostMethods.setSelectZ(MainCamera().WorldToScreenPoint(operationGameObject!.Transform.Position).Z);

    public bool isVisibleObject(SceneObject obj) => isViewVisible2(obj) || isViewVisible1(obj.Transform.Position);

    /// <summary>Whether the object (a model: any of its parts) was drawn in the last frame.</summary>
    public bool isViewVisible2(SceneObject obj) => obj.CompareTag(ModelTag)
        ? obj.GetComponentsInChildren<MeshRenderer>().Any(r => r.IsVisible)
        : obj.GetComponent<MeshRenderer>() is { IsVisible: true };

    /// <summary>Whether the position lies in the view, in front of the camera.</summary>
    public bool isViewVisible1(Vector3 position)
    {
        var camera = MainCamera();
        var viewport = camera.WorldToViewportPoint(position);
        return viewport.X is >= 0f and <= 1f && viewport.Y is >= 0f and <= 1f
            && Vector3.Dot(position - camera.Transform.Position, camera.Transform.Forward) > 0f;
    }

    /// <summary>Resolves a tap by ray: a stack of known records goes to the host as a list, otherwise the object met first acts.</summary>
    public void touchClick(Touch touch)
    {
        var ray = MainCamera().ScreenPointToRay(touch.Position);
        if (!Physics.Raycast(ray, out var hit))
        {
            if (doubleClick) doubleClickTwice();
            return;
        }
        var first = hit.Collider.SceneObject;
        list.Clear();
        var hits = Physics.RaycastAll(ray);
        if (hits.Length >= 2)
            foreach (var h in hits)
                if (RecordOf(h.Collider.SceneObject) is { } record) list.Add(record);
        if (list.Count >= 2)
        {
            HostMethods.showList(FieldJson.Write(list));
            return;
        }

        switch (first.Tag)
        {
            case RedPacketTag:
                HostMethods.clickRedPacket();
                Destroy(first);
                return;
            case PictureTag when first.Name.StartsWith("http", StringComparison.Ordinal):
                HostMethods.clickImage(first.Name);
                return;
            case PictureLinkTag when first.Name.StartsWith("http", StringComparison.Ordinal):
                HostMethods.clickImageActivity(first.Name);
                return;
            case TextTag when first.Name.StartsWith("http", StringComparison.Ordinal):
                HostMethods.clickTextActivity(first.Name);
                return;
            case UserTag:
                HostMethods.clickUsers(first.Name);
                return;
        }
        if (!IsPartOfVideo(first)) return;
        if (!doubleClick)
        {
            clickMyVideo(first);
            return;
        }
        if (IsKeyed(first))
        {
            LastNewestGameObject = first;
            doubleClickTwice();
            return;
        }
        clickMyVideoTwice(first);
        var agent = Part<controllerScript>(first.Transform.Parent!.SceneObject);
        if (agent.WebUrl == "" || !agent.WebUrl.StartsWith("http", StringComparison.Ordinal))
            HostMethods.clickVideo(agent.MediaUrl, locolArray.FirstOrDefault(r => r.media == agent.MediaUrl)?.storyId ?? "");
        else HostMethods.clickVideoActivcity(agent.WebUrl);
    }

    private static bool IsPartOfVideo(SceneObject obj) => obj.Transform.Parent is { } parent && parent.SceneObject.CompareTag(VideoTag);

    // The feed record an object hit by a tap stands for, if any.
    private LRData? RecordOf(SceneObject hit)
    {
        switch (hit.Tag)
        {
            case PictureTag:
                return locolArray.FirstOrDefault(r => r.image == hit.Name);
            case PictureLinkTag:
                return locolArray.FirstOrDefault(r => r.url == hit.Name);
            case TextTag:
                var text = hit.GetComponent<TextMesh>()?.Text;
                return locolArray.FirstOrDefault(r => r.title == text);
            case UserTag:
                return locolArray.FirstOrDefault(r => r.userId == hit.Name);
        }
        if (!IsPartOfVideo(hit)) return null;
        var quad = hit.Transform.Parent!.SceneObject;
        if (IsKeyed(quad) || quad.GetComponent<controllerScript>() is not { } agent) return null;
        return locolArray.FirstOrDefault(r => r.media == agent.MediaUrl);
    }

    /// <summary>
    /// Plays or pauses a video quad (or the quad of its tap surface): the same quad toggles;
    /// another one stops or pauses the last and plays. Ordinary quads are larger while they play.
    /// </summary>
    public void clickMyVideo(SceneObject tapped)
    {
        var quad = QuadOf(tapped);
        bool keyed = IsKeyed(quad);
        var button = Child(quad, PlayButton);
        var agent = Part<controllerScript>(quad);
        quad.SetActive(true);
        if (quad.Name == lastTag)
        {
            if (agent.isPlaying)
            {
                agent.Pause();
                ShowButton(button, !keyed);
                if (!keyed) Shrink(quad);
            }
            else if (agent.isPrepared)
            {
                agent.play();
                ShowButton(button, false);
                if (!keyed) Enlarge(quad);
            }
            else if (keyed) ShowButton(button, false);
        }
        else
        {
            if (!keyed && lastVideoPlayer) StopOrPauseLast();
            if (lastButton && lastButton!.Transform.Parent is { } lastQuad && !IsKeyed(lastQuad.SceneObject))
            {
                ShowButton(lastButton, true);
                if (lastVideoPlayer && lastVideoPlayer!.isPrepared && !lastVideoPlayer.isPaused) lastVideoPlayer.Pause();
                Shrink(lastQuad.SceneObject);
            }
            lastVideoPlayer = agent;
            agent.play();
            ShowButton(button, false);
            if (!keyed) Enlarge(quad);
        }
        lastButton = button;
        lastTag = quad.Name;
        LastNewestGameObject = quad;
    }

    /// <summary>A double tap on an ordinary video: the playing one pauses; otherwise the last one played stops or pauses.</summary>
    public void clickMyVideoTwice(SceneObject hit)
    {
        if (!hit) return;
        var quad = QuadOf(hit);
        if (quad.Name == lastTag)
        {
            var agent = Part<controllerScript>(quad);
            if (!agent.isPlaying) return;
            agent.Pause();
            ShowButton(Child(quad, PlayButton), true);
            Shrink(quad);
            return;
        }
        if (!lastVideoPlayer) return;
        if (lastButton) ShowButton(lastButton!, true);
        StopOrPauseLast();
    }

    // The last video stops when it never opened or is paused, and pauses while it plays; either way it is back at its resting size.
    private void StopOrPauseLast()
    {
        var last = lastVideoPlayer!;
        var lastQuad = last.SceneObject;
        if (!last.isPrepared || last.isPaused)
        {
            if (!last.isPaused) Shrink(lastQuad);
            last.Stop();
        }
        else
        {
            last.Pause();
            if (!IsKeyed(lastQuad)) Shrink(lastQuad);
        }
    }

    /// <summary>
    /// A double tap on the operated transparent video: the first puts it at the centre of the
    /// view, as wide as the view, fixed in the world; the second in a row binds it to the camera.
    /// A video whose keying is off goes to the host's player instead.
    /// </summary>
    public void doubleClickTwice()
    {
        var video = operationGameObject ? operationGameObject : null;
        if (video is null || !UsesKeyingShader(video)) return;
        if (!IsKeyed(video))
        {
            var agent = Part<controllerScript>(video);
            HostMethods.clickVideo(agent.MediaUrl, agent.storyId);
            isBind = false;
            return;
        }
        var camera = MainCamera();
        var t = video.Transform;
        t.SetParent(Transform);
        float screenDepth = camera.WorldToScreenPoint(t.Position).Z;
        float depth = HostMethods.getSelectedZ();
        if (depth == 0f) depth = screenDepth;
        t.Position = CentrePoint(screenDepth);
        var screen = camera.WorldToScreenPoint(t.Position);
        t.Position = camera.ScreenToWorldPoint(screen with { Z = depth });

        var orientation = Input.DeviceOrientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight
            ? Input.DeviceOrientation
            : DeviceOrientation.Portrait;
        FitToView(t, t, orientation);
        recordDeviceOrientation = orientation;

        if (doubleClickTimes == 2)
        {
            t.SetParent(camera.Transform);
            isBind = true;
        }
        else isBind = false;
    }

    /// <summary>Host message: selects the object to operate by name, optionally at a new depth (at most 500).</summary>
    public void setoperationGameObject(string s)
    {
        if (operationGameObject && tc) tc!.TurnOff();
        var selection = JsonTree.Parse(s);
        var name = selection.Text("Objectid");
        var depth = Math.Min(ParseDecimal(selection.Text("setZ"), "depth"), 500.0);
        var found = FindOperable(name, out bool underCamera);
        operationGameObject = found;
        isBind = found is not null && underCamera;
        doubleClickTimes = 0;
        if (found is not null && depth != 0)
        {
            var camera = MainCamera();
            var screen = camera.WorldToScreenPoint(found.Transform.Position);
            found.Transform.Position = camera.ScreenToWorldPoint(screen with { Z = (float)depth });
        }
        if (operationGameObject && tc) TurnOnGestures(operationGameObject!);
    }

    /// <summary>Whether one finger may drag the object: a model, or a video that can be keyed.</summary>
    private static bool IsMovable(SceneObject obj) => obj.CompareTag(ModelTag) || (obj.CompareTag(VideoTag) && UsesKeyingShader(obj));

    /// <summary>The video quad itself, or the quad a tap surface belongs to.</summary>
    private static SceneObject QuadOf(SceneObject tapped) =>
        tapped.GetComponent<controllerScript>() is null && tapped.Transform.Parent is { } parent ? parent.SceneObject : tapped;

    private static void ShowButton(SceneObject button, bool shown) => Part<MeshRenderer>(button).Enabled = shown;

    private void Enlarge(SceneObject quad)
    {
        _enlarged.RemoveWhere(q => !q);
        if (!_enlarged.Add(quad)) return;
        var s = quad.Transform.LocalScale;
        quad.Transform.LocalScale = new Vector3(s.X * scaleFactor, s.Y * scaleFactor, s.Z);
    }

    private void Shrink(SceneObject quad)
    {
        if (!_enlarged.Remove(quad)) return;
        var s = quad.Transform.LocalScale;
        quad.Transform.LocalScale = new Vector3(s.X / scaleFactor, s.Y / scaleFactor, s.Z);
    }
}
