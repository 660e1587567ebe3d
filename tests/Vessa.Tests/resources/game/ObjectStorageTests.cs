/*
 * Covers object storages from their addresses up to the view that shows them. The first tests
 * check address texts, sort keys, equality and typed look-up by name, without loading anything.
 * The later ones drive the weapon reference holder and the store view over a LoaderRig: they
 * choose an address, let the rig settle, and then read reference counts or listener entries. An
 * entry in Storages.Listeners is taken as the sign that a storage was requested.
 */
using Kiln.Mathematics;
using Kiln.Rendering;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.resources;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Tests.resources.game;

public sealed class ObjectStorageTests
{
    /// <summary>
    /// New for each test case, so manifest rows added by one case are not seen by another.
    /// </summary>
    private readonly LoaderRig _rig = new();

    /// <summary>
    /// The sort key is target times 1001000 plus subtarget: 26 and 0 give 26026000, 26 and 1 give
    /// 26026001. The type shows in the bundle name, as the first number, but adds nothing to the
    /// key.
    /// </summary>
    [Theory]
    [InlineData(ObjectStorageType.Event, 26, 0, "UOS: Event 26 0", "uos_2_26_0", 26 * 1001000)]
    [InlineData(ObjectStorageType.SpecialOffer, 26, 1, "UOS: SpecialOffer 26 1", "uos_3_26_1", 26 * 1001000 + 1)]
    [InlineData(ObjectStorageType.WeaponPrefab, 3, 0, "UOS: WeaponPrefab 3 0", "uos_4_3_0", 3 * 1001000)]
    public void Addresses_have_a_text_a_bundle_name_and_a_sort_key(ObjectStorageType type, int target, int subtarget, string text, string path, int sortKey)
    {
        var address = new ObjectStorageAddress(type, target, subtarget);
        Assert.Equal((text, path, sortKey), (address.ToString(), address.GetPath(), ObjectStorageAddressComparable.Default.GetKey(address)));
        // A manifest row has the same key as the address it stores, so rows can be found by
        // address.
        Assert.Equal(sortKey, ObjectStorageManifestComparable.Default.GetKey(new ObjectStorageManifest { Storage = address }));
        Assert.Equal(ObjectStorageComparer.Default.GetHashCode(address), address.GetHashCode());
    }

    [Fact]
    public void Factories_and_equality()
    {
        Assert.Equal(new ObjectStorageAddress(ObjectStorageType.Event, 26, 0), ObjectStorageAddress.EventMain(26));
        Assert.NotEqual(new ObjectStorageAddress(ObjectStorageType.Event, 26, 1), ObjectStorageAddress.EventMain(26));
        Assert.Equal(new ObjectStorageAddress(ObjectStorageType.WeaponPrefab, 2, 0), ObjectStorageAddress.WeaponView(2));
        Assert.True(ObjectStorageComparer.Default.Equals(ObjectStorageAddress.EventMain(26), new ObjectStorageAddress(ObjectStorageType.Event, 26, 0)));
        // The two differ in Secondary alone and must still be equal with the same hash, so Primary
        // decides identity.
        var one = new ObjectStorageAddressBackup { Primary = ObjectStorageAddress.EventMain(3), Secondary = ObjectStorageAddress.EventMain(7) };
        var two = new ObjectStorageAddressBackup { Primary = ObjectStorageAddress.EventMain(3), Secondary = ObjectStorageAddress.EventMain(26) };
        Assert.True(ObjectStorageAddressBackupEqualityComparer.Default.Equals(one, two));
        Assert.Equal(one.GetHashCode(), two.GetHashCode());
    }

