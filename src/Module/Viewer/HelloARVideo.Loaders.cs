using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Platform.Json;
using Vantle.Module.Platform.Media;

namespace Vantle.Module.Viewer;

public sealed partial class HelloARVideo
{
    public const string VideoTag = "MyVideo";
    public const string RedPacketTag = "RedPacket";
    public const string PictureTag = "ImagePic";
    public const string PictureLinkTag = "ImageActivity";
    public const string TextTag = "mytext";
    public const string UserTag = "users";
    public const string ModelTag = "Mymodel";

    public const string RedPacketTemplate = "QuadRed";
    public const string TextTemplate = "showText";
    public const string PictureTemplate = "Quad";
    public const string AvatarTemplate = "circleQuad_3";
    public const string VideoTemplate = "Quadlocalvideo";
    public const string ModelTemplate = "GLTF";
    public const string RedPacketMaterial = "Materials/redpacket_bg";
    public const string AvatarFallback = "ic_launcher";
    public const string PlayButton = "playbutton2";
    public const string AvatarName = "name";

    /// <summary>How much larger an ordinary video quad is while it plays.</summary>
    public float scaleFactor = 3f;

    /// <summary>Items added by the host's transparent-video and model messages since the last reset.</summary>
    public int transparentCount;

    /// <summary>The object the drag, push and pull, twist and pinch act on.</summary>
    public SceneObject? operationGameObject;

    /// <summary>The newest video, or the object of the latest drag.</summary>
    public SceneObject? LastNewestGameObject;

    /// <summary>Name of the video quad played last.</summary>
    public string lastTag = "";

    /// <summary>Whether the operated transparent video is attached to the camera.</summary>
    public bool isBind;

    /// <summary>The viewer's gesture controller: it turns the operated object with two fingers.</summary>
    public TouchController? tc;

    private static readonly string[] ClearedTags = { RedPacketTag, PictureTag, PictureLinkTag, TextTag, UserTag };

    private readonly SpareCards _spareCards = new();
    private readonly List<SceneObject> _found = new();

    public void LoadRedPack(Vector3 position)
    {
        var packet = SpareOrNew(RedPacketTemplate);
        packet.Tag = RedPacketTag;
        Part<MeshRenderer>(packet).SharedMaterial = Resources.Load<Material>(RedPacketMaterial);
        packet.Transform.SetParent(Transform);
        packet.Transform.Position = position;
        packet.Transform.LocalScale = new Vector3(4.2f * getScaleFromCamre(), 5.4f, 1f);
        FaceUser(packet.Transform);
    }

    public void LoadTextTemprare(Vector3 position, string title, string url, float scale)
    {
        var card = SpareOrNew(TextTemplate);
        card.Tag = TextTag;
        Part<TextMesh>(card).Text = title;
        float s = scale / 6f;
        card.Transform.LocalScale = new Vector3(s * getScaleFromCamre(), s, s);
        card.Transform.SetParent(Transform);
        card.Transform.Position = position;
        FaceUser(card.Transform);
        if (url != "") card.Name = url;
    }

    /// <summary>Downloads the picture, then shows it on a square card facing the user, named after its click target or else its link.</summary>
    public IEnumerator DownloadPicFromWeb(Vector3 position, string path111, string ClickImage, float scale) => Downloaded(path111, download =>
    {
        var card = Spawn(PictureTemplate);
        card.Tag = ClickImage == "" ? PictureTag : PictureLinkTag;
        float s = 9f * scale;
        card.Transform.LocalScale = new Vector3(s * getScaleFromCamre(), s, 1f);
        card.Transform.Position = position;
        FaceUser(card.Transform);
        card.Name = ClickImage != "" ? ClickImage : path111;
        ShowPicture(card, download.Texture);
    });

