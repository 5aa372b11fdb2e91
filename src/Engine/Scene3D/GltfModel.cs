/*
 * Turns glTF 2.0 bytes into engine objects in two stages. Load splits the container, parses the
 * JSON and runs a Reader once, which fills the model's lists; Instantiate then builds an entity
 * tree from those lists and can be called again for further copies, which share meshes, materials
 * and clips. Entries refer to one another by index, so the lists keep the order and length of the
 * JSON arrays, with placeholders where an entry cannot be used. The z mirror is applied while
 * reading, to vertices, normals, node transforms, bind matrices and animation keys alike; changing
 * it in one place only would tear the model apart.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Dirod2.Engine;

/// <summary>
/// A 3D model read from glTF 2.0 (.gltf JSON or .glb): node hierarchy with names and transforms, meshes,
/// skins, materials with their base colour textures, and animations. Converted to this engine's space
/// (z flipped, so a model's front faces a camera looking along +z) and to bottom-up texture coordinates.
/// <see cref="Instantiate"/> builds the object tree.
/// </summary>
public sealed class GltfModel
{
    /// <summary>
    /// One entry of the node list, with its local transform already mirrored into engine space.
    /// Children are indices into the same list; Mesh and Skin are indices too, with -1 for none.
    /// </summary>
    internal sealed class Node
    {
        public string Name = "";
        public int[] Children = [];
        public Vector3 Translation;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public int Mesh = -1;
        public int Skin = -1;
    }

    /// <summary>
    /// Joints holds node indices. A vertex's bone number is a position in this array, not a node
    /// index, so its order must not change. Skeleton is a node index, or -1 to let the first joint
    /// serve as root bone.
    /// </summary>
    internal sealed class Skin
    {
        public int[] Joints = [];
        public int Skeleton = -1;
    }

    /// <summary>
    /// Materials runs parallel to the mesh's submeshes: entry k is the material index of submesh k,
    /// or -1 when the primitive named none. Skinned is set once at least one primitive brought both
    /// joints and weights.
    /// </summary>
    internal sealed class MeshEntry
    {
        public required Mesh Mesh;
        public required int[] Materials;
        public bool Skinned;
    }

    private readonly List<Node> nodes = new();
    private readonly List<MeshEntry> meshes = new();
    private readonly List<Skin> skins = new();
    private readonly List<Material> materials = new();
    private readonly List<Texture2D> textures = new();
    private readonly List<ModelAnimationClip> animations = new();
    /// <summary>
    /// Node indices that Instantiate starts from. Nodes not reachable from them stay in the list
    /// but get no entity.
    /// </summary>
    private int[] sceneRoots = [];

    private GltfModel(string name) => this.name = name;

    public string name { get; }
    /// <summary>
    /// Builds a new list on each read, so keep the result in a local when looping; NodeNames does
    /// the same.
    /// </summary>
    public IReadOnlyList<Mesh> Meshes => meshes.Select(m => m.Mesh).ToList();
    public IReadOnlyList<Material> Materials => materials;
    public IReadOnlyList<Texture2D> Textures => textures;
    public IReadOnlyList<ModelAnimationClip> Animations => animations;
    public IReadOnlyList<string> NodeNames => nodes.Select(n => n.Name).ToList();

    /// <summary>Reads a model from a file; buffers and images it names are read from the file's folder.</summary>
    public static GltfModel LoadFile(string path)
    {
        // The path is made absolute first, because a bare name such as "a.glb" has no folder part
        // of its own.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), uri => File.ReadAllBytes(Path.Combine(folder, uri)));
    }

    /// <summary>
    /// Reads a model from .glb or .gltf bytes. <paramref name="resolve"/> gives the bytes of a relative file the
    /// model names (already checked to stay beside the model); without it only embedded data can be used.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not a glTF 2.0 model or is inconsistent.</exception>
    public static GltfModel Load(byte[] data, string name, Func<string, byte[]>? resolve = null)
    {
        // Stands before the try because ArgumentNullException is an ArgumentException: inside, it
        // would be caught and reported as a bad model instead of a wrong call.
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var (json, bin) = SplitContainer(data);
            // The document is disposed when Load returns, so the model may keep only copied
            // values, not a JsonElement.
            using var doc = JsonDocument.Parse(json);
            var model = new GltfModel(name);
            new Reader(model, doc.RootElement, bin, resolve).Read();
            return model;
        }
        catch (InvalidDataException) { throw; }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException
                                       or ArgumentException or FormatException or IOException or OverflowException)
        {
            // Malformed input surfaces as many exception types, such as KeyNotFoundException for a
            // missing property or an IOException from resolve. They become one type for the
            // caller, with the cause kept as the inner exception.
            throw new InvalidDataException($"Model '{name}' is not a valid glTF file: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Separates the JSON text from the binary chunk. The JSON is a window onto the input array,
    /// the binary part a copy, and bin stays null when there is none.
    /// </summary>
    private static (ReadOnlyMemory<byte> json, byte[]? bin) SplitContainer(byte[] data)
    {
        // Input too short for a header, or starting with another signature, is taken whole as JSON
        // text; if it is not that either, the parser reports it.
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(data) != 0x46546C67) return (data, null);
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4)) != 2) throw new InvalidDataException("Only glTF 2.0 binary files are read.");
        ReadOnlyMemory<byte>? json = null;
        byte[]? bin = null;
        // Chunks begin after the 12-byte header. Each has 8 bytes of length and type before its
        // content, so a first chunk of 100 bytes puts the second at 12 + 8 + 100 = 120. Fewer than
        // 8 bytes left at the end are ignored.
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var len = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            // A stored length of 2^31 or more turns negative in the cast above, which is why the
            // sign is tested too.
            if (len < 0 || pos + 8 + len > data.Length) throw new InvalidDataException("A GLB chunk runs past the end of the file.");
            // The first chunk of each kind wins; repeated ones and unknown types are stepped over.
            if (type == 0x4E4F534A) json ??= data.AsMemory(pos + 8, len);
            else if (type == 0x004E4942) bin ??= data.AsSpan(pos + 8, len).ToArray();
            pos += 8 + len;
        }
        return (json ?? throw new InvalidDataException("The GLB file has no JSON chunk."), bin);
    }

    /// <summary>Builds the model's objects under <paramref name="parent"/>; the root carries the animations and draws the model in the UI.</summary>
    public Entity Instantiate(Transform? parent = null)
    {
        var root = new Entity(name, rect: false, parent);
        // Maps a node index to its built transform. An entry stays null when the scene does not
        // reach that node.
        var made = new Transform[nodes.Count];
        // The whole tree is built before any renderer is added, because a skin may name joints
        // that come later in the list than the node that uses it.
        foreach (var r in sceneRoots) Build(r, root.transform, made);
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Mesh < 0 || made[i] is null) continue;
            var entry = meshes[n.Mesh];
            var e = made[i].entity;
            // Gives one material per submesh, in submesh order. An index of -1 or past the list
            // falls back to the default, so the array keeps its length.
            var mats = entry.Materials.Select(m => m >= 0 && m < materials.Count ? materials[m] : DefaultMaterial).ToArray();
            // Skinning needs both a known skin on the node and weights in the mesh; if either is
            // missing, the mesh is shown as a plain one that follows its node.
            if (n.Skin >= 0 && n.Skin < skins.Count && entry.Skinned)
            {
                var skin = skins[n.Skin];
                var smr = e.AddComponent<SkinnedMeshRenderer>();
                smr.sharedMesh = entry.Mesh;
                // Keeps the order of Joints, since the vertices' bone numbers index this array.
                smr.bones = skin.Joints.Select(j => made[j]).ToArray();
                smr.rootBone = skin.Skeleton >= 0 ? made[skin.Skeleton] : smr.bones.FirstOrDefault();
                // These bounds come from the vertices as stored, before any bone moves them.
                smr.localBounds = entry.Mesh.bounds;
                smr.sharedMaterials = mats;
            }
            else
            {
                e.AddComponent<MeshFilter>().sharedMesh = entry.Mesh;
                e.AddComponent<MeshRenderer>().sharedMaterials = mats;
            }
        }
        if (animations.Count > 0)
        {
            var anim = root.AddComponent<ModelAnimation>();
            // Channels name their target by node index, and this array is indexed the same way.
            anim.Setup(animations, made);
        }
        // Camera.Collect passes over renderers that have a ModelGraphic in their parents, so with
        // this component on the root the cameras do not draw the model themselves.
        root.AddComponent<ModelGraphic>();
        return root;
    }

    /// <summary>
    /// One instance shared by all models, so changing it on one object changes it wherever a
    /// material was missing.
    /// </summary>
    private static Material DefaultMaterial { get; } = new(Shader.Find("Standard")) { name = "Default" };

    /// <summary>
    /// Builds a node and then, depth first, its children, which need its transform as their parent.
    /// </summary>
    private void Build(int index, Transform parent, Transform[] made)
    {
        // The array doubles as a visited mark. A node with two parents, or one that is its own
        // descendant, is refused here; without this a cycle would recurse without end. The check
        // runs in Instantiate, so such a model still loads.
        if (made[index] is not null) throw new InvalidDataException($"Node {index} appears twice in the hierarchy.");
        var n = nodes[index];
        var e = new Entity(n.Name, rect: false, parent);
        var t = e.transform;
        t.localPosition = n.Translation;
        t.localRotation = n.Rotation;
        t.localScale = n.Scale;
        made[index] = t;
        foreach (var c in n.Children) Build(c, t, made);
    }

    /// <summary>Reads the JSON of one model.</summary>
    private sealed class Reader
    {
        private readonly GltfModel model;
        private readonly JsonElement root;
        /// <summary>
        /// Null when the input was plain JSON or the GLB had no binary chunk.
        /// </summary>
        private readonly byte[]? glbBin;
        private readonly Func<string, byte[]>? resolve;
        /// <summary>
        /// Buffers by index, filled on first use, so one shared by many views is read or decoded
        /// once.
        /// </summary>
        private readonly Dictionary<int, byte[]> buffers = new();

        public Reader(GltfModel model, JsonElement root, byte[]? glbBin, Func<string, byte[]>? resolve)
        {
            this.model = model;
            this.root = root;
            this.glbBin = glbBin;
            this.resolve = resolve;
        }

        /// <summary>
        /// The order of the steps matters. Materials look up textures, nodes check their mesh index
        /// against the meshes, skins check joints against the nodes and write bind poses into the
        /// meshes, and animations and the scene need the finished node list.
        /// </summary>
        public void Read()
        {
            // The version must be a string starting with 2: "2.0" passes, while "1.0" or a missing
            // asset block is refused.
            if (!root.TryGetProperty("asset", out var asset) || !(asset.TryGetProperty("version", out var v) && v.GetString() is { } ver && ver.StartsWith('2')))
                throw new InvalidDataException("Only glTF 2.0 models are read.");
            ReadTextures();
            ReadMaterials();
            ReadMeshes();
            ReadNodes();
            ReadSkins();
            ReadAnimations();
            ReadScene();
        }

        /// <summary>
        /// A missing section yields an empty sequence, so optional parts need no test by the
        /// caller. Inside this class the method hides the type of the same name, hence the
        /// written-out System.Array further down.
        /// </summary>
        private IEnumerable<JsonElement> Array(string name) =>
            root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

        /// <summary>
        /// The strict counterpart of Array, for references that must resolve: a bad index throws
        /// instead of being skipped.
        /// </summary>
        private JsonElement Item(string name, int index)
        {
            if (!root.TryGetProperty(name, out var a) || index < 0 || index >= a.GetArrayLength())
                throw new InvalidDataException($"{name}[{index}] does not exist.");
            return a[index];
        }

        /// <summary>
        /// The default of -1 doubles as "no reference" for index properties, so callers test the
        /// sign. A number that is not a whole int, such as 1.5, throws, and Load reports it as
        /// invalid data.
        /// </summary>
        private static int Int(JsonElement e, string name, int fallback = -1) =>
            e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt32() : fallback;

        private static string Str(JsonElement e, string name, string fallback = "") =>
            e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : fallback;

        /// <summary>
        /// Callers match the result against a pattern of fixed length, so an array of the wrong
        /// size is ignored just like a missing one.
        /// </summary>
        private static float[]? Floats(JsonElement e, string name) =>
            e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Array ? p.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null;

        // ---- buffers and accessors ----

        private byte[] Buffer(int index)
        {
            if (buffers.TryGetValue(index, out var b)) return b;
            var e = Item("buffers", index);
            var uri = Str(e, "uri", "");
            // A buffer without a URI means the binary chunk of the GLB; a plain .gltf has none, so
            // there it is an error.
            b = uri.Length == 0
                ? glbBin ?? throw new InvalidDataException($"Buffer {index} has no data.")
                : ReadUri(uri);
            buffers[index] = b;
            return b;
        }

        private byte[] ReadUri(string uri)
        {
            if (uri.StartsWith("data:", StringComparison.Ordinal))
            {
                var comma = uri.IndexOf(',');
                // For "data:image/png;base64,AAAA" the part before the comma must end in
                // ";base64", and only what follows the comma is decoded.
                if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64")) throw new InvalidDataException("Only base64 data URIs are read.");
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            // Decoding and unifying the slashes come before the check, so that "%2e%2e/x" and
            // "..\x" are both seen as "../x". The later split also turns an empty name into one
            // empty part, which is refused; "textures/wood.png" passes.
            var relative = Uri.UnescapeDataString(uri).Replace('\\', '/');
            // Outside input: a model may only name files beside it.
            if (relative.Contains(':') || relative.StartsWith('/') || relative.Split('/').Any(p => p is ".." or "." or ""))
                throw new InvalidDataException($"The model names a file outside its folder: '{uri}'.");
            if (resolve is null) throw new InvalidDataException($"The model needs the file '{relative}', and none can be read here.");
            return resolve(relative);
        }

        /// <summary>
        /// The returned array is the whole cached buffer, not a copy, so callers must start at the
        /// offset and must not write to it. A stride of 0 means the elements are packed without
        /// gaps.
        /// </summary>
        private (byte[] data, int offset, int length, int stride) View(int index)
        {
            var v = Item("bufferViews", index);
            var data = Buffer(Int(v, "buffer"));
            var offset = Int(v, "byteOffset", 0);
            var length = Int(v, "byteLength");
            // The sum is taken in long so that two large ints cannot wrap round and pass. A
            // missing byteLength reads as -1 and is refused as well.
            if (offset < 0 || length < 0 || (long)offset + length > data.Length) throw new InvalidDataException($"Buffer view {index} is outside its buffer.");
            return (data, offset, length, Int(v, "byteStride", 0));
        }

        private static int Components(string type) => type switch
        {
            "SCALAR" => 1,
            "VEC2" => 2,
            "VEC3" => 3,
            "VEC4" => 4,
            "MAT4" => 16,
            "MAT2" => 4,
            "MAT3" => 9,
            _ => throw new InvalidDataException($"Accessor type '{type}' is unknown."),
        };

        /// <summary>
        /// Bytes per component. Accessor relies on this throwing for unknown types before it
        /// decodes anything.
        /// </summary>
        private static int ComponentSize(int componentType) => componentType switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => throw new InvalidDataException($"Component type {componentType} is unknown."),
        };

        /// <summary>An accessor's values as floats (integers normalised when the accessor says so), with its width.</summary>
        private (float[] values, int width) Accessor(int index)
        {
            var a = Item("accessors", index);
            var count = Int(a, "count");
            var width = Components(Str(a, "type"));
            var ct = Int(a, "componentType");
            var normalized = a.TryGetProperty("normalized", out var nz) && nz.GetBoolean();
            // The product is computed in long to avoid wrapping. A missing count gives -1 and thus
            // a negative size, which throws an OverflowException that Load reports as invalid
            // data.
            var result = new float[(long)count * width];
            // glTF defines an accessor without a buffer view as all zeros, which a new array
            // already is.
            if (!a.TryGetProperty("bufferView", out _)) return (result, width);
            var (data, viewOffset, viewLength, stride) = View(Int(a, "bufferView"));
            var size = ComponentSize(ct);
            var elementSize = size * width;
            // Packed elements follow each other directly: a VEC3 of floats takes 3 * 4 = 12 bytes.
            if (stride == 0) stride = elementSize;
            var start = viewOffset + Int(a, "byteOffset", 0);
            // The last element needs only its own size, not a full stride, as in interleaved data.
            // Three elements of 12 bytes at stride 16 need 2 * 16 + 12 = 44 bytes.
            if (count > 0 && (long)start + (long)stride * (count - 1) + elementSize > viewOffset + viewLength)
                throw new InvalidDataException($"Accessor {index} runs past its buffer view.");
            var span = data.AsSpan();
            for (var i = 0; i < count; i++)
            {
                var at = start + i * stride;
                for (var c = 0; c < width; c++)
                {
                    var p = span[(at + c * size)..];
                    // Normalised integers map to 0..1, or -1..1 when signed: a byte of 255 gives
                    // 1, and -128 / 127 would fall just below -1, hence the clamp. The last case
                    // serves 5125 alone, as ComponentSize has refused other types.
                    result[i * width + c] = ct switch
                    {
                        5126 => BinaryPrimitives.ReadSingleLittleEndian(p),
                        5121 => normalized ? p[0] / 255f : p[0],
                        5120 => normalized ? Math.Max((sbyte)p[0] / 127f, -1f) : (sbyte)p[0],
                        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(p) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(p),
                        5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(p) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(p),
                        _ => BinaryPrimitives.ReadUInt32LittleEndian(p),
                    };
                }
            }
            return (result, width);
        }

        private int[] Indices(int index) => Accessor(index).values.Select(f => (int)f).ToArray();

        // ---- content ----

        private void ReadTextures()
        {
            var images = Array("images").ToList();
            // Decoded images by image index, so textures with the same source share one Texture2D.
            var decoded = new Dictionary<int, Texture2D>();
            foreach (var t in Array("textures"))
            {
                var source = Int(t, "source");
                if (source < 0 || source >= images.Count)
                {
                    // The placeholder keeps texture indices in step with the JSON; skipping the
                    // entry would shift the references of materials to later textures.
                    model.textures.Add(Texture2D.whiteTexture);
                    continue;
                }
                if (!decoded.TryGetValue(source, out var tex))
                {
                    var img = images[source];
                    byte[] bytes;
                    if (img.TryGetProperty("bufferView", out _))
                    {
                        var (data, off, len, _) = View(Int(img, "bufferView"));
                        // Cuts the picture out of the larger buffer, since LoadImage is given an
                        // array and not a range.
                        bytes = data.AsSpan(off, len).ToArray();
                    }
                    else bytes = ReadUri(Str(img, "uri"));
                    tex = new Texture2D(2, 2) { name = Str(img, "name", $"{model.name}_image{source}") };
                    if (!tex.LoadImage(bytes)) throw new InvalidDataException($"Image {source} of the model is not a PNG or JPEG picture.");
                    decoded[source] = tex;
                }
                var sampler = Int(t, "sampler");
                if (sampler >= 0)
                {
                    var s = Item("samplers", sampler);
                    // Only the magnification filter is looked at; 9728 selects point sampling, and
                    // another or missing value bilinear.
                    tex.filterMode = Int(s, "magFilter", 9729) == 9728 ? FilterMode.Point : FilterMode.Bilinear;
                    // The horizontal wrap setting alone decides the mode, and values other than
                    // 33071 count as repeat.
                    tex.wrapMode = Int(s, "wrapS", 10497) == 33071 ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
                }
                else tex.wrapMode = TextureWrapMode.Repeat;
                model.textures.Add(tex);
            }
        }

        private void ReadMaterials()
        {
            var i = 0;
            foreach (var m in Array("materials"))
            {
                // Only BLEND selects the transparent shader; other alpha modes are treated as
                // opaque.
                var blend = Str(m, "alphaMode", "OPAQUE") == "BLEND";
                var mat = new Material(Shader.Find(blend ? "Transparent" : "Standard")) { name = Str(m, "name", $"Material{i}") };
                if (m.TryGetProperty("pbrMetallicRoughness", out var pbr))
                {
                    // The pattern needs exactly four numbers; otherwise the material keeps its
                    // initial colour.
                    if (Floats(pbr, "baseColorFactor") is [var r, var g, var b, var a]) mat.color = new Color(r, g, b, a);
                    // A missing or unknown texture index leaves the material without a texture
                    // instead of failing the load.
                    if (pbr.TryGetProperty("baseColorTexture", out var bt) && Int(bt, "index") is var ti and >= 0 && ti < model.textures.Count)
                        mat.mainTexture = model.textures[ti];
                }
                mat.SetFloat(Material.AlphaProperty, 1f);
                if (blend) mat.renderQueue = 3000;
                model.materials.Add(mat);
                i++;
            }
        }

        private void ReadMeshes()
        {
            var mi = 0;
            foreach (var m in Array("meshes"))
            {
                // The primitives of one glTF mesh are merged into a single Mesh, each becoming a
                // submesh. Positions, normals, uvs and weights are parallel lists, so a primitive
                // must add the same number of entries to all four.
                var positions = new List<Vector3>();
                var normals = new List<Vector3>();
                var uvs = new List<Vector2>();
                var weights = new List<BoneWeight>();
                var lists = new List<int[]>();
                var mats = new List<int>();
                var skinned = false;
                if (m.TryGetProperty("primitives", out var prims))
                    foreach (var p in prims.EnumerateArray())
                    {
                        // Only triangle lists are kept, which is also what a missing mode means.
                        // The skip comes before anything is added, so the lists stay in step.
                        if (Int(p, "mode", 4) != 4) continue;
                        var attrs = p.GetProperty("attributes");
                        // A primitive's indices count from its own first vertex. If 24 vertices
                        // are already stored, its index 0 becomes 24.
                        var baseIndex = positions.Count;
                        var (pos, _) = Accessor(attrs.GetProperty("POSITION").GetInt32());
                        var n = pos.Length / 3;
                        for (var k = 0; k < n; k++) positions.Add(new Vector3(pos[k * 3], pos[k * 3 + 1], -pos[k * 3 + 2]));
                        AddOrFill(normals, attrs, "NORMAL", n, (f, k) => new Vector3(f[k * 3], f[k * 3 + 1], -f[k * 3 + 2]), Vector3.UnitY);
                        // Texture rows count from the top in glTF and from the bottom here, so v =
                        // 0.25 becomes 0.75.
                        AddOrFill(uvs, attrs, "TEXCOORD_0", n, (f, k) => new Vector2(f[k * 2], 1f - f[k * 2 + 1]), Vector2.Zero);
                        if (attrs.TryGetProperty("JOINTS_0", out var jp) && attrs.TryGetProperty("WEIGHTS_0", out var wp))
                        {
                            // One skinned primitive makes the whole mesh skinned; the others add
                            // zero weights, so there is still one entry per vertex.
                            skinned = true;
                            var (j, _) = Accessor(jp.GetInt32());
                            var (w, _) = Accessor(wp.GetInt32());
                            for (var k = 0; k < n; k++)
                                weights.Add(new BoneWeight
                                {
                                    boneIndex0 = (int)j[k * 4],
                                    boneIndex1 = (int)j[k * 4 + 1],
                                    boneIndex2 = (int)j[k * 4 + 2],
                                    boneIndex3 = (int)j[k * 4 + 3],
                                    weight0 = w[k * 4],
                                    weight1 = w[k * 4 + 1],
                                    weight2 = w[k * 4 + 2],
                                    weight3 = w[k * 4 + 3],
                                });
                        }
                        else
                            for (var k = 0; k < n; k++) weights.Add(new BoneWeight { weight0 = 0 });
                        // Without an index list the vertices are used in stored order, three per
                        // triangle.
                        var idx = p.TryGetProperty("indices", out var ip) ? Indices(ip.GetInt32()) : Enumerable.Range(0, n).ToArray();
                        if (idx.Length % 3 != 0) throw new InvalidDataException($"Mesh {mi} has a triangle list that is not a multiple of three.");
                        // The z flip mirrors the model, so the triangles turn the other way round.
                        var tri = new int[idx.Length];
                        for (var k = 0; k < idx.Length; k += 3)
                        {
                            // The second and third corners swap places: 0, 1, 2 with a base of 24
                            // becomes 24, 26, 25.
                            tri[k] = idx[k] + baseIndex;
                            tri[k + 1] = idx[k + 2] + baseIndex;
                            tri[k + 2] = idx[k + 1] + baseIndex;
                        }
                        lists.Add(tri);
                        // Added together with the triangle list, so material k belongs to submesh
                        // k.
                        mats.Add(Int(p, "material"));
                    }
                var mesh = new Mesh { name = Str(m, "name", $"Mesh{mi}") };
                mesh.vertices = positions.ToArray();
                mesh.normals = normals.ToArray();
                mesh.uv = uvs.ToArray();
                // Set only for skinned meshes; the matching bind poses follow in ReadSkins, once
                // joints are known.
                if (skinned) mesh.boneWeights = weights.ToArray();
                mesh.SetSubMeshes(lists);
                mesh.RecalculateBounds();
                model.meshes.Add(new MeshEntry { Mesh = mesh, Materials = mats.ToArray(), Skinned = skinned });
                mi++;
            }
        }

        /// <summary>
        /// Adds exactly n entries, read from the attribute or filled with the fallback, which keeps
        /// the vertex lists parallel. The make function picks vertex k out of the flat float array,
        /// for a normal at k * 3.
        /// </summary>
        private void AddOrFill<T>(List<T> into, JsonElement attrs, string name, int n, Func<float[], int, T> make, T fallback)
        {
            if (attrs.TryGetProperty(name, out var a))
            {
                var (f, _) = Accessor(a.GetInt32());
                if (f.Length < n) throw new InvalidDataException($"{name} has fewer values than the positions.");
                for (var k = 0; k < n; k++) into.Add(make(f, k));
            }
            else
                for (var k = 0; k < n; k++) into.Add(fallback);
        }

        private void ReadNodes()
        {
            var i = 0;
            foreach (var e in Array("nodes"))
            {
                var n = new Node { Name = Str(e, "name", $"Node{i}"), Mesh = Int(e, "mesh"), Skin = Int(e, "skin") };
                // Children may point to nodes not read yet, so their range is checked after the
                // loop.
                if (e.TryGetProperty("children", out var c)) n.Children = c.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                // A full matrix takes precedence over separate translation, rotation and scale.
                if (Floats(e, "matrix") is { Length: 16 } m)
                {
                    // glTF matrices are column-major with column vectors: element (row r, col c) is m[c * 4 + r].
                    var mat = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                    // Numerics works with row vectors, so the values in file order already form
                    // the transposed matrix it expects. Decompose fails for a matrix it cannot
                    // split, such as a sheared one, and the node then keeps the identity
                    // transform.
                    if (Matrix4x4.Decompose(FlipZ(mat), out var s, out var r, out var t)) (n.Scale, n.Rotation, n.Translation) = (s, r, t);
                }
                else
                {
                    if (Floats(e, "translation") is [var tx, var ty, var tz]) n.Translation = new Vector3(tx, ty, -tz);
                    if (Floats(e, "rotation") is [var rx, var ry, var rz, var rw]) n.Rotation = FlipZ(new Quaternion(rx, ry, rz, rw));
                    // Scale needs no sign change: mirroring a diagonal matrix on both sides gives
                    // the same matrix.
                    if (Floats(e, "scale") is [var sx, var sy, var sz]) n.Scale = new Vector3(sx, sy, sz);
                }
                model.nodes.Add(n);
                i++;
            }
            foreach (var n in model.nodes)
                foreach (var c in n.Children)
                    if (c < 0 || c >= model.nodes.Count) throw new InvalidDataException($"Node '{n.Name}' has a child {c} that does not exist.");
            // An index of -1 passes as no mesh. Skins are not read yet at this point; Instantiate
            // tests that index itself.
            foreach (var n in model.nodes)
                if (n.Mesh >= model.meshes.Count) throw new InvalidDataException($"Node '{n.Name}' names a mesh that does not exist.");
        }

        private void ReadSkins()
        {
            foreach (var e in Array("skins"))
            {
                var skin = new Skin
                {
                    Joints = e.GetProperty("joints").EnumerateArray().Select(x => x.GetInt32()).ToArray(),
                    Skeleton = Int(e, "skeleton"),
                };
                if (skin.Joints.Any(j => j < 0 || j >= model.nodes.Count)) throw new InvalidDataException("A skin names a joint that does not exist.");
                // One matrix per joint, in the order of Joints. They take a vertex from mesh space
                // into the joint's space, and are the identity when the file gives none.
                var bind = new Matrix4x4[skin.Joints.Length];
                if (e.TryGetProperty("inverseBindMatrices", out var ibm))
                {
                    var (f, _) = Accessor(ibm.GetInt32());
                    if (f.Length < bind.Length * 16) throw new InvalidDataException("A skin has fewer inverse bind matrices than joints.");
                    for (var j = 0; j < bind.Length; j++)
                    {
                        // The matrices lie one after another, 16 floats each, so joint 2 starts at
                        // 32.
                        var o = j * 16;
                        bind[j] = FlipZ(new Matrix4x4(f[o], f[o + 1], f[o + 2], f[o + 3], f[o + 4], f[o + 5], f[o + 6], f[o + 7],
                            f[o + 8], f[o + 9], f[o + 10], f[o + 11], f[o + 12], f[o + 13], f[o + 14], f[o + 15]));
                    }
                }
                else System.Array.Fill(bind, Matrix4x4.Identity);
                // Added before the loop below, which takes the last index as this skin's own.
                model.skins.Add(skin);
                // The file ties bind matrices to the skin, but here they belong to the mesh, so
                // they are handed to the meshes of the nodes that use this skin.
                for (var ni = 0; ni < model.nodes.Count; ni++)
                    if (model.nodes[ni].Skin == model.skins.Count - 1 && model.nodes[ni].Mesh >= 0)
                        model.meshes[model.nodes[ni].Mesh].Mesh.bindposes = bind;
            }
        }

        private void ReadAnimations()
        {
            var ai = 0;
            foreach (var a in Array("animations"))
            {
                var samplers = a.GetProperty("samplers").EnumerateArray().ToList();
                var clip = new ModelAnimationClip(Str(a, "name", $"Animation{ai}"));
                foreach (var ch in a.GetProperty("channels").EnumerateArray())
                {
                    var target = ch.GetProperty("target");
                    var node = Int(target, "node");
                    var path = Str(target, "path") switch
                    {
                        "translation" => AnimatedProperty.Translation,
                        "rotation" => AnimatedProperty.Rotation,
                        "scale" => AnimatedProperty.Scale,
                        _ => (AnimatedProperty?)null,
                    };
                    // Channels for other properties, or without a known node, are passed over, so
                    // the rest of the clip still plays. A bad sampler index, in contrast, fails
                    // the load.
                    if (path is null || node < 0 || node >= model.nodes.Count) continue;
                    var si = Int(ch, "sampler");
                    if (si < 0 || si >= samplers.Count) throw new InvalidDataException($"Animation '{clip.name}' names a sampler that does not exist.");
                    var s = samplers[si];
                    var (times, _) = Accessor(s.GetProperty("input").GetInt32());
                    var (values, width) = Accessor(s.GetProperty("output").GetInt32());
                    var interpolation = Str(s, "interpolation", "LINEAR") switch
                    {
                        "STEP" => KeyInterpolation.Step,
                        "CUBICSPLINE" => KeyInterpolation.CubicSpline,
                        _ => KeyInterpolation.Linear,
                    };
                    // A cubic spline key stores three elements: in-tangent, value and out-tangent.
                    // Ten rotation keys thus need 10 * 4 * 3 = 120 floats.
                    var perKey = interpolation == KeyInterpolation.CubicSpline ? 3 : 1;
                    if (values.Length < times.Length * width * perKey) throw new InvalidDataException($"Animation '{clip.name}' has fewer values than key times.");
                    // Runs over all elements and not just the keys, because tangents must be
                    // mirrored too. Accessor returns a new array on each call, so channels that
                    // share an output are not flipped twice.
                    for (var k = 0; k < values.Length / width; k++)
                    {
                        // Same z flip as the nodes: translations negate z, rotations negate x and y.
                        if (path == AnimatedProperty.Translation) values[k * width + 2] = -values[k * width + 2];
                        else if (path == AnimatedProperty.Rotation)
                        {
                            values[k * width] = -values[k * width];
                            values[k * width + 1] = -values[k * width + 1];
                        }
                    }
                    clip.AddChannel(new AnimationChannel(node, path.Value, interpolation, times, values));
                }
                model.animations.Add(clip);
                ai++;
            }
        }

        private void ReadScene()
        {
            var scene = Int(root, "scene", 0);
            var scenes = Array("scenes").ToList();
            if (scenes.Count > 0 && scene < scenes.Count && scenes[scene].TryGetProperty("nodes", out var sn))
                model.sceneRoots = sn.EnumerateArray().Select(x => x.GetInt32()).ToArray();
            else
            {
                // Without a usable scene, the roots are the nodes that no other node lists as a
                // child. If node 0 has children 1 and 2, and node 3 stands alone, the roots are 0
                // and 3.
                var children = model.nodes.SelectMany(n => n.Children).ToHashSet();
                model.sceneRoots = Enumerable.Range(0, model.nodes.Count).Where(i => !children.Contains(i)).ToArray();
            }
            // Together with the child check in ReadNodes, this keeps the indices that Build
            // follows within the node list.
            if (model.sceneRoots.Any(r => r < 0 || r >= model.nodes.Count)) throw new InvalidDataException("The scene names a node that does not exist.");
        }
    }

    /// <summary>Mirror across z: S·M·S with S = diag(1, 1, −1).</summary>
    internal static Matrix4x4 FlipZ(Matrix4x4 m)
    {
        // Elements in the third row or the third column change sign; M33 lies in both, so its two
        // changes cancel. A translation of (1, 2, 5) becomes (1, 2, -5), and a second flip
        // restores the matrix.
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>
    /// The same mirror for a rotation: turns about z stay, turns about x and y reverse. A quarter
    /// turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707). ReadAnimations applies
    /// the same signs to its keys, and the two must agree.
    /// </summary>
    internal static Quaternion FlipZ(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
}