    /// <summary>
    /// The digits after "SpecialOfferBG" become the target. When there is no number to read, or the
    /// theme is empty or null, the target is 1. The subtarget is passed through unchanged.
    /// </summary>
    [Theory]
    [InlineData("SpecialOfferBG7", 7)]
    [InlineData("SpecialOfferBG12", 12)]
    [InlineData("SpecialOfferBGx", 1)]
    [InlineData("SpecialOfferBG", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void A_special_offer_takes_its_number_from_the_theme(string? theme, int target) =>
        Assert.Equal(new ObjectStorageAddress(ObjectStorageType.SpecialOffer, target, 2), ObjectStorageAddress.SpecialOffer(theme, 2));

    [Fact]
    public void A_named_object_of_another_type_is_not_found_as_that_type()
    {
        var sprite = Sprite.Create(new Texture(2, 2), new Rect(0, 0, 2, 2));
        // "Icon" appears twice, as a sprite and as a plain string, so the look-ups below must heed
        // both name and type.
        var objects = new KilnObjects(default, [new NamedObject("Icon", sprite), new NamedObject("Glow", UiMaterial.GreyOut), new NamedObject("Icon", "second")]);

        Assert.True(objects.GetAsset<Sprite>("Icon", out var found));
        Assert.Same(sprite, found);
        // The name exists, but none of its objects is a material, so the result is false rather
        // than a failed cast.
        Assert.False(objects.GetAsset<UiMaterial>("Icon", out _));
        Assert.False(objects.GetAsset<Sprite>("Glow", out _));
        Assert.True(objects.GetAsset<UiMaterial>("Glow", out _));
        // Names are matched with their case, even when no type is asked for.
        Assert.False(objects.GetAsset("icon", out _));
    }

    [Fact]
    public void The_weapon_holder_moves_its_one_reference_with_the_selection()
    {
        var bus = new SignalBus();
        var holder = new KilnObjectStorageReferenceHolder(_rig.Storages, bus);
        holder.Initialize();
        var profile = new PlayerData();
        profile.GameCache.SelectedWeaponType = 1;

        // The holder learns of weapon 1 from the profile, and of weapons 2 and 3 from signals on
        // the bus.
        holder.GameInitialized(profile);
        // Weapon 1 is replaced before a single frame has run, weapon 2 after its load has settled.
        // Neither may keep a reference.
        bus.Fire(new WeaponSelectedSignal(2));
        _rig.Settle();
        bus.Fire(new WeaponSelectedSignal(3));
        _rig.Settle();

        // Expects 0 and not -1 for weapons 1 and 2: their entries still exist, but no one holds
        // them.
        Assert.Equal([0L, 0L, 1L], new[] { 1, 2, 3 }.Select(w => LoaderRig.Count(_rig.Storages, ObjectStorageAddress.WeaponView(w))));
        Assert.Equal(ObjectStorageAddress.WeaponView(3), holder.SelectedWeapon);
        Assert.True(_rig.Storages.IsLoadedAndSuccess(ObjectStorageAddress.WeaponView(3)));
    }

    [Fact]
    public void A_selection_that_moves_on_before_its_storage_arrives_takes_no_reference_it_was_not_given()
    {
        var holder = new KilnObjectStorageReferenceHolder(_rig.Storages, new SignalBus());
        var two = ObjectStorageAddress.WeaponView(2);
        // A reference owned by the test itself, which the holder must leave alone.
        _rig.Storages.BorrowReference(two);

        holder.ChangeWeapon(two);
        // The selection moves on before weapon 2 has loaded. If the holder returned a reference it
        // had not yet taken, the count for weapon 2 would fall from 1 to 0.
        holder.ChangeWeapon(ObjectStorageAddress.WeaponView(3));
        _rig.Settle();

        Assert.Equal((1L, 1L), (LoaderRig.Count(_rig.Storages, two), LoaderRig.Count(_rig.Storages, ObjectStorageAddress.WeaponView(3))));
    }

    /// <summary>
    /// With AutoLoadOnAwake off, event 5 and special offer 2 are skipped, while event 3, special
    /// offer 1 and the weapon are requested. The last row checks that event 26 is requested with it
    /// on.
    /// </summary>
    [Theory]
    [InlineData(false, ObjectStorageType.Event, 5, 0, false)]
    [InlineData(false, ObjectStorageType.Event, 3, 0, true)]
    [InlineData(false, ObjectStorageType.SpecialOffer, 2, 3, false)]
    [InlineData(false, ObjectStorageType.SpecialOffer, 1, 3, true)]
    [InlineData(false, ObjectStorageType.WeaponPrefab, 2, 0, true)]
    [InlineData(true, ObjectStorageType.Event, 26, 0, true)]
    public void The_store_view_skips_what_it_does_not_show(bool autoLoad, ObjectStorageType type, int target, int subtarget, bool requested)
    {
        var view = new KilnStoreView { _loader = _rig.Storages, AutoLoadOnAwake = autoLoad };
        var address = new ObjectStorageAddress(type, target, subtarget);
        _rig.Config.UosManifests.GetByKey(ObjectStorageAddress.WeaponView(1), out var anyRow);
        // Adds a row when the configuration has none for the address, borrowing the bundle of
        // weapon 1. A missing request then comes from the view's own choice and not from a missing
        // row.
        if (!_rig.Config.UosManifests.GetByKey(address, out _)) _rig.Config.UosManifests.Add(new ObjectStorageManifest { Storage = address, Address = anyRow.Address });

        view.DoRender(address);

        Assert.Equal(requested, _rig.Storages.Listeners.FindByKey(address, out _));
    }

    [Fact]
    public void The_store_view_shows_one_event_in_place_of_another_and_prefers_a_sprite_to_a_material()
    {
        var host = new HeadlessHost();
        var image = new Image();
        host.CreateNode("Link").AddComponent(image);
        // The link ties the object named "Icon" in the loaded storage to this image.
        var view = new KilnStoreView { _loader = _rig.Storages, AutoLoadOnAwake = true, Links = [new ImageLinker { AssetName = "Icon", Image = image }] };
        host.CreateNode("Store").AddComponent(view);

        view.SetState(new KilnStoreView.ViewData(ObjectStorageAddress.EventMain(24)));
        view.Render();
        _rig.Settle();

        // The state keeps event 24 as it was set, while the storage requested and loaded is that
        // of event 7.
        Assert.Equal(ObjectStorageAddress.EventMain(24), view.State.Address);
        Assert.False(_rig.Storages.Listeners.FindByKey(ObjectStorageAddress.EventMain(24), out _));
        Assert.True(_rig.Storages.IsLoadedAndSuccess(ObjectStorageAddress.EventMain(7), out var objects));
        Assert.True(objects.GetAsset<Sprite>("Icon", out var sprite));
        Assert.Same(sprite, image.Sprite);

        // A new sprite, so the check below cannot pass on the one the image already shows.
        var picked = Sprite.Create(new Texture(2, 2), new Rect(0, 0, 2, 2));
        // Both objects have the linked name, and the image must take the sprite.
        KilnStoreView.SetImage(view.Links[0], new KilnObjects(default, [new NamedObject("Icon", picked), new NamedObject("Icon", UiMaterial.GreyOut)]));
        Assert.Same(picked, image.Sprite);
    }
}
