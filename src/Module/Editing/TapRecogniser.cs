using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Platform.Models;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Editing;

/// <summary>
/// The taps of the edit controllers, one recogniser per controller. A one-finger double tap on a
/// video opens it in the host's player; a two-finger double tap copies the dragger's selection
/// beside it; in free move a touch-down on a video starts or pauses it. Each step first judges
/// what the previous step recorded, then records this frame's touches.
/// </summary>
public sealed class TapRecogniser
{
    /// <summary>Window of a double tap, in seconds from the touch-down that began it.</summary>
    public float TIMEOUT = 0.4f;

    /// <summary>Real time of the touch-down that began the current sequence; 0 when none runs.</summary>
    public float mFirstDownTime;

    public bool mSeparateTouches1;
    public bool mSeparateTouches;
    public int mFingerTapCount;
    public int msignalFingerTapCount;

    /// <summary>Touch count seen by the previous step: 0 none or handled, 1 one finger, 2 two fingers.</summary>
    public int mType;

    public SceneObject? hitobj;
    public Touch oldTouch1;
    public Touch oldTouch2;

    private readonly Func<Dragger?> _dragger;
    private readonly Action<SceneObject, string> _finishCopy;
    private readonly bool _twoFingersFirst;
    private readonly bool _keepSelectionOnPlay;

    /// <param name="dragger">the owner's prop dragger</param>
    /// <param name="finishCopy">reports a copy (the copy, its map id) as the owner reports copies</param>
    /// <param name="twoFingersFirst">
    /// judge two fingers before one, and let a refused copy end only the two-finger judging;
    /// otherwise one finger is judged first and a refused copy ends the whole step
    /// </param>
    /// <param name="keepSelectionOnPlay">a touch-down that starts a paused video leaves the dragger's selection as it is</param>
    public TapRecogniser(Func<Dragger?> dragger, Action<SceneObject, string> finishCopy, bool twoFingersFirst, bool keepSelectionOnPlay = false)
    {
        _dragger = dragger;
        _finishCopy = finishCopy;
        _twoFingersFirst = twoFingersFirst;
        _keepSelectionOnPlay = keepSelectionOnPlay;
    }

    public void touchEvent()
    {
        if (_twoFingersFirst)
        {
            JudgeTwoFingers();
            JudgeOneFinger();
        }
        else
        {
            JudgeOneFinger();
            if (!JudgeTwoFingers()) return;
        }
        Record();
    }

    public void resetTime(float t)
    {
        mFirstDownTime = t;
        mFingerTapCount = 0;
        msignalFingerTapCount = 0;
        mSeparateTouches1 = false;
        mSeparateTouches = false;
    }

    private static float Now => Time.RealtimeSinceStartup;

    private float Elapsed => Now - mFirstDownTime;

    private static bool Up(Touch t) => t.Phase == TouchPhase.Ended;

    private static bool UpOrResting(Touch t) => t.Phase is TouchPhase.Ended or TouchPhase.Stationary;

    private void JudgeOneFinger()
    {
        if (mType != 1 || !UpOrResting(oldTouch1)) return;
        if (!mSeparateTouches1) mSeparateTouches1 = true;
        else if (msignalFingerTapCount == 2 && Elapsed < TIMEOUT)
        {
            if (hitobj)
            {
                var tag = hitobj!.GetComponent<MoreTag>();
                var agent = hitobj.GetComponentInChildren<VideoPlayerAgent>();
                if (agent && (tag is null || tag.Type != VideoPlayerAgent.ChromaKeyedType))
                {
                    agent!.Playable = false;
                    HostMethods.clickVideo(agent.murl, tag?.storyId);
                }
            }
            mFirstDownTime = 0;
        }
        mType = 0;
    }

