using System.Text.Json.Nodes;
using static Vantle.App.Tests.ScriptedHostApp;

namespace Vantle.App.Tests;

/// <summary>
/// The geolocated viewer with the development host, driven only through the automation protocol:
/// the host's nearby feed is laid out around the user, a feed video plays when tapped, a model
/// picked in the host turns and scales under two fingers, and a green-screen clip is bound to
/// the camera by two double taps.
/// </summary>
public class ViewerFlowTests
{
    private const double CentreX = 360, CentreY = 640;

    private static readonly string[] ContentTags = { "MyVideo", "RedPacket", "ImagePic", "ImageActivity", "mytext", "users", "Mymodel" };

    private static IEnumerable<JsonNode> All(JsonNode node)
    {
        foreach (var o in node["objects"]?.AsArray() ?? node["children"]!.AsArray())
        {
            yield return o!;
            foreach (var child in All(o!)) yield return child;
        }
    }

    private static List<JsonNode> Tagged(JsonNode snapshot, string tag) => All(snapshot).Where(o => (string?)o["tag"] == tag).ToList();

    private static double[] Vector(JsonNode? node) => node!.AsArray().Select(v => (double)v!).ToArray();

    private static JsonNode? Component(JsonNode obj, string type) =>
        obj["components"]!.AsArray().FirstOrDefault(c => (string?)c!["type"] == type)?["state"];

    private static JsonNode Named(JsonNode snapshot, string name) => All(snapshot).Single(o => (string?)o["name"] == name);

    /// <summary>Turns the phone so that the camera's centre looks at the world point, from where the camera stands.</summary>
    private static void LookAt(ScriptedHostApp app, double[] target)
    {
        var snapshot = app.Query();
        var camera = Vector(Named(snapshot, "Main Camera")["position"]);
        var device = snapshot["device"]!;
        var (dx, dy, dz) = (target[0] - camera[0], target[1] - camera[1], target[2] - camera[2]);
        double yaw = Math.Atan2(dx, dz) * 180 / Math.PI, pitch = -Math.Atan2(dy, Math.Sqrt(dx * dx + dz * dz)) * 180 / Math.PI;
        app.Device(Vector(device["position"]).Select(v => (float)v).ToArray(), new[] { (float)((pitch + 360) % 360), (float)((yaw + 360) % 360), 0f });
        // After so quick a turn the device tracks again within a few frames, and the camera follows it.
        double length = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        app.StepUntil(s =>
        {
            var q = Vector(Named(s, "Main Camera")["rotation"]);
            var (x, y, z, w) = (q[0], q[1], q[2], q[3]);
            var forward = (2 * (x * z + w * y), 2 * (y * z - w * x), 1 - 2 * (x * x + y * y));
            return (forward.Item1 * dx + forward.Item2 * dy + forward.Item3 * dz) / length > 0.9999;
        }, 120);
    }

    private static void Gesture(ScriptedHostApp app, string gesture, JsonObject members)
    {
        members["op"] = "touch";
        members["gesture"] = gesture;
        app.Request(members);
    }

