/*
 * Builds a complete binary glTF file in memory for the model tests. Glb gathers the vertex, skin,
 * animation and picture bytes in one growing buffer, while the views and accessors that describe
 * them pile up beside it. It then writes the JSON tree that refers to them by index, and Pack
 * joins JSON and buffer into one container. The tests' expected positions, colours and names come
 * from the values here, so a change to them must be carried over to the tests.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Dirod2.Engine;

namespace Dirod2.Tests.Media;

/// <summary>
/// Writes a tiny skinned glTF model: "Body" (at z 2) with a child "Arm" (at x 1); one triangle whose third
/// vertex follows the arm; a red material with a 2×2 texture; the animation "Wave" moving the arm from x 1 to 3 in 1 s.
/// </summary>
internal static class GltfFixture
{
    /// <summary>
    /// The edit callback gets the finished tree and must return the one to pack, so a test can
    /// spoil one field while the binary data stays as it was. Tests reach in by position, such as
    /// accessors[0] for the vertex positions, which ties them to the order of the Add calls.
    /// </summary>
    public static byte[] Glb(Func<JsonObject, JsonObject>? edit = null)
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();

        // Appends one block of data and returns the index of its accessor. Padding comes first
        // because glTF wants offsets aligned to the component size: the indices end at byte 66, so
        // the joints start at 68.
        int Add(ReadOnlySpan<byte> bytes, int componentType, string type, int count, float[]? min = null, float[]? max = null)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            // bin.Length is the start of the block only until the bytes are written, so the view
            // has to be made first.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length });
            bin.Write(bytes);
            var a = new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = componentType, ["type"] = type, ["count"] = count };
            if (min is not null) a["min"] = new JsonArray(min.Select(v => (JsonNode)v).ToArray());
            if (max is not null) a["max"] = new JsonArray(max.Select(v => (JsonNode)v).ToArray());
            accessors.Add(a);
            return accessors.Count - 1;
        }

        static byte[] F(params float[] v)
        {
            var b = new byte[v.Length * 4];
            for (var i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
            return b;
        }

        // Positions carry min and max because glTF requires them for that attribute. Type 5126 is
        // a 32-bit float, 5123 an unsigned 16-bit integer and 5121 an unsigned byte.
        var pos = Add(F(0, 0, 0.5f, 1, 0, 0.5f, 1, 1, 0.5f), 5126, "VEC3", 3, [0, 0, 0.5f], [1, 1, 0.5f]);
        var uv = Add(F(0, 0, 1, 0, 1, 0.25f), 5126, "VEC2", 3);
        var idx = Add([0, 0, 1, 0, 2, 0], 5123, "SCALAR", 3);
        // Four joint numbers a vertex, each a place in the skin's joints list and not a node
        // index. The third vertex names joint 1, the arm, and the weights below give that first
        // slot full influence.
        var joints = Add([0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0], 5121, "VEC4", 3);
        var weights = Add(F(1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0), 5126, "VEC4", 3);
        // Inverse bind matrices (column-major): Body at z 2, Arm at (1, 0, 2).
        var ibm = Add(F(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, -2, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0, -2, 1), 5126, "MAT4", 2);
        var times = Add(F(0, 1), 5126, "SCALAR", 2);
        var moves = Add(F(1, 0, 0, 3, 0, 0), 5126, "VEC3", 2);

        var tex = new Texture2D(2, 2);
        tex.Fill(Color.green);
        var png = tex.EncodeToPNG();
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        // The picture gets a view but no accessor, since glTF images refer to a view directly.
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = png.Length });
        bin.Write(png);
        var pngView = views.Count - 1;

        // Nodes are known by their place: 0 is Body, 1 Arm, 2 Skin. The scene, the children, the
        // joints and the animation target use these numbers, so they must change together.
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Body", ["translation"] = new JsonArray(0, 0, 2), ["children"] = new JsonArray(1, 2) },
                new JsonObject { ["name"] = "Arm", ["translation"] = new JsonArray(1, 0, 0) },
                new JsonObject { ["name"] = "Skin", ["mesh"] = 0, ["skin"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Tri",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = pos, ["TEXCOORD_0"] = uv, ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights },
                    ["indices"] = idx,
                    ["material"] = 0,
                }),
            }),
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(0, 1), ["inverseBindMatrices"] = ibm }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Paint",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(1, 0, 0, 1), ["baseColorTexture"] = new JsonObject { ["index"] = 0 } },
            }),
            ["textures"] = new JsonArray(new JsonObject { ["source"] = 0 }),
            ["images"] = new JsonArray(new JsonObject { ["bufferView"] = pngView, ["mimeType"] = "image/png" }),
            ["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "Wave",
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = moves }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "translation" } }),
            }),
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        if (edit is not null) json = edit(json);
        return Pack(json.ToJsonString(), bin.ToArray());
    }

    /// <summary>
    /// Lays out a 12-byte header, then a JSON chunk and a binary chunk, each led by 8 bytes of
    /// length and type. Both chunk lengths include their padding.
    /// </summary>
    private static byte[] Pack(string json, byte[] bin)
    {
        var j = Encoding.UTF8.GetBytes(json);
        // The outer remainder turns a pad of 4 into 0: a length of 9 gives 3, a length of 8 gives
        // 0.
        var jPad = (4 - j.Length % 4) % 4;
        var bPad = (4 - bin.Length % 4) % 4;
        var total = 12 + 8 + j.Length + jPad + 8 + bin.Length + bPad;
        var o = new byte[total];
        var s = o.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)(j.Length + jPad));
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        j.CopyTo(s[20..]);
        // Spaces keep the padded JSON valid, where zero bytes would not. The binary padding needs
        // no write, since a new array is already zero.
        s.Slice(20 + j.Length, jPad).Fill((byte)' ');
        var b = 20 + j.Length + jPad;
        BinaryPrimitives.WriteUInt32LittleEndian(s[b..], (uint)(bin.Length + bPad));
        BinaryPrimitives.WriteUInt32LittleEndian(s[(b + 4)..], 0x004E4942);
        bin.CopyTo(s[(b + 8)..]);
        return o;
    }

    /// <summary>
    /// Rounds to three decimals so that float noise from matrix work does not break an exact
    /// comparison: 1.99996 becomes 2.
    /// </summary>
    public static Vector3 Near(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