    /// <summary>Downloads the avatar (the packaged launcher picture when that fails), then shows it on a round card with the name under it.</summary>
    public IEnumerator ShowUserIcon(Vector3 position, string path111, string userId, string name, float scale) => Downloaded(path111, download =>
    {
        var card = Spawn(AvatarTemplate);
        card.Tag = UserTag;
        float s = 9f * (scale < 0.5f ? scale + 0.1f : scale + 0.03f);
        card.Transform.LocalScale = new Vector3(s * getScaleFromCamre(), s, 1f);
        Part<TextMesh>(Child(card, AvatarName)).Text = name;
        card.Transform.Position = position;
        FaceUser(card.Transform);
        card.Name = userId;
        bool failed = download.Result != WebRequestResult.Success;
        // An error page that happens to be a picture is not the avatar.
        if (failed) download.Abandon();
        ShowPicture(card, failed ? null : download.Texture, failed ? Resources.Load<Texture2D>(AvatarFallback) : null);
    });

    /// <summary>
    /// Downloads a picture, then hands the answer to <paramref name="show"/>, which puts the picture
    /// on its card as its last step. A routine that ends before that, with its viewer or its object
    /// gone or through a failure, lets the picture go.
    /// </summary>
    private static IEnumerator Downloaded(string url, Action<WebRequest> show)
    {
        var download = WebRequest.GetTexture(url);
        bool shown = false;
        try
        {
            yield return download.Send();
            show(download);
            shown = true;
        }
        finally
        {
            if (!shown) download.Abandon();
        }
    }

    /// <summary>A feed video: no keying, no id, no story.</summary>
    public void LoadVideo2(Vector3 position, string imageUrl, string url, string webUrl, float scale) =>
        LoadVideo2(position, imageUrl, url, webUrl, scale, false, 0f, "", false, "");

    /// <summary>
    /// Makes a video quad at the position, facing the camera, and makes it the operated object.
    /// Host videos are named by their media id; a transparent one is keyed and has no play
    /// button, an ordinary one shrinks back when it finishes. Feed videos are named by position.
    /// The cover is not shown: the poster frame of the video stands in for it.
    /// </summary>
    public void LoadVideo2(Vector3 position, string imageUrl, string url, string webUrl, float scale, bool isTransparent, float ab, string mediaExtId,
        bool addfromprivate, string storyId)
    {
        if (operationGameObject && tc) tc!.TurnOff();
        var quad = Instantiate(Template(VideoTemplate));
        quad.SetActive(false);
        // Each quad keys on its own, and its tap surface reports the same material.
        var material = Part<MeshRenderer>(quad).Material;
        if (quad.Transform.Find(VideoPlane) is { } plane && plane.SceneObject.GetComponent<MeshRenderer>() is { } planeRenderer)
            planeRenderer.SharedMaterial = material;
        quad.Transform.SetParent(Transform);
        quad.Transform.Position = position;
        quad.Tag = VideoTag;

        scale = scale > 1f ? 1.5f : scale < 1f ? 0.2f : 1f;
        int mirror = getScaleFromCamre();
        float aspect = ab > 0f ? ab : (float)Screen.Height / Screen.Width;
        float x = 6f * scale * mirror, y = 6f * scale * aspect, z = 0.1f * scale;
        quad.Transform.LocalScale = new Vector3(x, y, z);
        var button = Child(quad, PlayButton).Transform;
        var b = button.LocalScale;
        button.LocalScale = new Vector3(b.X * mirror, b.Y / aspect, b.Z * mirror);

        var agent = Part<controllerScript>(quad);
        if (url != "") agent.MediaUrl = url;
        if (webUrl != "") agent.WebUrl = webUrl;
        agent.storyId = storyId;

        quad.SetActive(true);
        quad.Transform.LookAt(MainCamera().Transform.Position);
        if (!addfromprivate) quad.Name = string.Create(CultureInfo.InvariantCulture, $"{position.X} {position.Y} {position.Z}");
        else
        {
            if (isTransparent)
            {
                Part<MeshRenderer>(button.SceneObject).Enabled = false;
                material!.EnableKeyword(BuiltInShaders.ChromaKeyword);
            }
            else agent.playerComplete += OnPlayerComplete;
            quad.Name = mediaExtId;
        }
        LastNewestGameObject = operationGameObject = quad;
        lastTag = quad.Name;
        if (tc) TurnOnGestures(quad);
    }

