/*
 * Loads glTF and GLB models through the importer on a real runtime and checks the scene tree that
 * results, or the reason a load fails. Models come from a temporary folder, a local HTTP server or
 * the packaged assets. Tests go through Load, which steps frames until the task ends and hands
 * back importer, task and parent; success is then read from LastLoadedScene, failure from the
 * faulted task and Error. xUnit makes a new instance for each case, so folder and runtime are not
 * shared between cases.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Models;
using Vantle.Platform.Gltf;

namespace Vantle.Platform.Tests.Gltf;

public sealed partial class GltfImporterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vantle-gltf-").FullName;
    private readonly Runtime _runtime = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The name may hold a subfolder, but that folder must exist already, because WriteAllBytes
    /// creates the file and not its directory.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs frames until the load is done; the file is read off the main thread, so this waits in real time too.</summary>
    private (GltfImporter Importer, Task Load, SceneObject Parent) Load(string source, bool multithreaded = true,
        ModelColliders colliders = ModelColliders.None, bool packaged = false)
    {
        var parent = new SceneObject("model");
        var importer = (GltfImporter)new GltfImporters().Create(new ModelImportRequest(source, packaged, multithreaded, colliders));
        var load = importer.LoadInto(parent.Transform);
        // The bound keeps a hung load from hanging the test: 2000 rounds of at least 2 ms give it
        // about 4 seconds or more. A faulted task also counts as completed, so the outcome is left
        // to the caller to check.
        for (int i = 0; i < 2000 && !load.IsCompleted; i++)
        {
            _runtime.Step();
            Thread.Sleep(2);
        }
        Assert.True(load.IsCompleted, "the load did not finish");
        return (importer, load, parent);
    }

    [Theory]
    [InlineData(true, ModelColliders.Box)]
    [InlineData(false, ModelColliders.None)]
    [InlineData(true, ModelColliders.Mesh)]
    public void A_GLB_file_becomes_its_node_tree_with_meshes_materials_pictures_and_the_colliders_asked_for(bool multithreaded, ModelColliders colliders)
    {
        var (importer, load, parent) = Load(Write("fixture.glb", GltfFixtures.Glb()), multithreaded, colliders);

        Assert.True(load.IsCompletedSuccessfully);
        var scene = importer.LastLoadedScene!;
        Assert.Same(parent.Transform, scene.Transform.Parent);
        Assert.Equal("Fixture", scene.Name);
        var arm = scene.Transform.Find("Root/Arm")!;
        Assert.NotNull(scene.Transform.Find("Root/Plain"));
        // glTF is mirrored on x into the engine's left-handed space, fronts staying on +z.
        Assert.Equal(new Vector3(-1f, 2f, 3f), arm.LocalPosition);
        Assert.True(Vector3.Distance(-Vector3.UnitX, arm.Forward) < 1e-5f);

        var mesh = arm.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(new[] { Vector3.Zero, -Vector3.UnitX, Vector3.UnitY }, mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0) }, mesh.Uv);
        // Mirroring one axis turns triangles inside out unless their index order is turned too.
        // With the vertices above, order 0, 2, 1 gives the cross product (0, 0, 1) and order 0, 1,
        // 2 gives (0, 0, -1), so the dot product is positive only when indices and normals face
        // the same way.
        var t = mesh.Triangles;
        var face = Vector3.Cross(mesh.Vertices[t[1]] - mesh.Vertices[t[0]], mesh.Vertices[t[2]] - mesh.Vertices[t[0]]);
        Assert.True(Vector3.Dot(face, mesh.Normals[0]) > 0f, "the winding and the normals disagree about the front");

        var material = arm.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Red", material.Name);
        Assert.Equal(BuiltInShaders.Lit, material.Shader.Name);
        Assert.Equal(1f, material.Color.R, 3);
        Assert.Equal(0.735f, material.Color.G, 2);
        var picture = (Texture2D)material.MainTexture!;
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel(0, 1));
        Assert.Equal(GltfFixtures.White, picture.GetPixel(0, 0));
        Assert.Null(scene.Transform.Find("Root/Plain")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);

        // With no colliders asked for, the expected type is null, and collider?.GetType() is null
        // too when the node has none, so one assertion serves the three modes.
        var expected = colliders switch { ModelColliders.Box => typeof(BoxCollider), ModelColliders.Mesh => typeof(MeshCollider), _ => null };
        foreach (var node in new[] { "Root/Arm", "Root/Plain" })
        {
            var collider = scene.Transform.Find(node)!.SceneObject.GetComponent<Collider>();
            Assert.Equal(expected, collider?.GetType());
        }
        Assert.Null(scene.Transform.Find("Root")!.SceneObject.GetComponent<Collider>());
        if (colliders == ModelColliders.Box)
        {
            var box = arm.SceneObject.GetComponent<BoxCollider>()!;
            Assert.Equal(mesh.Bounds.Size, box.Size);
        }

        var marker = scene.GetComponent<LoadedModel>()!;
        Assert.Equal((3, 2, 0), (marker.NodeCount, marker.MeshCount, marker.ClipCount));
        Assert.True(importer.HasLoadedData);
        // Cleanup lets go of the importer's own data; the scene already built must outlive it.
        importer.Cleanup();
        Assert.False(importer.HasLoadedData);
        Assert.True(scene.IsAlive);
    }

    [Fact]
    public void The_windmill_carries_its_three_clips_in_order_on_the_root_and_plays_them_by_name()
    {
        var (importer, load, _) = Load("Samples/Models/windmill.glb", packaged: true);
        Assert.True(load.IsCompletedSuccessfully, importer.Error);
        var animation = importer.LastLoadedScene!.GetComponent<Animation>()!;
        Assert.Equal(new[] { "Spin", "Sway", "Idle" }, animation.Select(s => s.Clip.Name));
        Assert.All(animation, s => Assert.Equal(WrapMode.Loop, s.WrapMode));

        var head = importer.LastLoadedScene.Transform.Find("Windmill/Head")!;
        var rotor = head.Find("Rotor")!;
        // The rest pose is read before a clip plays, as both later checks compare with it: Spin
        // may turn the rotor but must leave the head alone, and Sway must then move the head.
        var headAtRest = head.LocalRotation;
        Assert.True(animation.Play("Spin"));
        _runtime.RunFrames(30);
        Assert.Equal(headAtRest, head.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, rotor.LocalRotation);
        animation.Play("Sway");
        Assert.False(animation.IsPlayingClip("Spin"));
        _runtime.RunFrames(30);
        Assert.NotEqual(headAtRest, head.LocalRotation);
    }

    /// <summary>
    /// The first value is either a literal source or a key that the test swaps for a path in its
    /// folder, such as "damaged"; the second is a piece of text the error must contain.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "not a model", "not a glTF or GLB model" },
        { "missing", "could not be read" },
        { "ftp://127.0.0.1/windmill.glb", "refused" },
        { "http://127.0.0.1:1/windmill.glb", "could not be read" },
        { "damaged", "damaged" },
        { "escaping", "outside its folder" },
        { "", "no model source" },
        { "nul\0byte.glb", "refused" },
        { "v4l2:///dev/video0", "refused" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_load_that_cannot_be_done_fails_with_its_reason_and_the_frames_go_on(string source, string reason)
    {
        var glb = GltfFixtures.Glb();
        // The file exists and has the 16 bytes that escaping.gltf declares, so a missing or short
        // buffer cannot be the reason that load fails; only its path is at fault.
        Write("outside.bin", new byte[16]);
        Directory.CreateDirectory(Path.Combine(_folder, "inner"));
        source = source switch
        {
            "not a model" => Write("notes.glb", "just some words"u8.ToArray()),
            "missing" => Path.Combine(_folder, "nothing.glb"),
            "damaged" => Write("damaged.glb", glb[..(glb.Length / 2)]),
            "escaping" => Write("inner/escaping.gltf", """
                {"asset":{"version":"2.0"},"buffers":[{"uri":"../outside.bin","byteLength":16}]}
                """u8.ToArray()),
            _ => source,
        };
        foreach (var multithreaded in new[] { true, false })
        {
            var (importer, load, parent) = Load(source, multithreaded);
            Assert.True(load.IsFaulted);
            Assert.IsType<ModelLoadException>(load.Exception!.InnerException);
            Assert.Contains(reason, importer.Error);
            Assert.Null(importer.LastLoadedScene);
            // A failed load must leave no half-built nodes under the parent.
            Assert.Equal(0, parent.Transform.ChildCount);
            _runtime.RunFrames(2);
        }
    }

    /// <summary>
    /// Compressed GLB files cut off inside their binary chunk, whose length then runs past the end:
    /// a file of compressed meshes is left for the parser to describe, and a compressed buffer view
    /// in the chunk runs past it.
    /// </summary>
    [Theory]
    [InlineData("Draco/lantern-d.glb", "the model file is damaged: The specified length of the file (3784) is not equal to the actual length of the file (3164)")]
    [InlineData("Meshopt/lantern-c.glb", "the model's compressed buffer view 0 is malformed: its compressed bytes run past the end of buffer 0")]
    public void A_glb_whose_binary_chunk_runs_past_its_end_is_refused(string file, string error)
    {
        var glb = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Gltf", file));
        // A GLB has a 12-byte header, then the JSON chunk with its length at 12, its type at 16
        // and its data at 20. The binary chunk therefore starts here; with 100 bytes of JSON that
        // is 120. The cut below keeps this chunk's 8 bytes of length and type and half its data,
        // so the length it states is more than what follows.
        int binary = 20 + BitConverter.ToInt32(glb, 12);
        var (importer, load, _) = Load(Write("cut.glb", glb[..(binary + 8 + BitConverter.ToInt32(glb, binary) / 2)]));
        Assert.True(load.IsFaulted);
        // The whole text is compared, so changing the sample file or the parser's wording breaks
        // this check.
        Assert.Equal(error, importer.Error);
    }

    [Fact]
    public void A_glTF_file_and_the_files_beside_it_come_over_http_and_a_missing_one_fails()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "served")).FullName;
        GltfFixtures.Model().SaveGLTF(Path.Combine(folder, "fixture.gltf"));
        using var server = new Vantle.Engine.Tests.LocalHttpServer();
        foreach (var file in Directory.GetFiles(folder))
            server.Serve("/models/" + Path.GetFileName(file), 200, "application/octet-stream", File.ReadAllBytes(file));
        Assert.True(Directory.GetFiles(folder).Length > 1, "the fixture keeps its buffer and picture beside it");
        // The load asks for an address with a query, so the model is registered under that too.
        // References to the files beside it are resolved without the query, which is why their
        // plain names are enough.
        server.Serve("/models/fixture.gltf?token=secret", 200, "model/gltf+json", File.ReadAllBytes(Path.Combine(folder, "fixture.gltf")));

        var (importer, load, _) = Load(server.Url("/models/fixture.gltf?token=secret"));
        Assert.True(load.IsCompletedSuccessfully, importer.Error);
        var arm = importer.LastLoadedScene!.Transform.Find("Root/Arm")!.SceneObject;
        Assert.Equal(3, arm.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
        Assert.NotNull(arm.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);

        // This name was not registered. The error must give the status but not repeat the query,
        // which can hold credentials.
        var (missing, failed, _) = Load(server.Url("/models/gone.glb?token=secret"));
        Assert.True(failed.IsFaulted);
        Assert.Contains("404", missing.Error);
        Assert.DoesNotContain("secret", missing.Error);
    }

    [Fact]
    public void A_packaged_path_stays_inside_the_packaged_assets()
    {
        // The plain path Samples/Models/windmill.glb loads in the windmill test. With a step up in
        // front it must be refused, even though it goes back down into a folder named assets.
        var (importer, load, _) = Load("../assets/Samples/Models/windmill.glb", packaged: true);
        Assert.True(load.IsFaulted);
        Assert.Contains("refused", importer.Error);
    }

    [Fact]
    public void Copies_of_a_loaded_model_share_its_meshes_until_the_last_copy_goes()
    {
        var (importer, _, _) = Load(Write("fixture.glb", GltfFixtures.Glb()));
        var original = importer.LastLoadedScene!;
        var mesh = original.Transform.Find("Root/Arm")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        var picture = original.Transform.Find("Root/Arm")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        var copy = EngineObject.Instantiate(original);
        _runtime.Step();
        // The importer is not cleaned up in this test, so what decides the life of the mesh and
        // the picture is the copies: one left keeps them, none left frees them.
        EngineObject.Destroy(original);
        _runtime.RunFrames(2);
        Assert.True(mesh.IsAlive);
        Assert.Same(mesh, copy.Transform.Find("Root/Arm")!.SceneObject.GetComponent<MeshFilter>()!.Mesh);
        EngineObject.Destroy(copy);
        _runtime.RunFrames(2);
        Assert.False(mesh.IsAlive);
        Assert.False(picture.IsAlive);
    }
}
