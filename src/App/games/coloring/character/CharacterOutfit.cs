/*
 * Builds a character from a resource path, dresses it in skins and props, and lays a shadow disc
 * under it. CharacterLoader drives this from Start: it creates the character as its child, hands
 * over the animator controller, passes skins and props to the EquipmentManager on its first child,
 * then raises OnLoad. EquipmentManager works by name: one field of a part name picks the body
 * slot, and the text after "@" in a prop name picks the attach point. Its Awake has to set
 * characterObject before parts or props are changed. ShadowCreator draws on the same creation
 * helper, and RegisterTemplate has to run first for its built-in disc to be found.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

public enum OBJ_TYPE
{
    character_main = 0,
    character_sub = 1,
}

/// <summary>
/// The member names double as animator layer names in SetMaskWeight, so renaming one breaks the
/// link to its layer.
/// </summary>
public enum MASK_ANIMATION
{
    eye = 0,
    mouth = 1,
}

/// <summary>How outfit parts and props are named, and where characters and props come from.</summary>
public static class OutfitNames
{
    /// <summary>The body slots, in the order of <see cref="EquipmentManager.rootBone"/>.</summary>
    public static readonly string[] Slots = ["fc", "ft", "hd", "hr", "lw", "tl", "up"];

    /// <summary>The slot index of a part name (its fourth "_" field), or -1.</summary>
    public static int SlotOf(string name)
    {
        // For "tavi_a_ponytail_hr_01" the fields are tavi, a, ponytail, hr and 01, so fields[3] is
        // "hr" and the result is 3. The match is case-sensitive.
        var fields = name.Split('_');
        return fields.Length > 3 ? Array.IndexOf(Slots, fields[3]) : -1;
    }

    /// <summary>The third "_" field of a part name (its variant), or "".</summary>
    public static string VariantOf(string name)
    {
        var fields = name.Split('_');
        return fields.Length > 2 ? fields[2] : "";
    }

    /// <summary>The attach point of a prop: after "@" the fields a and b give "a_b_00"; null without them.</summary>
    public static string? AttachPointOf(string propName)
    {
        var at = propName.IndexOf('@');
        if (at < 0) return null;
        // "hat@head_top_05" splits into head, top and 05 and gives "head_top_00"; fields after the
        // second are dropped.
        var fields = propName[(at + 1)..].Split('_');
        return fields.Length >= 2 ? fields[0] + "_" + fields[1] + "_00" : null;
    }

    /// <summary>
    /// A character, prop or helper by resource path: a registered template, else a model file of the content.
    /// Null when neither is there or the model cannot be read.
    /// </summary>
    public static Entity? Create(string path, Transform? parent)
    {
        // A registered template wins over a content file with the same path.
        if (Templates.Instantiate(path, parent) is { } made) return made;
        if (Resources.Load<MediaAsset>(path) is not { } asset) return null;
        try
        {
            return GltfModel.Load(asset.bytes, asset.name).Instantiate(parent);
        }
        catch (InvalidDataException e)
        {
            // Only InvalidDataException is turned into a log entry and null; other exceptions
            // reach the caller.
            Debug.LogError(string.Format("{0} is not a model: {1}", path, e.Message));
            return null;
        }
    }

    /// <summary>Depth-first, the object itself first: the first transform named <paramref name="name"/>.</summary>
    public static Transform? FindChildByName(string? name, Transform? root)
    {
        // Accepting null lets callers pass on a missing attach point or bone name unchecked and
        // get null back.
        if (root is null || name is null) return null;
        if (root.name == name) return root;
        for (var i = 0; i < root.childCount; i++)
            if (FindChildByName(name, root.GetChild(i)) is { } found) return found;
        return null;
    }
}

/// <summary>Creates a character from its template when the scene starts, gives it its animation controller and dresses it.</summary>
public sealed class CharacterLoader : Behaviour
{
    public string characterTemplatePath = "";
    public AnimatorController? animatorController;
    public List<Entity?> skins = new();
    public List<Entity?> props = new();
    public event Action? OnLoad;
    public Animator? animator;
    public bool taviPonytailHair;

    public string CharacterTemplatePath { get => characterTemplatePath; set => characterTemplatePath = value; }
    public AnimatorController? AnimatorController { get => animatorController; set => animatorController = value; }
    public Animator? CharacterAnimator => animator;

    /// <summary>A character left under the loader is replaced by a fresh one.</summary>
    protected override void Awake()
    {
        // The old character has to be gone before Start, because AddParts dresses child 0 and
        // would otherwise pick the old one.
        if (!ValidateLoadFunction()) UnLoad();
    }

    protected override void Start() => Load();

    /// <summary>
    /// True while no Animator exists in the hierarchy; an Animator is what marks a character as
    /// loaded.
    /// </summary>
    public bool ValidateLoadFunction() => GetComponentsInChildren<Animator>(true).Count == 0;

    public bool ValidateUnloadFunction() => !ValidateLoadFunction();

    /// <summary>
    /// The order matters: the controller and hair are set first, then the parts, and OnLoad comes
    /// last so that listeners see a dressed character. When creation fails, nothing is raised.
    /// Running from Start gives other components the chance to subscribe in their Awake.
    /// </summary>
    public void Load()
    {
        var character = OutfitNames.Create(characterTemplatePath, transform);
        if (character is null)
        {
            Debug.LogError(string.Format("not load resource : {0}", characterTemplatePath));
            return;
        }
        character.transform.SetParent(transform, false);
        character.transform.localPosition = Vector3.Zero;
        character.transform.localRotation = Quaternion.Identity;
        character.transform.localScale = Vector3.One;
        animator = character.GetComponentsInChildren<Animator>(true).FirstOrDefault();
        if (animator is not null) animator.runtimeAnimatorController = animatorController;
        // Only a first name field of exactly "tavi" counts, so "tavi_main" qualifies and
        // "Tavi_main" does not.
        if (character.name.Split('_')[0] == "tavi") SetTaviHairSkin(character);
        AddParts();
        OnLoad?.Invoke();
    }

    public void UnLoad()
    {
        if (GetComponentsInChildren<Animator>(true).FirstOrDefault() is { } a) EngineObject.DestroyImmediate(a.entity);
    }

    /// <summary>
    /// A hair part is shown when "is a ponytail" equals the flag. With the flag false, parts of
    /// variant "ponytail" go off and other hair goes on; with true it is the reverse. Other slots
    /// are left alone.
    /// </summary>
    public void SetTaviHairSkin(Entity tavi)
    {
        foreach (var r in tavi.GetComponentsInChildren<SkinnedMeshRenderer>())
            if (OutfitNames.SlotOf(r.name) == Array.IndexOf(OutfitNames.Slots, "hr"))
                r.entity.SetActive((OutfitNames.VariantOf(r.name) == "ponytail") == taviPonytailHair);
    }

    /// <summary>
    /// The EquipmentManager must sit on the first child itself, not deeper; without it the skins
    /// and props are silently ignored. Null list entries are skipped.
    /// </summary>
    public void AddParts()
    {
        if (transform.childCount == 0 || transform.GetChild(0).entity.GetComponent<EquipmentManager>() is not { } equipment) return;
        foreach (var skin in skins)
            if (skin is not null) equipment.AddSkin(skin);
        foreach (var prop in props)
            if (prop is not null) equipment.AddProps(prop);
    }

    /// <summary>
    /// Repeated calls leave a single ShadowCreator, since an existing one is kept.
    /// </summary>
    public void AddShadow()
    {
        if (GetComponent<ShadowCreator>() is null) entity.AddComponent<ShadowCreator>();
    }

    public void RemoveShadow()
    {
        if (GetComponent<ShadowCreator>() is { } shadow) EngineObject.DestroyImmediate(shadow);
    }
}

/// <summary>On a character: swaps skinned outfit parts by body slot and attaches props to named attach points.</summary>
public sealed class EquipmentManager : Behaviour
{
    public OBJ_TYPE objType = OBJ_TYPE.character_main;
    public string charName = "";
    /// <summary>
    /// Bone name per body slot, indexed like OutfitNames.Slots, so its length has to match that
    /// array's seven entries.
    /// </summary>
    public string[] rootBone = new string[7];
    /// <summary>
    /// Root of the bone and attach point searches. While it is null, those searches find nothing.
    /// </summary>
    public Entity? characterObject;
    public List<Entity?> skinList = new();
    public List<string> strPropList = new();
    /// <summary>
    /// Prop templates loaded in Awake, addressed by index in AttachProp and DetachProp.
    /// </summary>
    public List<Entity?> propList = new();
    public string folderPath = "";
    public Animator? mainAnimator;
    public SkinnedMeshRenderer[] baseSkinndeMesh = [];

    public int SkinListCount => skinList.Count;

    private Transform? Character => characterObject?.transform ?? transform;

    protected override void Awake()
    {
        characterObject = entity;
        mainAnimator = GetComponent<Animator>();
        // Any type other than character_main uses the "Subcharacter/" folder. SetCharType does not
        // recompute this path, so charName and objType must be right before Awake.
        folderPath = objType != OBJ_TYPE.character_main ? "Subcharacter/" : "Maincharacter/";
        foreach (var name in strPropList)
        {
            var prop = OutfitNames.Create(folderPath + charName + "/Props/" + name, null);
            prop?.SetActive(false);
            // A prop that failed to load is stored as null, which keeps each index equal to the
            // position of its name in the initial strPropList.
            propList.Add(prop);
        }
    }

    /// <summary>
    /// Remembers the renderers found at Start as the base look that ChangeSkin returns to.
    /// </summary>
    protected override void Start() => baseSkinndeMesh = GetComponentsInChildren<SkinnedMeshRenderer>().ToArray();

    public void SetCharType(string str, OBJ_TYPE type)
    {
        charName = str;
        objType = type;
    }

    public void SetRootBone(string mesh, string bone)
    {
        var slot = OutfitNames.SlotOf(mesh);
        if (slot >= 0) rootBone[slot] = bone;
    }

    public void SetChangeParts(SkinnedMeshRenderer mesh)
    {
        var slot = OutfitNames.SlotOf(mesh.name);
        if (slot < 0) return;
        ChangeParts(rootBone[slot], mesh);
    }

    /// <summary>
    /// Shows one part in its slot and hides the others there. Hidden parts are kept, so wearing a
    /// part again only switches it back on, and a bone copy is made just the first time. The mesh
    /// name must have a slot: -1 would match every renderer without one, which is why
    /// SetChangeParts filters it out.
    /// </summary>
    public void ChangeParts(string? strRoot, SkinnedMeshRenderer strMesh)
    {
        var root = FindChildByName(strRoot, characterObject);
        var slot = OutfitNames.SlotOf(strMesh.name);
        var had = false;
        // Inactive renderers must be included, or a part hidden by an earlier change would be
        // missed and copied a second time.
        foreach (var r in Character!.entity.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            if (OutfitNames.SlotOf(r.name) != slot) continue;
            var same = r.name == strMesh.name;
            r.entity.SetActive(same);
            had |= same;
        }
        Debug.Log(string.Format("ChangeParts : {0} {1}", strMesh.name, had));
        if (!had) CopyBonesInfomation(characterObject, strMesh, root);
    }

    public SkinnedMeshRenderer CopyBonesInfomation(Entity? BodyObj, SkinnedMeshRenderer ThisRenderer, Transform? root)
    {
        var copy = new Entity(ThisRenderer.name, rect: false);
        ModifyTransform(copy);
        var r = copy.AddComponent<SkinnedMeshRenderer>();
        // Bones are rebound by name to this character's skeleton, in the source order, because the
        // mesh's skin weights refer to bones by index. A bone with no match leaves a null entry
        // and does not shift the others.
        r.bones = ThisRenderer.bones.Select(b => FindChildByName(b?.name, BodyObj)!).ToArray();
        r.rootBone = root;
        r.sharedMesh = ThisRenderer.sharedMesh;
        r.sharedMaterials = ThisRenderer.sharedMaterials;
        r.sharedMesh?.RecalculateBounds();
        r.quality = SkinQuality.Bone4;
        return r;
    }

    public void ModifyTransform(Entity thisObj)
    {
        thisObj.transform.SetParent(Character, false);
        thisObj.transform.localPosition = Vector3.Zero;
        thisObj.transform.localEulerAngles = new Vector3(-90, 0, 0);
    }

    public Transform? FindChildByName(string? ThisName, Entity? ThisGObj) => OutfitNames.FindChildByName(ThisName, ThisGObj?.transform);

    public bool FindSkinnedMeshRenderer(string objName) =>
        Character!.entity.GetComponentsInChildren<SkinnedMeshRenderer>(true).Any(r => r.name == objName);

    /// <summary>
    /// Attaches a copy of the prop, so obj itself stays reusable. "hat@head_top" goes to the point
    /// "head_top_00"; a name without "@" or with no such point gives null and changes nothing.
    /// </summary>
    public Entity? MakeProps(Entity? obj)
    {
        if (obj is null) return null;
        if (FindChildByName(OutfitNames.AttachPointOf(obj.name), characterObject) is not { } point) return null;
        // A point holds one prop, so its present children go first. Counting down keeps the
        // remaining indices valid while children are removed.
        for (var i = point.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(point.GetChild(i).entity);
        var copy = EngineObject.Instantiate(obj, point);
        // DeleteProps finds the attached copy by this name, so it has to equal the source's name
        // exactly.
        copy.name = obj.name;
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale = Vector3.One;
        copy.SetActive(true);
        Debug.Log(string.Format("MakeProps : {0} -> {1}", obj.name, point.name));
        return copy;
    }

    public Entity? AddProps(Entity? obj)
    {
        if (obj is null) return null;
        // The name is recorded even when MakeProps then finds no attach point.
        strPropList.Add(obj.name);
        return MakeProps(obj);
    }

    public void DeleteProps(Entity? obj)
    {
        if (obj is null || FindChildByName(obj.name, characterObject) is not { } attached) return;
        EngineObject.DestroyImmediate(attached.entity);
        if (strPropList.Count > 0) strPropList.Remove(obj.name);
    }

    // Indices come from scene data: one outside the list does nothing.
    public void AttachProp(int idx)
    {
        // The cast folds both bounds into one test: -1 becomes 4294967295, which is never below
        // Count.
        if ((uint)idx < (uint)propList.Count) AddProps(propList[idx]);
    }

    public void DetachProp(int idx)
    {
        if ((uint)idx < (uint)propList.Count) DeleteProps(propList[idx]);
    }

    public void AddSkin(Entity obj)
    {
        foreach (var r in obj.GetComponentsInChildren<SkinnedMeshRenderer>()) SetChangeParts(r);
    }

    public void AddSkinList(Entity? obj)
    {
        if (obj is not null) skinList.Add(obj);
    }

    /// <summary>Removes entry <paramref name="idx"/>; the last entry stays.</summary>
    public void DeleteSkinList(int idx)
    {
        if (skinList.Count > 0 && idx >= 0 && idx < skinList.Count - 1) skinList.RemoveAt(idx);
    }

    public void ChangeSkin(int idx)
    {
        if ((uint)idx >= (uint)skinList.Count) return;
        // Base parts come back first, so a slot the new skin does not cover shows the base part
        // and not the previous skin's. A null skin entry therefore leaves just the base look.
        foreach (var r in baseSkinndeMesh.ToArray()) SetChangeParts(r);
        if (skinList[idx] is { } skin) AddSkin(skin);
    }

    public void PlayMaskAnimation(MASK_ANIMATION type) => SetMaskWeight(type, 1f);

    public void StopMaskAnimation(MASK_ANIMATION type) => SetMaskWeight(type, 0f);

    private void SetMaskWeight(MASK_ANIMATION type, float weight)
    {
        if (mainAnimator is null) return;
        var layer = mainAnimator.GetLayerIndex(type.ToString());
        // A controller without a layer of that name is left untouched.
        if (layer >= 0) mainAnimator.SetLayerWeight(layer, weight);
    }
}

/// <summary>A blob shadow under a character, from the "Helper/Shadow" template.</summary>
public sealed class ShadowCreator : Behaviour
{
    private const int DiscSegments = 32;
    private static readonly Color ShadowColor = new(0f, 0f, 0f, 0.35f);

    /// <summary>Registers "Helper/Shadow": a soft dark disc of unit diameter lying on the ground plane.</summary>
    public static void RegisterTemplate() => Templates.Register(shadowPath, BuildShadow);

    [ProcessWide]
    private static Mesh? disc;

    private static Entity BuildShadow()
    {
        var e = new Entity("Shadow", rect: false);
        // The mesh is built once and shared by later shadows, so changing it would alter them all;
        // the material is new for each one.
        e.AddComponent<MeshFilter>().sharedMesh = disc ??= Disc();
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { name = "Shadow", renderQueue = 3000, color = ShadowColor };
        renderer.sharedMaterial.SetFloat(Material.AlphaProperty, 1f);
        e.AddComponent<ShaderFloatAccessor>().propertyName = Material.AlphaProperty;
        return e;
    }

    /// <summary>
    /// A fan of 32 triangles around vertex 0, with 33 vertices and 96 indices. The centre keeps the
    /// default position of zero, and the rim lies at radius 0.5, which gives the unit diameter that
    /// shadowSize scales.
    /// </summary>
    private static Mesh Disc()
    {
        var vertices = new Vector3[DiscSegments + 1];
        var normals = new Vector3[DiscSegments + 1];
        var uv = new Vector2[DiscSegments + 1];
        var triangles = new int[DiscSegments * 3];
        normals[0] = Vector3.UnitY;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < DiscSegments; i++)
        {
            var a = i * MathF.Tau / DiscSegments;
            vertices[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
            normals[i + 1] = Vector3.UnitY;
            uv[i + 1] = new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f);
            // Counter-clockwise seen from above.
            triangles[i * 3] = 0;
            // The remainder closes the ring: for i = 31 it gives vertex 1, so the last triangle is
            // 0, 1, 32.
            triangles[i * 3 + 1] = 1 + (i + 1) % DiscSegments;
            triangles[i * 3 + 2] = 1 + i;
        }
        var mesh = new Mesh { name = "ShadowDisc", vertices = vertices, normals = normals, uv = uv };
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    public const string shadowPath = "Helper/Shadow";
    public bool useShadow = true;
    public bool newMaterial;
    public Vector3 shadowPos;
    public Vector3 shadowRot;
    public Vector3 shadowSize = Vector3.One;
    public float alpha = 1f;
    public Entity? shadow;

    /// <summary>
    /// Setting this property applies the change at once, as do the position, rotation and size
    /// properties. Writing the fields directly, or setting NewMaterial, waits for the next
    /// ResetShadow.
    /// </summary>
    public bool UseShadow { get => useShadow; set { useShadow = value; ResetShadow(); } }
    public bool NewMaterial { get => newMaterial; set => newMaterial = value; }
    public Vector3 ShadowPos { get => shadowPos; set { shadowPos = value; ResetShadow(); } }
    public Vector3 ShadowRot { get => shadowRot; set { shadowRot = value; ResetShadow(); } }
    public Vector3 ShadowSize { get => shadowSize; set { shadowSize = value; ResetShadow(); } }

    protected override void Start() => ResetShadow();

    public void ResetShadow()
    {
        if (useShadow) ShowShadow();
        else HideShadow();
    }

    public void ShowShadow()
    {
        // Beside a CharacterLoader the shadow hangs under the loaded character, otherwise under
        // this object. The parent counts only when the shadow is created; later calls reuse the
        // existing one.
        var parent = GetComponent<CharacterLoader>() is not null && transform.childCount > 0 ? transform.GetChild(0) : transform;
        shadow ??= OutfitNames.Create(shadowPath, parent);
        if (shadow is null) return;
        // Each call in play mode with newMaterial set swaps in a fresh copy of the material, so a
        // reference to the earlier one no longer affects the shadow.
        if (Application.isPlaying && newMaterial && shadow.GetComponent<MeshRenderer>() is { sharedMaterial: { } m } r)
            r.sharedMaterial = new Material(m);
        shadow.transform.localPosition = shadowPos;
        shadow.transform.localEulerAngles = shadowRot;
        shadow.transform.localScale = shadowSize;
        SetAlpha(alpha);
    }

    public void HideShadow()
    {
        if (shadow is null) return;
        EngineObject.DestroyImmediate(shadow);
        // ShowShadow creates a shadow only while this is null, so a destroyed one must not stay
        // here.
        shadow = null;
    }

    public void SetAlpha(float alpha)
    {
        // Outside play mode, or without newMaterial, the call is ignored and the stored alpha
        // keeps its value too.
        if (!Application.isPlaying || !newMaterial) return;
        this.alpha = alpha;
        shadow?.GetComponentsInChildren<ShaderFloatAccessor>(true).FirstOrDefault()?.Set(alpha);
    }

    /// <summary>
    /// Only stores the values; the visible shadow follows at the next ResetShadow. Alpha is kept
    /// when the source has no renderer with a material.
    /// </summary>
    public void SetTransformData(Transform tr)
    {
        shadowPos = tr.localPosition;
        shadowRot = tr.localEulerAngles;
        shadowSize = tr.localScale;
        if (tr.entity.GetComponent<MeshRenderer>() is { sharedMaterial: { } m }) alpha = m.GetFloat(Material.AlphaProperty);
    }
}
