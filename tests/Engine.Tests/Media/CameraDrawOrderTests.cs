/*
 * Checks the order in which a camera's Collect fills a draw list, by naming each triangle's
 * material after its entity and reading those names back from the commands.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.Media;

public class CameraDrawOrderTests
{
    [Fact]
    public void A_camera_lists_its_renderers_by_sorting_order_then_far_to_near_opaque_before_see_through()
    {
        using var host = MediaFixtures.Host();
        var cam = new Entity("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateBounds();
        void Tri(string name, float z, int order = 0, int queue = 2000)
        {
            var e = new Entity(name);
            e.transform.position = new Vector3(0, 0, z);
            e.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = e.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material(Shader.Find("Standard")) { name = name, renderQueue = queue };
            r.sortingOrder = order;
        }
        // Created in a different order from the expected one. From the camera at z -10, Far is 15
        // away and Near 10, GlassFar 13 and GlassNear 8; Under is nearest at 5, yet comes first
        // because its sorting order of -1 outranks distance.
        Tri("Near", 0);
        Tri("Far", 5);
        Tri("GlassNear", -2, queue: 3000);
        Tri("GlassFar", 3, queue: 3000);
        Tri("Under", -5, order: -1);

        var list = new DrawList();
        cam.Collect(list);
        Assert.Equal(["Under", "Far", "Near", "GlassFar", "GlassNear"], list.Commands.ToArray().Select(c => c.Material!.ToString()));
    }
}
