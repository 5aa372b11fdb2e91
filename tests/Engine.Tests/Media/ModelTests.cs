/*
 * Tests glTF loading, skinning and animation, together with the ray, camera and draw-list code
 * that models are used with. Most model tests load the bytes from GltfFixture, instantiate the
 * model under a headless host and compare with the numbers written there, after the change of
 * handedness that the loader makes. Time moves only when MediaFixtures.Run steps the host, so
 * animation results do not depend on the speed of the machine. Camera and ray tests build small
 * scenes whose distances can be worked out by hand.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dirod2.Engine;
using static Dirod2.Tests.Media.GltfFixture;

namespace Dirod2.Tests.Media;

public class ModelTests
{
    [Fact]
    public void Glb_loads_hierarchy_transforms_skin_and_material()
    {
        using var host = MediaFixtures.Host();
        var model = GltfModel.Load(Glb(), "Robot");
        var root = model.Instantiate();
        Assert.Equal("Robot", root.name);
        var body = root.transform.Find("Body")!;
        var arm = root.transform.Find("Body/Arm")!;
        // glTF is right-handed and the engine is not, so the loader negates z: the fixture's 2
        // becomes -2. The arm's world position adds its own x of 1 to that.
        Assert.Equal(new Vector3(0, 0, -2), body.localPosition);
        Assert.Equal(new Vector3(1, 0, -2), Near(arm.position));

        var smr = root.transform.Find("Body/Skin")!.entity.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { "Body", "Arm" }, smr.bones.Select(b => b.name));
        Assert.Same(body, smr.rootBone);
        var mesh = smr.sharedMesh!;
        // Third vertex: z 0.5 is negated, and the texture's v is turned over, 1 - 0.25 = 0.75.
        // Mirroring one axis also reverses the winding, so the last two indices trade places.
        Assert.Equal(new Vector3(1, 1, -0.5f), mesh.vertices[2]);
        Assert.Equal(new Vector2(1, 0.75f), mesh.uv[2]);
        Assert.Equal(new[] { 0, 2, 1 }, mesh.triangles);

        var mat = smr.sharedMaterial!;
        Assert.Equal("Paint", mat.name);
        Assert.Equal(Color.red, mat.color);
        var tex = Assert.IsType<Texture2D>(mat.GetTexture("_MainTex"));
        Assert.Equal((2, 2, (Color32)Color.green), (tex.width, tex.height, tex.GetPixel32(1, 1)));
        Assert.Equal(1f, mat.GetFloat("_Alpha"));
    }

    [Fact]
    public void Own_animation_plays_on_the_nodes_and_bends_the_skin()
    {
        using var host = MediaFixtures.Host();
        var root = GltfModel.Load(Glb(), "Robot").Instantiate();
        var anim = root.GetComponent<ModelAnimation>()!;
        Assert.Equal("Wave", Assert.Single(anim.Clips).name);
        // Nothing calls Play, so the clip has to start by itself. Half a second is 30 steps, which
        // puts the arm midway between x 1 and 3.
        MediaFixtures.Run(host, 0.5f);
        Assert.True(anim.IsPlaying("Wave"));
        var arm = root.transform.Find("Body/Arm")!;
        Assert.Equal(2f, arm.localPosition.X, 1);

        var smr = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var baked = new Mesh();
        smr.BakeMesh(baked);
        // Vertex 2 follows the arm (moved by about +1 from its bind pose); the others stay with the body.
        var toWorld = smr.transform.localToWorldMatrix;
        Assert.Equal(new Vector3(0, 0, -0.5f), Near(Vector3.Transform(baked.vertices[0], toWorld)));
        // The vertex rests at (1, 1, -0.5) and the arm has moved by about 1. The arm covers 2
        // units a second, or 0.033 a step, so the tolerance of 0.05 allows for one step of
        // difference.
        Assert.True(Vector3.Distance(new Vector3(2, 1, -0.5f), Vector3.Transform(baked.vertices[2], toWorld)) < 0.05f);

        // About 1.5 s have passed by the end of this run, more than the clip's 1 s, so it must
        // stop and leave the arm at its last key, x 3.
        anim.wrapMode = AnimationWrap.Once;
        MediaFixtures.Run(host, 1f);
        Assert.False(anim.isPlaying);
        Assert.Equal(3f, arm.localPosition.X, 3);
    }

    [Fact]
    public void Copies_of_a_model_are_independent()
    {
        using var host = MediaFixtures.Host();
        var model = GltfModel.Load(Glb(), "Robot");
        var a = model.Instantiate();
        var b = EngineObject.Instantiate(a);
        var ra = a.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var rb = b.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The copy's bones must be its own nodes; if they still pointed into the first model,
        // moving one would bend the other.
        Assert.Equal("Arm", rb.bones[1].name);
        Assert.True(rb.bones[1].IsChildOf(b.transform));
        // Going through material changes this renderer alone: the copy and the model's own
        // material both keep 1.
        ra.material!.SetFloat("_Alpha", 0.25f);
        Assert.Equal(1f, rb.material!.GetFloat("_Alpha"));
        Assert.Equal(1f, model.Materials[0].GetFloat("_Alpha"));
    }

    /// <summary>
    /// Each edit spoils one field and is paired with a fragment of the expected message. The model
    /// has three nodes, so child 7 is missing; 1000 positions would need 12,000 bytes where the
    /// view holds 36.
    /// </summary>
    public static TheoryData<Func<JsonObject, JsonObject>, string> BrokenModels => new()
    {
        { j => { j["asset"]!["version"] = "1.0"; return j; }, "2.0" },
        { j => { j["buffers"]![0]!["uri"] = "../secret.bin"; return j; }, "outside its folder" },
        { j => { j["buffers"]![0]!["uri"] = "/etc/passwd"; return j; }, "outside its folder" },
        { j => { j["nodes"]![0]!["children"] = new JsonArray(7); return j; }, "does not exist" },
        { j => { j["accessors"]![0]!["count"] = 1000; return j; }, "runs past" },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void Broken_or_unsafe_models_are_refused_with_a_reason(Func<JsonObject, JsonObject> edit, string reason)
    {
        // The callback returns three bytes for whatever it is asked, so a refusal in the uri cases
        // comes from the path and not from a missing file.
        var ex = Assert.Throws<InvalidDataException>(() => GltfModel.Load(Glb(edit), "Bad", _ => [1, 2, 3]));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Not_a_model_at_all_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => GltfModel.Load("hello"u8.ToArray(), "x"));
    }

    /// <summary>
    /// The box reaches from -1 to 1 on each axis. From z -10 the near face is 9 away, and a start
    /// inside gives 0. The diagonal runs from -5 to -1 on three axes, 4 × √3 = 6.928, so distance
    /// is in world units even for a direction longer than 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, 0, 0, 1, true, 9)]
    [InlineData(0, 0, 0, 1, 0, 0, true, 0)]
    [InlineData(3, 0, -10, 0, 0, 1, false, 0)]
    [InlineData(0, 0, -10, 0, 0, -1, false, 0)]
    [InlineData(-5, -5, -5, 1, 1, 1, true, 6.928)]
    public void Rays_hit_bounds_at_the_near_face(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hits, box.IntersectRay(new Ray(new(ox, oy, oz), new(dx, dy, dz)), out var d));
        if (hits) Assert.Equal(distance, d, 2);
    }

    [Fact]
    public void Physics_raycast_finds_the_nearest_box_on_the_masked_layers()
    {
        using var host = MediaFixtures.Host();
        var near = new Entity("Near") { layer = 3 };
        near.AddComponent<BoxCollider>();
        near.transform.position = new Vector3(0, 0, 5);
        var far = new Entity("Far");
        far.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        far.transform.position = new Vector3(0, 0, 10);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.transform.name);
        // A default box is 1 wide, so its near face is at 5 - 0.5 = 4.5. That is also why the ray
        // limited to 4 below finds nothing.
        Assert.Equal(4.5f, hit.distance, 3);
        // The mask lets through layer 0 alone, so the ray passes Near on layer 3 and reaches Far
        // behind it.
        Assert.True(Physics.Raycast(ray, out hit, layerMask: 1 << 0));
        Assert.Equal("Far", hit.transform.name);
        Assert.Equal(2, Physics.RaycastAll(ray).Length);
        Assert.False(Physics.Raycast(ray, out _, maxDistance: 4f));

        // A collider on a user-interface element is found under its screen point, before the world.
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var button = Entity.CreateUI("Button", canvas.transform);
        button.rectTransform.anchoredPosition = new Vector2(100, 0);
        button.AddComponent<BoxCollider>().size = new Vector3(100, 100, 10);
        var cam = new Entity("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
        // The screen's centre is (640, 360), so the button, 100 to the right and 100 wide, covers
        // x 690 to 790. The first point is on it; the second misses it and falls through to the
        // camera's ray, which meets Near.
        Assert.True(Physics.RaycastScreen(new Vector2(740, 360), out hit));
        Assert.Equal("Button", hit.transform.name);
        Assert.True(Physics.RaycastScreen(new Vector2(640, 360), out hit));
        Assert.Equal("Near", hit.transform.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Camera_screen_points_and_rays_agree(bool orthographic)
    {
        using var host = MediaFixtures.Host();
        var cam = new Entity("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.transform.position = new Vector3(1, 2, -10);
        Assert.Same(cam, Camera.main);
        var world = new Vector3(2.5f, 1.5f, 3f);
        var screen = cam.WorldToScreenPoint(world);
        // The third component is the depth in front of the camera, 3 - (-10) = 13, and
        // ScreenToWorldPoint needs it to get back to the same point.
        Assert.Equal(13f, screen.Z, 3);
        Assert.Equal(world, Near(cam.ScreenToWorldPoint(screen)));
        var ray = cam.ScreenPointToRay(screen);
        // The dot product gives the distance along the ray to the spot closest to the point, which
        // must be the point itself. This relies on a direction of length 1.
        Assert.True(Vector3.Distance(world, ray.GetPoint(Vector3.Dot(world - ray.origin, ray.direction))) < 1e-3f);
        Assert.Equal(new Vector3(640, 360, 10), Near(cam.WorldToScreenPoint(new Vector3(1, 2, 0))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_collects_what_it_sees_placed_where_its_screen_points_say(bool orthographic)
    {
        using var host = MediaFixtures.Host();
        var cam = new Entity("Cam").AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.transform.position = new Vector3(1, 2, -10);
        // Every layer but 4, which hides the second triangle. The model instantiated below must
        // not add a command either, leaving one in the list.
        cam.cullingMask = ~(1 << 4);
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
        mesh.SetTriangles([0, 1, 2]);
        Entity Tri(string name, Vector3 at, int layer = 0)
        {
            var e = new Entity(name) { layer = layer };
            e.transform.position = at;
            e.AddComponent<MeshFilter>().sharedMesh = mesh;
            e.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard"));
            return e;
        }
        Tri("Seen", new Vector3(2, 3, 5));
        Tri("Hidden", new Vector3(0, 0, 5), layer: 4);
        GltfModel.Load(GltfFixture.Glb(), "InUi").Instantiate();

        var list = new DrawList();
        cam.Collect(list);
        var cmd = Assert.Single(list.Commands.ToArray());
        // The mesh corner (1, 0, 0) on the entity at (2, 3, 5) is the world point (3, 3, 5). The
        // command's transform gives homogeneous coordinates, so they are divided by W before
        // comparing; perspective needs this.
        var corner = Vector4.Transform(new Vector4(1, 0, 0, 1), cmd.Transform);
        var expected = cam.WorldToScreenPoint(new Vector3(3, 3, 5));
        Assert.Equal(expected.X, corner.X / corner.W, 2);
        Assert.Equal(expected.Y, corner.Y / corner.W, 2);
        Assert.InRange(corner.Z / corner.W, -Camera.DepthRange, Camera.DepthRange);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_into_their_target()
    {
        using var host = MediaFixtures.Host();
        var late = new Entity("Late").AddComponent<Camera>();
        late.depth = 5;
        var early = new Entity("Early").AddComponent<Camera>();
        early.depth = -1;
        early.targetTexture = new RenderTexture(256, 128);
        early.cullingMask = 1 << 5;
        // Late was created first, so this order can come only from depth, -1 before 5.
        Assert.Equal(new[] { "Early", "Late" }, Camera.allCameras.Select(c => c.name));
        Assert.Equal((256, 128, 2f), (early.pixelWidth, early.pixelHeight, early.aspect));
        Assert.True(early.Sees(5));
        Assert.False(early.Sees(0));
        // An inactive camera leaves the list, so only Late remains.
        early.entity.SetActive(false);
        Assert.Single(Camera.allCameras);
    }

    [Fact]
    public void Models_draw_inside_the_ui_in_draw_order_and_catch_rays()
    {
        using var host = MediaFixtures.Host();
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var before = Entity.CreateUI("Before", canvas.transform).AddComponent<Image>();
        var holder = Entity.CreateUI("Holder", canvas.transform);
        var model = GltfModel.Load(Glb(), "Robot").Instantiate(holder.transform);
        model.transform.localScale = new Vector3(100, 100, 100);
        var after = Entity.CreateUI("After", canvas.transform).AddComponent<Image>();

        var list = new DrawList();
        UiDrawing.Collect(host, list);
        var kinds = list.Commands.ToArray().Select(c => c.Kind).ToArray();
        // The model lies between two images in the hierarchy and must keep that place in the list,
        // or it would cover the wrong one.
        Assert.Equal(new[] { DrawKind.Quad, DrawKind.Mesh, DrawKind.Quad }, kinds);
        var mesh = list.Commands[1];
        Assert.Equal("Paint", mesh.Material!.name);

        var graphic = model.GetComponent<ModelGraphic>()!;
        // This is the fixture's third vertex after the z flip, taken to screen space by the
        // command's own transform. At a scale of 100, one pixel inward still hits and 50 outward
        // misses.
        var corner = Vector3.Transform(new Vector3(1, 1, -0.5f), mesh.Transform);
        Assert.True(graphic.HitTest(new Vector2(corner.X - 1, corner.Y - 1)));
        Assert.False(graphic.HitTest(new Vector2(corner.X + 50, corner.Y + 50)));
    }
}