    /// <summary>False when the host refused the copy; the step then leaves <see cref="mType"/> at 2.</summary>
    private bool JudgeTwoFingers()
    {
        if (mType != 2 || !((UpOrResting(oldTouch1) && Up(oldTouch2)) || (UpOrResting(oldTouch2) && Up(oldTouch1)))) return true;
        if (!mSeparateTouches) mSeparateTouches = true;
        else if (mFingerTapCount == 2 && Elapsed < TIMEOUT)
        {
            resetTime(0);
            if (!CopySelection()) return false;
        }
        mType = 0;
        return true;
    }

    private bool CopySelection()
    {
        var dragger = _dragger();
        if (!dragger || dragger!.getSelect is not { } source) return true;
        dragger.StopEdit();
        if (source.GetComponentInChildren<MoreTag>(true) is { } anyTag)
        {
            var own = source.GetComponent<MoreTag>() ?? anyTag;
            if (!HostMethods.hasOperationAuthority(own.MapUserId, own.userID)) return false;
        }

        var copy = EngineObject.Instantiate(source, source.Transform.Parent);
        if (source.GetComponent<BoxCollider>() is { } box)
        {
            var p = copy.Transform.LocalPosition;
            copy.Transform.LocalPosition = p with { X = p.X - box.Bounds.Size.X };
        }
        dragger.StartEdit(copy);
        dragger.FlashSelection();

        var copyTag = copy.GetComponent<MoreTag>();
        if (source.Tag == Dragger.VideoTag && copyTag is not null && copy.GetComponentInChildren<VideoPlayerAgent>() is { } agent)
            HostContent.SetUpVideo(agent, copyTag);
        if (source.Tag == Dragger.ModelTag && copyTag is not null && IsDownloadable(copyTag) && copy.GetComponent<ModelLoader>() is { } loader)
        {
            // The copied tree goes, and the copy's own load of the same file takes its place.
            _ = loader.Load();
            copy.SetActive(true);
            foreach (var loaded in copy.GetComponentsInChildren<LoadedModel>(true)) EngineObject.Destroy(loaded.SceneObject);
        }
        _finishCopy(copy, copyTag?.MapId ?? "");
        return true;
    }

    private static bool IsDownloadable(MoreTag tag) => new Story { StoryId = tag.storyId, Type = tag.Type, MediaType = tag.MediaType }.IsDownloadableModel();

    private void Record()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        var first = touches[0];
        if (first.Phase == TouchPhase.Began && (mFirstDownTime == 0 || Elapsed > TIMEOUT)) resetTime(Now);
        if (touches.Count == 1)
        {
            mType = 1;
            oldTouch1 = first;
            if (first.Phase == TouchPhase.Began && HitAt(first) is { } h) TouchDown(h);
            else if (first.Phase == TouchPhase.Ended)
            {
                if (HitAt(first) is { } lifted) hitobj = lifted;
                msignalFingerTapCount++;
            }
        }
        else if (touches.Count == 2)
        {
            mType = 2;
            var second = touches[1];
            if (second.Phase != TouchPhase.Began && (Up(first) || Up(second))) mFingerTapCount++;
            oldTouch1 = first;
            oldTouch2 = second;
        }
        else mFirstDownTime = 0;
    }

    /// <summary>The object under a touch-down: the video tapped before it pauses, and in free move a tapped video starts or pauses.</summary>
    private void TouchDown(SceneObject h)
    {
        if (hitobj && hitobj != h && hitobj!.GetComponentInChildren<VideoPlayerAgent>() is { } previous) previous.Playable = false;
        hitobj = h;
        var dragger = _dragger();
        if (h.GetComponentInChildren<VideoPlayerAgent>() is not { } agent || !dragger || !dragger!.isMoveFree) return;
        if (agent.Playable) agent.Playable = false;
        else
        {
            agent.UseShaderFor(h.GetComponent<MoreTag>()?.Type ?? "");
            agent.Playable = true;
            if (!_keepSelectionOnPlay) dragger.StopEdit();
        }
    }

    private static SceneObject? HitAt(Touch touch)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");
        return Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit) ? hit.SceneObject : null;
    }
}
