/*
 * Checks how a character is loaded and dressed, and how the coloring finale hands out its paints,
 * on a headless host stepped by hand. Each outfit test gets its own host and a registered builder
 * for a small character. Loader configures a CharacterLoader and runs one frame, after which the
 * character is the loader's first child and its EquipmentManager can be driven directly. Parts and
 * props are told apart by name, so the names given to test entities decide the expected results.
 */
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using ZezareZavedaziZezezevUriv;

namespace Dirod2.Tests.Games.Coloring;

/// <summary>The character outfit: loading a character, the tavi hair rule, swapping parts by slot, props on attach points.</summary>
public sealed class CharacterOutfitTests : IDisposable
{
    private const string TaviPath = "Test/OutfitTests/tavi";
    private readonly EngineHost host = HeadlessHost.Create();
    private readonly List<string> errors = new();

    /// <summary>
    /// Registers the builder under the path before any loader is stepped, and starts collecting
    /// errors so that a failed load can be read back from the list.
    /// </summary>
    public CharacterOutfitTests()
    {
        EngineLog.logMessageReceived += OnLog;
        Templates.Register(TaviPath, BuildTavi);
    }

    private void OnLog(string text, string _, LogType type)
    {
        if (type == LogType.Error) errors.Add(text);
    }

    /// <summary>
    /// The log event is static and would keep this instance reachable after the test, so the
    /// handler is removed before the host goes.
    /// </summary>
    public void Dispose()
    {
        EngineLog.logMessageReceived -= OnLog;
        host.Dispose();
    }

    /// <summary>
    /// Three vertices and no triangles are set; the outfit tests compare this mesh by reference and
    /// draw nothing from it.
    /// </summary>
    private static readonly Mesh Quad = new() { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };

    private static SkinnedMeshRenderer Part(Transform parent, string name, Transform[] bones)
    {
        var e = new Entity(name, rect: false, parent);
        var r = e.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = Quad;
        r.bones = bones;
        return r;
    }

    /// <summary>A character: two bones, a hand attach point holding an old prop, two hairs and a top.</summary>
    private static Entity BuildTavi()
    {
        var root = new Entity("tavi_main", rect: false);
        root.AddComponent<Animator>();
        var equipment = root.AddComponent<EquipmentManager>();
        // Slots 3 and 6 both name Bip_Root, the root bone that a newly added skin is expected to
        // end up with.
        equipment.rootBone[3] = "Bip_Root";
        equipment.rootBone[6] = "Bip_Root";
        // Hip, spine and hand are nested, so finding a bone or the attach point by name has to
        // search below the character's direct children.
        var hip = new Entity("Bip_Root", rect: false, root.transform).transform;
        var spine = new Entity("Bip_Spine", rect: false, hip).transform;
        var hand = new Entity("hand_r_00", rect: false, spine).transform;
        _ = new Entity("old_prop", rect: false, hand);
        Part(root.transform, "tavi_hair_ponytail_hr", [hip, spine]);
        Part(root.transform, "tavi_hair_short_hr", [hip, spine]);
        Part(root.transform, "tavi_top_basic_up", [hip, spine]);
        return root;
    }

    /// <summary>
    /// The more callback runs after the path and hair flag are set but before the frame is stepped,
    /// so handlers, extra components and an animator controller are in place when the character
    /// loads.
    /// </summary>
    private CharacterLoader Loader(string path, bool ponytail = false, Action<Entity>? more = null)
    {
        var e = new Entity("Loader", rect: false);
        var loader = e.AddComponent<CharacterLoader>();
        loader.characterTemplatePath = path;
        loader.taviPonytailHair = ponytail;
        more?.Invoke(e);
        host.Step(1f / 60f);
        return loader;
    }

    private static Entity Character(CharacterLoader loader) => loader.transform.GetChild(0).entity;