    // A host video that played to its end shows its button again at its resting size.
    private void OnPlayerComplete(MediaPlayer player, SceneObject quad)
    {
        if (!quad) return;
        Part<MeshRenderer>(Child(quad, PlayButton)).Enabled = true;
        Shrink(quad);
    }

    /// <summary>Host message: a host video in front of the camera at the record's depth, keyed when its type is "29".</summary>
    public void LoadTransparentVideo(string s)
    {
        var record = JsonTree.Parse(s);
        var (mediaUrl, type, mediaExtId, storyId) = (record.Text("MediaUrl"), record.Text("Type"), record.Text("MediaExtId"), record.Text("StoryId"));
        var (cover, coverHeight, coverWidth) = (record.Text("CoverThumbUrl"), record.Text("CoverThumbHeight"), record.Text("CoverThumbWidth"));
        var depth = record.Record("Vantle").Text("distanceZ");
        // Everything is read before anything changes, so a malformed record leaves the viewer as it was.
        var position = CentrePoint((float)ParseDecimal(depth, "depth"));
        float ab = 1f;
        if (coverHeight != "" && coverWidth != "")
        {
            int h = int.Parse(coverHeight, NumberStyles.Integer, CultureInfo.InvariantCulture);
            int w = int.Parse(coverWidth, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (h >= 1 && w >= 1) ab = (float)h / w;
        }
        transparentCount++;
        bool keyed = type == "29";
        LoadVideo2(position, cover, mediaUrl, "", keyed ? 1.5f : 0.6f, keyed, ab, mediaExtId, true, storyId);
    }

    /// <summary>Host message: a model in front of the camera at the record's depth, built in or downloaded.</summary>
    public void LoadGLB(string s)
    {
        var record = JsonTree.Parse(s);
        var (mediaUrl, type, mediaType, mediaExtId, storyId) =
            (record.Text("MediaUrl"), record.Text("Type"), record.Text("MediaType"), record.Text("MediaExtId"), record.Text("StoryId"));
        // The cover members are not shown, but a record without them is refused like one without a model.
        _ = (record.Text("CoverMidThumbUrl"), record.Text("CoverMidThumbHeight"), record.Text("CoverMidThumbWidth"));
        var position = CentrePoint((float)ParseDecimal(record.Record("Vantle").Text("distanceZ"), "depth"));
        bool downloadable = mediaType == "6" && type == "30" && !Story.BuiltInModelIds.Contains(storyId);
        // A record that is neither a downloadable model nor a built-in one is refused before the gestures let go of anything.
        if (!downloadable && Resources.Load<SceneObject>(storyId) is null)
        {
            Log.Error($"LoadGLB: \"{storyId}\" is neither a built-in model nor a downloadable one (type \"{type}\", media type \"{mediaType}\")");
            return;
        }
        if (operationGameObject && tc) tc!.TurnOff();
        if (!downloadable)
        {
            var model = Spawn(storyId);
            model.Transform.Position = position;
            LookAtUser(model.Transform);
            model.Transform.LocalScale = Enlarged(model.Transform.LocalScale);
            model.Tag = ModelTag;
            model.Name = mediaExtId;
            operationGameObject = model;
            model.Transform.SetParent(Transform);
            transparentCount++;
        }
        else
        {
            var model = Spawn(ModelTemplate);
            var loader = Part<ModelLoader>(model);
            loader.Source = mediaUrl;
            loader.FromPackagedAssets = false;
            transparentCount++;
            StartRoutine(waitLoad(model, position));
            model.Name = mediaExtId;
            model.Tag = ModelTag;
            operationGameObject = model;
        }
        if (operationGameObject && tc) TurnOnGestures(operationGameObject!);
    }

    /// <summary>Loads a downloaded model, then puts it in place facing the user at nine times its fitted size.</summary>
    public IEnumerator waitLoad(SceneObject model, Vector3 position)
    {
        var loader = Part<ModelLoader>(model);
        var load = loader.Load();
        yield return Wait.Until(() => load.IsCompleted);
        if (!model) yield break;
        loader.chontrollscale = false;
        model.Transform.Position = position;
        LookAtUser(model.Transform);
        model.Transform.SetParent(Transform);
        model.Transform.LocalScale = Enlarged(model.Transform.LocalScale);
    }

    /// <summary>Host message: reports the keying thresholds of the operated transparent video.</summary>
    public void getValue(string s)
    {
        if (!operationGameObject || operationGameObject!.CompareTag(ModelTag) || !IsKeyed(operationGameObject)) return;
        var material = Part<MeshRenderer>(Child(operationGameObject, VideoPlane)).SharedMaterial
            ?? throw new InvalidOperationException($"the {VideoPlane} of {operationGameObject.Name} has no material");
        string Value(string property) => material.GetFloat(property).ToString(CultureInfo.InvariantCulture);
        HostMethods.setValue("{ \"minRed\":\"" + Value("_setminR") + "\",\"maxRed\":\"" + Value("_setmaxR") +
            "\", \"minGreen\":\"" + Value("_setminG") + "\",\"maxGreen\":\"" + Value("_setmaxG") +
            "\", \"minBlue\":\"" + Value("_setminB") + "\",\"maxBlue\":\"" + Value("_setmaxB") + "\"}");
    }

    /// <summary>
    /// Host message: removes placed content. "notTransparent" keeps transparent videos and
    /// models; anything else removes them too, and closes the players of ordinary videos, whose
    /// quads stay.
    /// </summary>
    public void clearAll(string str)
    {
        aList.Clear();
        _heightAt.Clear();
        bool keepTransparent = str == "notTransparent";
        foreach (var video in SceneObject.FindObjectsWithTag(VideoTag))
        {
            bool keyed = IsKeyed(video);
            if (keepTransparent)
            {
                if (!keyed) Destroy(video);
                continue;
            }
            if (keyed) Destroy(video);
            else Part<controllerScript>(video).closeVideo();
            isBind = false;
            LastNewestGameObject = null;
            transparentCount = 0;
        }
        foreach (var tag in ClearedTags)
        {
            SceneObject.FindObjectsWithTag(tag, _found);
            foreach (var item in _found) Remove(item);
        }
        if (!keepTransparent)
            foreach (var model in SceneObject.FindObjectsWithTag(ModelTag)) Destroy(model);
    }

    /// <summary>Host message: removes every red packet.</summary>
    public void clearRedPaket(string s)
    {
        SceneObject.FindObjectsWithTag(RedPacketTag, _found);
        foreach (var packet in _found) Remove(packet);
    }

    /// <summary>
    /// Takes placed content away: red packets and text cards go onto the shelf of spare cards
    /// for the next feed, everything else is destroyed. Whatever pointed at a shelved card
    /// finds nothing, as it would have found a destroyed one.
    /// </summary>
    private void Remove(SceneObject item)
    {
        string? template = item.Tag switch { RedPacketTag => RedPacketTemplate, TextTag => TextTemplate, _ => null };
        if (template is null)
        {
            Destroy(item);
            return;
        }
        if (operationGameObject == item) operationGameObject = null;
        if (LastNewestGameObject == item) LastNewestGameObject = null;
        if (hitobj == item) hitobj = null;
        _spareCards.Put(template, item);
    }

    /// <summary>A card of the template: a spare one from an earlier feed, or else a new copy.</summary>
    private SceneObject SpareOrNew(string template) => _spareCards.Take(template) ?? Spawn(template);

    /// <summary>Host message: removes the transparent video or model of that name, under the viewer, the camera or among the models.</summary>
    public void deleteTransparentVideo(string name)
    {
        var item = FindOperable(name, out _);
        if (item is null) return;
        if (item.CompareTag(VideoTag) && UsesKeyingShader(item)) Part<controllerScript>(item).closeVideo();
        item.SetActive(false);
        Destroy(item);
        isBind = false;
        LastNewestGameObject = null;
        doubleClickTimes = 0;
        transparentCount--;
    }

    /// <summary>Host message without an effect in this viewer.</summary>
    public void pauseAll(string s)
    {
    }

    /// <summary>A direct child of the viewer, else of the camera, else a model of that exact name; whether it hangs under the camera.</summary>
    private SceneObject? FindOperable(string name, out bool underCamera)
    {
        underCamera = false;
        if (DirectChild(Transform, name) is { } own) return own;
        if (DirectChild(MainCamera().Transform, name) is { } bound)
        {
            underCamera = true;
            return bound;
        }
        return SceneObject.FindObjectsWithTag(ModelTag).FirstOrDefault(m => m.Name == name);
    }

    private static SceneObject? DirectChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
            if (child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }

    private void TurnOnGestures(SceneObject target) => tc!.TurnOn(target.Transform, MainCamera(), false, false, false, true);

    private Vector3 Enlarged(Vector3 scale) => new(scale.X * 9f * getScaleFromCamre(), scale.Y * 9f, scale.Z * 9f);

    private static Vector3 CentrePoint(float depth) => MainCamera().ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, depth));

    /// <summary>Turns the object to the vertical through the user, then half round, so that its visible side is toward the user.</summary>
    private static void FaceUser(Transform t)
    {
        LookAtUser(t);
        t.Rotate(180f, 0f, 180f);
    }

    private static void LookAtUser(Transform t) => t.LookAt(new Vector3(0f, t.Position.Y, 0f));

    /// <summary>Whether the object's material keys out green now.</summary>
    private static bool IsKeyed(SceneObject obj) =>
        obj.GetComponent<MeshRenderer>()?.SharedMaterial is { } material && material.IsKeywordEnabled(BuiltInShaders.ChromaKeyword);

    /// <summary>Whether the object draws with a shader that can key out green.</summary>
    private static bool UsesKeyingShader(SceneObject obj) =>
        obj.GetComponent<MeshRenderer>()?.SharedMaterial?.Shader.Name is BuiltInShaders.ChromaKeyVideo or BuiltInShaders.ChromaKeyGreen;

    // The downloaded picture belongs to its card and goes with it. The card is square whatever
    // the picture's shape, so it shows the picture's middle square rather than squeezing it.
    private static void ShowPicture(SceneObject card, Texture2D? downloaded, Texture2D? packaged = null)
    {
        var material = Part<MeshRenderer>(card).Material!;
        var picture = downloaded ?? packaged;
        material.MainTexture = picture;
        if (picture is { Width: > 0, Height: > 0 })
        {
            float aspect = (float)picture.Width / picture.Height;
            var share = aspect > 1f ? new Vector2(1f / aspect, 1f) : new Vector2(1f, aspect);
            (material.MainTextureScale, material.MainTextureOffset) = (share, (Vector2.One - share) / 2f);
        }
        if (downloaded is not null) card.AddComponent<OwnedTexture>().Texture = downloaded;
    }

    /// <summary>An active copy of the named template.</summary>
    private static SceneObject Spawn(string template)
    {
        var copy = Instantiate(Template(template));
        copy.SetActive(true);
        return copy;
    }

    private static SceneObject Template(string name) =>
        Resources.Load<SceneObject>(name) ?? throw new InvalidOperationException($"there is no template \"{name}\"");

    private static T Part<T>(SceneObject obj) where T : class =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException($"{obj.Name} has no {typeof(T).Name}");

    private static SceneObject Child(SceneObject obj, string name) =>
        obj.Transform.Find(name)?.SceneObject ?? throw new InvalidOperationException($"{obj.Name} has no child \"{name}\"");
}