    [Fact]
    public void The_hosts_feed_surrounds_the_user_a_tapped_video_plays_a_model_turns_and_scales_and_a_green_screen_clip_binds_to_the_camera()
    {
        var data = Directory.CreateTempSubdirectory("vantle-viewer-flow-").FullName;
        using var app = WithDevelopmentHost(data, "--scene", "HelloARVideo");
        // The viewer's first run asks the host for the position; the host sends its feed with it.
        var placed = app.StepUntil(s => Tagged(s, "users").Count == 2 && Tagged(s, "ImagePic").Count + Tagged(s, "ImageActivity").Count == 3, 300);
        var viewer = Component(Named(placed, "HelloARVideo"), "HelloARVideo")!;
        Assert.True((bool)viewer["isLoad"]!);
        Assert.Equal(31.2304, (double)viewer["localLat"]!, 6);
        Assert.Equal((2, 1, 2), (Tagged(placed, "MyVideo").Count, Tagged(placed, "RedPacket").Count, Tagged(placed, "mytext").Count));
        // Around the user: ahead and behind, left and right.
        var spots = ContentTags.SelectMany(t => Tagged(placed, t)).Select(o => Vector(o["position"])).ToList();
        Assert.Contains(spots, p => p[2] > 10);
        Assert.Contains(spots, p => p[2] < -10);
        Assert.Contains(spots, p => p[0] > 10);
        Assert.Contains(spots, p => p[0] < -10);

        var video = Tagged(placed, "MyVideo")[0];
        bool Paused(JsonNode s) => (bool?)Component(Named(s, (string)video["name"]!), "controllerScript")?["isPaused"] == true;
        // A feed video shows its poster frame, paused, once its first frame is in.
        var poster = app.StepUntil(Paused, 300);
        var resting = Vector(Named(poster, (string)video["name"]!)["localScale"]);
        LookAt(app, Vector(video["position"]));
        Gesture(app, "tap", new JsonObject { ["x"] = CentreX, ["y"] = CentreY });
        var played = app.StepUntil(s => (bool?)Component(Named(s, (string)video["name"]!), "controllerScript")?["isPlaying"] == true, 120);
        Assert.Equal(resting[0] * 3, Vector(Named(played, (string)video["name"]!)["localScale"])[0], 3);

        LookAt(app, new[] { 0.0, 0.0, -40.0 });
        app.Host("offer", new JsonObject { ["kind"] = "model" });
        app.Host("pick", new JsonObject { ["storyId"] = "1183861" });
        var loaded = app.StepUntil(s => Tagged(s, "Mymodel").Count == 1, 60);
        var model = Tagged(loaded, "Mymodel")[0];
        var (name, scale, rotation) = ((string)model["name"]!, Vector(model["localScale"]), Vector(model["rotation"]));
        Assert.Equal(9, scale[0], 3);
        Gesture(app, "twist", new JsonObject { ["x"] = CentreX, ["y"] = CentreY, ["distance"] = 400, ["degrees"] = 60, ["frames"] = 10 });
        Gesture(app, "pinch", new JsonObject { ["x"] = CentreX, ["y"] = CentreY, ["fromDistance"] = 200, ["toDistance"] = 400, ["frames"] = 10 });
        app.Step(2);
        var handled = Named(app.Query(), name);
        Assert.True(Vector(handled["localScale"])[0] > 20, handled["localScale"]!.ToJsonString());
        var turned = Vector(handled["rotation"]);
        Assert.True(Math.Abs(rotation.Zip(turned, (a, b) => a * b).Sum()) < 0.99, $"{string.Join(",", rotation)} -> {string.Join(",", turned)}");

        app.Host("offer", new JsonObject { ["kind"] = "video" });
        app.Host("pick", new JsonObject { ["storyId"] = "s-greenscreen" });
        var green = app.StepUntil(s => Tagged(s, "MyVideo").Count == 3, 60);
        var clip = (string)Tagged(green, "MyVideo").Single(v => ((string)v["name"]!).StartsWith("s-greenscreen", StringComparison.Ordinal))["name"]!;
        app.Step(30);
        Gesture(app, "double-tap", new JsonObject { ["x"] = CentreX, ["y"] = CentreY });
        Gesture(app, "double-tap", new JsonObject { ["x"] = CentreX, ["y"] = CentreY });
        app.Step();
        var bound = app.Query();
        Assert.True((bool)Component(Named(bound, "HelloARVideo"), "HelloARVideo")!["isBind"]!);
        Assert.Contains(Named(bound, "Main Camera")["children"]!.AsArray(), c => (string?)c!["name"] == clip);
        // The first double tap showed the host's hint.
        Assert.Contains("Double-tap the video", app.Host("state")["toasts"]!.ToJsonString());
        Assert.Equal(0, app.Quit());
    }
}