    [Fact]
    public void A_missing_template_logs_and_leaves_no_animator_and_no_load_event()
    {
        var loaded = 0;
        // The handler is attached before the first frame; a load event raised there would be
        // counted.
        var loader = Loader("Test/OutfitTests/nobody", more: e => e.GetComponent<CharacterLoader>()!.OnLoad += () => loaded++);
        Assert.Contains("not load resource : Test/OutfitTests/nobody", errors);
        Assert.Null(loader.CharacterAnimator);
        Assert.Equal(0, loaded);
    }

    [Theory]
    [InlineData(false, "tavi_hair_short_hr")]
    [InlineData(true, "tavi_hair_ponytail_hr")]
    public void Tavi_wears_the_ponytail_only_when_asked_and_the_activator_sets_its_object_after_loading(bool ponytail, string shown)
    {
        // With activateWhenLoaded false, a working activator leaves the loader's own entity
        // switched off, which the last check reads.
        var loader = Loader(TaviPath, ponytail, e => e.AddComponent<CharacterActivator>().activateWhenLoaded = false);
        var character = Character(loader);
        Assert.NotNull(loader.CharacterAnimator);
        // Passing true includes inactive entities; without it the hidden hair would be missing
        // from the list.
        var hairs = character.GetComponentsInChildren<SkinnedMeshRenderer>(true).Where(r => r.name.EndsWith("_hr")).ToList();
        Assert.Equal([shown], hairs.Where(h => h.entity.activeSelf).Select(h => h.name));
        Assert.False(loader.entity.activeSelf);
    }

    [Fact]
    public void A_skin_of_a_known_name_only_switches_its_slot_and_a_new_one_is_bound_to_the_characters_bones()
    {
        var loader = Loader(TaviPath);
        var equipment = Character(loader).GetComponent<EquipmentManager>()!;
        host.Step(1f / 60f);
        var wardrobe = new Entity("Wardrobe", rect: false);
        // Bip_Root has a namesake in the character and Bip_Missing has none, which covers both
        // outcomes when bones are matched by name.
        var foreignBones = new[] { new Entity("Bip_Root", rect: false, wardrobe.transform).transform, new Entity("Bip_Missing", rect: false, wardrobe.transform).transform };
        var known = Part(wardrobe.transform, "tavi_hair_ponytail_hr", foreignBones);
        equipment.SetChangeParts(known);
        var parts = Character(loader).GetComponentsInChildren<SkinnedMeshRenderer>(true);
        // Still the three parts from the builder: a skin whose name the character already has is
        // switched on in place, not copied in.
        Assert.Equal(3, parts.Count);
        Assert.True(parts.Single(p => p.name == "tavi_hair_ponytail_hr").entity.activeSelf);
        Assert.False(parts.Single(p => p.name == "tavi_hair_short_hr").entity.activeSelf);

        // The name is new to the character but ends in _up like the basic top, so it takes that
        // slot and the basic top is switched off.
        var fresh = Part(wardrobe.transform, "tavi_top_striped_up", foreignBones);
        equipment.AddSkin(wardrobe);
        parts = Character(loader).GetComponentsInChildren<SkinnedMeshRenderer>(true);
        var copy = parts.Single(p => p.name == "tavi_top_striped_up");
        Assert.False(parts.Single(p => p.name == "tavi_top_basic_up").entity.activeSelf);
        Assert.Same(Character(loader).transform, copy.transform.parent);
        Assert.Equal("Bip_Root", copy.rootBone!.name);
        // Compared by reference, because the wardrobe holds a bone of the same name; the copy must
        // follow the character's skeleton. The unmatched second bone stays as a null entry,
        // keeping the array positions.
        Assert.Same(OutfitNames.FindChildByName("Bip_Root", Character(loader).transform), copy.bones[0]);
        Assert.Null(copy.bones[1]);
        Assert.Same(fresh.sharedMesh, copy.sharedMesh);
    }

