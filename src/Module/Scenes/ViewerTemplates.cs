using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Editing;
using Vantle.Module.Media;
using Vantle.Module.Platform.Media;
using Vantle.Module.Viewer;

namespace Vantle.Module.Scenes;

/// <summary>
/// The viewer's content templates and pictures: the red packet card and its material, the text
/// card, the picture card, the round avatar with its name, and the video quad with its player,
/// agent, play button and tap surface. Cards show their picture on their -z side, which the
/// viewer turns to the user; video quads show theirs on +z, which the viewer turns to the camera.
/// </summary>
internal static class ViewerTemplates
{
    /// <summary>Height of a line of a text card, in the card's own units; the viewer scales cards down by about twelve.</summary>
    public const float CardTextSize = 30f;

    public static void Register(IMediaPlayers? media)
    {
        Resources.RegisterAsset(HelloARVideo.RedPacketMaterial, static () => new Material(Shader.Find(BuiltInShaders.UnlitTransparent)!)
        {
            Name = "redpacket_bg",
            MainTexture = ViewerPictures.RedPacket(),
        });
        Resources.RegisterAsset(HelloARVideo.AvatarFallback, static () => ViewerPictures.Launcher());
        Resources.RegisterTemplate(HelloARVideo.RedPacketTemplate, static () => Card(HelloARVideo.RedPacketTemplate, Primitives.CreateMesh(PrimitiveType.Quad)));
        Resources.RegisterTemplate(HelloARVideo.PictureTemplate, static () => Card(HelloARVideo.PictureTemplate, Primitives.CreateMesh(PrimitiveType.Quad)));
        Resources.RegisterTemplate(HelloARVideo.AvatarTemplate, static () => Avatar());
        Resources.RegisterTemplate(HelloARVideo.TextTemplate, static () => TextCard());
        if (media is not null) Resources.RegisterTemplate(HelloARVideo.VideoTemplate, () => VideoQuad(media));
        else Log.Error("the viewer has no media players: feed and host videos cannot be shown");
    }

    /// <summary>A flat card with a picture and a thin box to tap.</summary>
    private static SceneObject Card(string name, Mesh mesh)
    {
        var card = new SceneObject(name);
        card.AddComponent<MeshFilter>().Mesh = mesh;
        card.AddComponent<MeshRenderer>().SharedMaterial = Material.WithShader(BuiltInShaders.UnlitTransparent);
        card.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.05f);
        return card;
    }

    private static SceneObject Avatar()
    {
        var avatar = Card(HelloARVideo.AvatarTemplate, ViewerPictures.Disc(48));
        var name = new SceneObject(HelloARVideo.AvatarName);
        name.Transform.SetParent(avatar.Transform, false);
        name.Transform.LocalPosition = new Vector3(0f, -0.62f, 0f);
        var label = name.AddComponent<TextMesh>();
        label.CharacterSize = 0.16f;
        label.Anchor = TextAnchor.UpperCenter;
        return avatar;
    }

    private static SceneObject TextCard()
    {
        var card = new SceneObject(HelloARVideo.TextTemplate);
        var text = card.AddComponent<TextMesh>();
        text.CharacterSize = CardTextSize;
        text.Color = Color.White;
        card.AddComponent<BoxCollider>();
        var back = new SceneObject("Backing");
        back.Transform.SetParent(card.Transform, false);
        back.AddComponent<MeshFilter>().Mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var shade = Material.WithShader(BuiltInShaders.UnlitTransparent);
        shade.Color = new Color(0.08f, 0.1f, 0.16f, 0.72f);
        back.AddComponent<MeshRenderer>().SharedMaterial = shade;
        card.AddComponent<TextCardFit>();
        return card;
    }

    /// <summary>
    /// The video quad: the player draws into the quad's keying material; "playbutton2" shows
    /// while it is paused; "videoPlane" is the surface a tap meets, drawing nothing itself and
    /// sharing the quad's material, so that its keying and thresholds are the quad's.
    /// </summary>
    private static SceneObject VideoQuad(IMediaPlayers media)
    {
        var quad = new SceneObject(HelloARVideo.VideoTemplate);
        var front = ViewerPictures.FrontQuad();
        quad.AddComponent<MeshFilter>().Mesh = front;
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = media.CreateChromaKeyMaterial();
        var player = media.AddMediaPlayer(quad);
        player.TargetRenderer = renderer;
        quad.AddComponent<controllerScript>().m = player;

        var button = new SceneObject(HelloARVideo.PlayButton);
        button.Transform.SetParent(quad.Transform, false);
        button.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
        button.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        button.AddComponent<MeshFilter>().Mesh = front;
        var icon = Material.WithShader(BuiltInShaders.UnlitTransparent);
        icon.MainTexture = Resources.Load<Texture2D>(PropGridController.VideoIcon);
        button.AddComponent<MeshRenderer>().SharedMaterial = icon;

        var plane = new SceneObject(HelloARVideo.VideoPlane);
        plane.Transform.SetParent(quad.Transform, false);
        plane.AddComponent<MeshFilter>().Mesh = front;
        plane.AddComponent<MeshRenderer>().Enabled = false;
        plane.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return quad;
    }
}
