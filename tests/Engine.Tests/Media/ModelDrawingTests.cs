/*
 * Tests drawing and media set-up in a real window, so they need a display. The model test turns
 * scene objects into draw commands, draws these into an off-screen target and reads the pixels
 * back, once with list order deciding what is on top and once with depth deciding. The other test
 * installs the desktop media on a host and checks what it then provides. In both, the host and the
 * GPU helpers are disposed inside the try block, before the finally closes the window they depend
 * on.
 */
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;
using Raylib_cs;
using EngineRenderTexture = Dirod2.Engine.RenderTexture;

namespace Dirod2.Tests.Media;

public class ModelDrawingTests
{
    [DisplayFact]
    public void A_model_draws_where_its_transform_puts_it_and_later_models_draw_over_it()
    {
        const int size = 64;
        // The window comes first because it brings the graphics context that textures, meshes and
        // targets need.
        GpuWindow.Open(size, size);
        try
        {
            using var host = MediaFixtures.Host();
            using var cache = new RaylibTextureCache();
            using var drawer = new RaylibMeshDrawer(cache);
            var model = GltfModel.Load(GltfFixture.Glb(), "Robot");
            var back = model.Instantiate();
            back.transform.localScale = new Vector3(40, 40, 40);
            back.transform.position = new Vector3(10, 10, 0);
            // The fixture's texture is solid green and would tint the red, so it is taken off to
            // leave pure colours to compare.
            back.GetComponentInChildren<SkinnedMeshRenderer>()!.material!.mainTexture = null;
            // A second copy, drawn later and farther away by z, still lands on top (UI order wins over depth).
            var front = model.Instantiate();
            front.transform.localScale = new Vector3(40, 40, 40);
            front.transform.position = new Vector3(14, 10, 500);
            var frontMat = front.GetComponentInChildren<SkinnedMeshRenderer>()!.material!;
            frontMat.mainTexture = null;
            frontMat.color = Dirod2.Engine.Color.blue;

            var list = new DrawList();
            back.GetComponent<ModelGraphic>()!.Populate(list, 1f);
            front.GetComponent<ModelGraphic>()!.Populate(list, 1f);
            var target = new EngineRenderTexture(size, size);
            var rt = cache.GetRenderTarget(target);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            drawer.BeginFrame();
            foreach (ref readonly var c in list.Commands) drawer.Draw(c, size, size);
            Raylib.EndTextureMode();

            var px = new Color32[size * size];
            RaylibTextureCache.ReadBack(rt.Texture, px);
            Color32 At(int x, int y) => px[y * size + x];
            // The triangle (0,0), (1,0), (1,1) scaled by 40 covers (10,10), (50,10), (50,50) for
            // the back copy, and starts at x 14 for the front one. So (12,11) is in the back copy
            // alone, (40,20) is in both and shows the later blue, (20,40) lies below the slanted
            // edge and (60,5) outside both.
            Assert.Equal(new Color32(255, 0, 0, 255), At(12, 11));
            Assert.Equal(new Color32(0, 0, 255, 255), At(40, 20));
            Assert.Equal(new Color32(255, 255, 255, 255), At(20, 40));
            Assert.Equal(new Color32(255, 255, 255, 255), At(60, 5));

            // A camera's view shares one depth range: the nearer quad wins although it is drawn first.
            EngineObject.DestroyImmediate(back);
            EngineObject.DestroyImmediate(front);
            var cam = new Entity("Cam").AddComponent<Camera>();
            // The camera takes its pixel size from this texture, so the screen points below share
            // the 64×64 grid of px.
            cam.targetTexture = target;
            var quad = new Dirod2.Engine.Mesh { vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)] };
            quad.SetTriangles([0, 1, 2, 0, 2, 3]);
            quad.RecalculateBounds();
            void Quad(Vector3 at, Dirod2.Engine.Color c)
            {
                var e = new Entity("Quad");
                e.transform.position = at;
                e.AddComponent<MeshFilter>().sharedMesh = quad;
                e.AddComponent<MeshRenderer>().sharedMaterial = new Dirod2.Engine.Material(Dirod2.Engine.Shader.Find("Standard")) { color = c };
            }
            Quad(new Vector3(0, 0, 5), Dirod2.Engine.Color.green);
            Quad(new Vector3(1.2f, 0, 8), Dirod2.Engine.Color.red);
            // Drops the models' commands, so that the next pass draws only what the camera
            // collected.
            list.Clear();
            cam.Collect(list);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            // Without layering, depth holds across commands. The first pass used the default,
            // where a later command covers an earlier one whatever its z.
            drawer.BeginFrame(layered: false);
            foreach (ref readonly var c in list.Commands) drawer.Draw(c, size, size);
            Raylib.EndTextureMode();
            RaylibTextureCache.ReadBack(rt.Texture, px);
            Assert.Equal(new Color32(0, 255, 0, 255), At(size / 2, size / 2));
            // At z 8 the red quad spans x 0.2 to 2.2, so x 2 is inside it. Seen from the origin
            // that is a slope of 0.25, beyond the green quad's edge at 1 / 5 = 0.2, so red must
            // show.
            var edge = cam.WorldToScreenPoint(new Vector3(2f, 0, 8));
            Assert.Equal(new Color32(255, 0, 0, 255), At((int)edge.X, (int)edge.Y));
            Assert.Equal(new Color32(255, 255, 255, 255), At(1, 1));

            // The count is read after EndFrame, so meshes used in the frame have to stay uploaded
            // past its end.
            drawer.EndFrame();
            Assert.True(drawer.UploadedCount > 0);
        }
        finally { Raylib.CloseWindow(); }
    }
}

public class DesktopMediaTests
{
    [DisplayFact]
    public void Installing_the_desktop_media_gives_gpu_paint_targets_captures_and_decoders()
    {
        GpuWindow.Open(32, 16);
        try
        {
            // The inner block disposes the paint target and the host while the window is still
            // open.
            using (var host = MediaFixtures.Host())
            {
                var media = RaylibMedia.Install(host);
                using var target = Graphics.CreatePaintTarget(8, 8);
                Assert.IsType<RaylibPaintTarget>(target);
                Assert.IsType<FfmpegVideoBackend>(VideoSystem.Of(host));
                Assert.Same(media, host.GetService<RaylibMedia>());
                var shot = ScreenCapture.CaptureScreenshotAsTexture();
                // The capture has the size of the window opened above, not that of the 8×8 paint
                // target.
                Assert.Equal((32, 16), (shot.width, shot.height));
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