    [Fact]
    public void A_prop_replaces_what_hangs_on_its_attach_point_and_keeps_its_own_name()
    {
        var loader = Loader(TaviPath);
        var equipment = Character(loader).GetComponent<EquipmentManager>()!;
        // The text after the @ leads to the attach point: hand_r_star_big ends up on hand_r_00.
        var prop = new Entity("wand@hand_r_star_big", rect: false);
        var attached = equipment.AddProps(prop)!;
        var hand = OutfitNames.FindChildByName("hand_r_00", Character(loader).transform)!;
        // A count of one shows that old_prop was removed when the wand was attached.
        Assert.Equal(1, hand.childCount);
        Assert.Same(attached.transform, hand.GetChild(0));
        Assert.Equal("wand@hand_r_star_big", attached.name);
        Assert.Equal(["wand@hand_r_star_big"], equipment.strPropList);
        equipment.DeleteProps(prop);
        Assert.Equal(0, hand.childCount);
        Assert.Empty(equipment.strPropList);
        // No attach point fits nowhere_x, so nothing is attached and null comes back.
        Assert.Null(equipment.AddProps(new Entity("hat@nowhere_x", rect: false)));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 3)]
    [InlineData(5, 3)]
    public void Deleting_from_the_skin_list_keeps_the_last_entry(int idx, int left)
    {
        // Starting from three entries, index 0 leaves two. Index 2 is the last entry and index 5
        // lies past the end, so both leave three.
        var equipment = new Entity("eq", rect: false).AddComponent<EquipmentManager>();
        for (var i = 0; i < 3; i++) equipment.AddSkinList(new Entity("skin" + i, rect: false));
        equipment.DeleteSkinList(idx);
        Assert.Equal(left, equipment.SkinListCount);
    }

    [Fact]
    public void Indices_outside_the_lists_change_nothing_and_a_skin_of_the_list_is_worn()
    {
        var loader = Loader(TaviPath);
        var equipment = Character(loader).GetComponent<EquipmentManager>()!;
        host.Step(1f / 60f);
        equipment.propList.Add(new Entity("wand@hand_r_star", rect: false));
        var wardrobe = new Entity("Wardrobe", rect: false);
        // Empty bones are enough here, since a known name is switched on without binding.
        Part(wardrobe.transform, "tavi_hair_ponytail_hr", []);
        equipment.AddSkinList(wardrobe);

        // Both lists hold one entry, so 0 is the valid index: -1 lies below it, 1 is the first
        // past the end and 7 is far outside.
        foreach (var idx in new[] { -1, 1, 7 })
        {
            equipment.AttachProp(idx);
            equipment.DetachProp(idx);
            equipment.ChangeSkin(idx);
        }
        Assert.Empty(equipment.strPropList);
        // The ponytail starts hidden because the loader was not asked for it, so it would be
        // active if any of those indices had changed the skin.
        Assert.False(Character(loader).GetComponentsInChildren<SkinnedMeshRenderer>(true).Single(p => p.name == "tavi_hair_ponytail_hr").entity.activeSelf);

        equipment.AttachProp(0);
        Assert.Equal(["wand@hand_r_star"], equipment.strPropList);
        equipment.ChangeSkin(0);
        Assert.True(Character(loader).GetComponentsInChildren<SkinnedMeshRenderer>(true).Single(p => p.name == "tavi_hair_ponytail_hr").entity.activeSelf);
    }

    [Fact]
    public void Mask_animations_weigh_their_layer_in_and_out()
    {
        var controller = new AnimatorController();
        // The order of adding fixes the layer indices read below: Base is 0, eye 1 and mouth 2.
        controller.AddLayer("Base");
        controller.AddLayer("eye");
        controller.AddLayer("mouth");
        var loader = Loader(TaviPath, more: e => e.GetComponent<CharacterLoader>()!.animatorController = controller);
        var equipment = Character(loader).GetComponent<EquipmentManager>()!;
        var animator = loader.CharacterAnimator!;
        host.Step(1f / 60f);
        equipment.PlayMaskAnimation(MASK_ANIMATION.mouth);
        Assert.Equal((0f, 1f), (animator.GetLayerWeight(1), animator.GetLayerWeight(2)));
        equipment.PlayMaskAnimation(MASK_ANIMATION.eye);
        // Eye is started while mouth is still playing, so the final weights show that stopping one
        // mask leaves the other at full weight.
        equipment.StopMaskAnimation(MASK_ANIMATION.mouth);
        Assert.Equal((1f, 0f), (animator.GetLayerWeight(1), animator.GetLayerWeight(2)));
    }

    [Fact]
    public void The_shadow_lies_under_the_loaded_character_with_its_own_material_and_goes_when_switched_off()
    {
        // The shadow's template has to be registered before the loader's frame runs, as the
        // creator builds its shadow from it.
        ShadowCreator.RegisterTemplate();
        var loader = Loader(TaviPath, more: e =>
        {
            var creator = e.AddComponent<ShadowCreator>();
            // A material of its own lets this shadow take alpha 0.5 without changing the one held
            // by the template.
            creator.newMaterial = true;
            creator.shadowPos = new Vector3(0, 0.01f, 0);
            creator.shadowSize = new Vector3(2, 1, 2);
            creator.alpha = 0.5f;
        });
        host.Step(1f / 60f);
        var creator = loader.GetComponent<ShadowCreator>()!;
        var shadow = creator.shadow!;
        Assert.Same(Character(loader).transform, shadow.transform.parent);
        Assert.Equal((new Vector3(0, 0.01f, 0), new Vector3(2, 1, 2)), (shadow.transform.localPosition, shadow.transform.localScale));
        var material = shadow.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The fallback of 1 differs from the expected 0.5, so the check fails if alpha was never
        // written.
        Assert.Equal(0.5f, material.GetFloatOr(Material.AlphaProperty, 1f));
        Assert.NotEmpty(shadow.GetComponent<MeshFilter>()!.sharedMesh!.triangles);
        // The template's own material is untouched by this shadow's alpha.
        var other = Templates.Instantiate(ShadowCreator.shadowPath)!;
        Assert.Equal(1f, other.GetComponent<MeshRenderer>()!.sharedMaterial!.GetFloatOr(Material.AlphaProperty, 1f));

        // No frame is stepped between the switch and the checks, so the removal has to take effect
        // at once.
        creator.UseShadow = false;
        Assert.Null(creator.shadow);
        // The character's own parts are skinned renderers and are not found by this query, so an
        // empty result means the shadow's renderer is gone.
        Assert.Empty(Character(loader).GetComponentsInChildren<MeshRenderer>(true));
    }
}

