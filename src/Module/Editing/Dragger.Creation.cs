using System.Collections;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Editing;

public sealed partial class Dragger
{
    private const float DropCaptionSeconds = 3f;

    /// <summary>Begins a creation from a palette cell: the drag icon takes the cell's size and picture, and a hidden candidate is made from its template.</summary>
    public void StartCreate(PropCellController cell)
    {
        StopEdit();
        isOnMap = false;
        var templet = cell.Templet ?? throw new InvalidOperationException($"palette cell {cell.Name} has no template");
        var template = templet.Object ?? throw new InvalidOperationException($"palette cell {cell.Name} has no template object");

        if (rectTransform && cell.Transform is Engine.UI.RectTransform cellRect)
        {
            var size = cellRect.Rect.Size;
            rectTransform!.SetSizeWithCurrentAnchors(0, size.X);
            rectTransform.SetSizeWithCurrentAnchors(1, size.Y);
        }
        if (dummy)
        {
            dummy!.Sprite = templet.Icon;
            dummy.Color = Color.White;
        }

        candidate = Instantiate(template);
        candidate.Name = template.Name == "Video" ? "1" : template.Name;
        var tag = candidate.GetComponent<MoreTag>() ?? candidate.AddComponent<MoreTag>();
        tag.storyId = templet.storyId ?? "";
        tag.userID = templet.userId ?? "";

        var agent = candidate.GetComponentInChildren<VideoPlayerAgent>(true);
        if (agent)
        {
            tag.MediaUrl = templet.mediaUrl ?? "";
            if (!string.IsNullOrEmpty(templet.mediaUrl)) agent!.MediaUrl = templet.mediaUrl;
            if (!string.IsNullOrEmpty(templet.localUrl) && File.Exists(templet.localUrl)) agent!.LocalUrl = templet.localUrl;
            if (!string.IsNullOrEmpty(templet.coverwidth)) agent!.Width = templet.coverwidth;
            if (!string.IsNullOrEmpty(templet.coverheight)) agent!.Height = templet.coverheight;
            if (!string.IsNullOrEmpty(templet.coverlocalUrl) && File.Exists(templet.coverlocalUrl))
                StartRoutine(DownloadPicFromWeb2(WebRequest.FileUrl(templet.coverlocalUrl), agent!));
            else if (!string.IsNullOrEmpty(templet.coverUrl))
                StartRoutine(DownloadPicFromWeb2(templet.coverUrl, agent!));
            agent!.Playable = false;
        }

        if (FreeMove) FreeMove!.SetActive(false);
        HideCandidate();
    }

    /// <summary>
    /// Ends the creation when the finger lifts: a candidate that is showing on the map becomes a
    /// new prop and the selection; any other is thrown away, with the host's warning when no map
    /// is localized and otherwise a caption saying why nothing was placed. Does nothing while no
    /// creation runs.
    /// </summary>
    public void StopCreate()
    {
        if (!candidate) return;
        if (candidate!.ActiveSelf)
        {
            CreateObject?.Invoke(candidate);
            StartEdit(candidate);
        }
        else
        {
            var worker = mapSession?.MapWorker;
            if (!worker || !worker!.LocalizedMap) HostMethods.Notmapwarning();
            else Messages?.ShowMessage(DropCaptionSeconds, LocationLanguageManager.GetInstance.GetValue(overControl ? "DroppedOnControl" : "DroppedOffMap") ?? "");
            Destroy(candidate);
        }
        if (dummy) dummy!.SceneObject.SetActive(false);
        candidate = null;
        isOnMap = false;
        overControl = false;
        // The switch went away while the finger dragged; it comes back with the creation's end.
        if (FreeMove) FreeMove!.SetActive(true);
    }

    /// <summary>Puts a downloaded cover on a video quad; a network failure leaves the quad as it was.</summary>
    private static IEnumerator DownloadPicFromWeb2(string url, VideoPlayerAgent agent)
    {
        var request = WebRequest.GetTexture(url);
        yield return request.Send();
        if (request.IsNetworkError || request.Texture is null) yield break;
        if (agent) agent.setCover(request.Texture);
    }
}