/// <summary>Which model piece wears which part's paint in the finale.</summary>
public sealed class ColoringModelKeyTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_piece_takes_the_first_key_its_lower_cased_name_contains_and_others_keep_their_material()
    {
        var finale = new Entity("Finale", rect: false).AddComponent<ColoringDirection3D>();
        // All three pieces start on this one material, so a piece still holding it was left
        // unpainted.
        var own = new Material(Shader.Find("Standard"));
        MeshRenderer Piece(string name)
        {
            var r = new Entity(name, rect: false, finale.transform).AddComponent<MeshRenderer>();
            r.sharedMaterial = own;
            return r;
        }
        // Lower-cased, the name contains the key for 1 as well as the one for 11; the earlier key
        // wins, so the piece gets paint 1.
        var eleven = Piece("Body_M11");
        var zero = Piece("body_m0");
        var lines = Piece("lines");
        // Twelve paints cover indices 0 to 11, so paint 11 exists and the first piece's result
        // comes from key order, not from a short list.
        var paints = Enumerable.Range(0, 12).Select(_ => new Material(Shader.Find("Unlit/Transparent"))).ToList();
        finale.Show(paints);
        Assert.Same(paints[1], eleven.sharedMaterial);
        Assert.Same(paints[0], zero.sharedMaterial);
        Assert.Same(own, lines.sharedMaterial);
    }
}
