/*
 * Checks the catalogue's queries, the record of unlocked ids and a product's special fields on
 * data built in memory. The factories Car, Scenery and Soon make the products that Catalogue puts
 * together, so the expected ids in each test can be read off it. The random-draw test also uses
 * the saved data held statically by StoreController, and therefore resets the runtime before and
 * after itself. Tests that look at log lines open a SaveFixture first and read the lines back from
 * it.
 */
using Unpark.Engine;
using Unpark.Game.Store;
using Unpark.Game.Tests.Foundation;

namespace Unpark.Game.Tests.Store;

/// <summary>The catalogue's queries and the save record, on small catalogues built in code.</summary>
public class StoreDatabaseTests
{
    static CarSkinProduct Car(int id, StorePageName page = StorePageName.Page1, bool isDefault = false) =>
        new() { id = id, productName = $"car {id}", page = page, isDefault = isDefault };

    static EnvironmentSkinProduct Scenery(int id, StorePageName page = StorePageName.Page1, bool isDefault = false) =>
        new() { id = id, productName = $"scenery {id}", page = page, isDefault = isDefault };

    /// <summary>
    /// The kind is a parameter because a placeholder can stand among the products of either kind;
    /// the other two factories leave it to the product class.
    /// </summary>
    static CommingSoonProduct Soon(int id, StoreProductType type, StorePageName page = StorePageName.Page1) =>
        new() { id = id, type = type, page = page };

    /// <summary>Car skins 1 and 2 on the first page, sceneries 10 and 11 on both, a placeholder of each kind.</summary>
    static StoreDatabase Catalogue() => new()
    {
        products = [Car(1), Car(2), Soon(3, StoreProductType.CharacterSkin), Scenery(10), Scenery(11, StorePageName.Page2), Soon(12, StoreProductType.EnvironmentSkin, StorePageName.Page2)],
        characterSkinPrice = 125,
        environmentSkinPrice = 150,
    };

    static void Unlock(params int[] ids)
    {
        foreach (int id in ids) StoreController.SavedData.UnlockProduct(id);
    }

    /// <summary>
    /// Each row gives the ids unlocked beforehand, the kind to draw from (null for the overload
    /// without a kind) and the ids that may come up. Placeholders 3 and 12 are in no expected set.
    /// </summary>
    public static TheoryData<int[], StoreProductType?, int[]> LockedProducts => new()
    {
        { [], null, [1, 2, 10, 11] },
        { [1, 10], null, [2, 11] },
        { [1], StoreProductType.CharacterSkin, [2] },
        { [], StoreProductType.EnvironmentSkin, [10, 11] },
        // What is left locked are the placeholders only.
        { [1, 2, 10, 11], null, [] },
        { [1, 2], StoreProductType.CharacterSkin, [] },
    };

    [Theory]
    [MemberData(nameof(LockedProducts))]
    public void A_random_locked_product_is_any_real_product_not_unlocked_and_each_of_them_comes_up(int[] unlocked, StoreProductType? kind, int[] expected)
    {
        Runtime.Reset();
        // A fixed seed makes the 200 draws the same on every run, so the test cannot fail by
        // chance now and then.
        Engine.Random.InitState(3);
        Unlock(unlocked);
        var db = Catalogue();

        // The ids are nullable so that a draw that returns no product is kept as null instead of
        // being lost.
        var drawn = new HashSet<int?>();
        for (int i = 0; i < 200; i++)
            drawn.Add((kind is { } k ? db.GetRandomLockedProduct(k) : db.GetRandomLockedProduct())?.id);

        // With nothing left to draw, every one of the 200 results must be null. Otherwise the sets
        // must match exactly, which also rules out a stray null, a placeholder or an unlocked id.
        if (expected.Length == 0) Assert.Equal([null], drawn);
        else Assert.Equal(expected.Cast<int?>().ToHashSet(), drawn);
        Runtime.Reset();
    }

    [Fact]
    public void Pages_are_counted_per_kind_and_every_page_has_an_entry_even_without_products()
    {
        var db = Catalogue();
        // Without placeholder 12, scenery 11 is alone on the second page.
        db.products = [.. db.products.Where(p => p.id != 12)];

        Assert.Equal([1, 2], db.GetPagesAmountPerProducts());
        var cars = db.GetProductsByPageDictionary(StoreProductType.CharacterSkin);
        // Page2 has a key although no car skin is on it. The keys are sorted because a dictionary
        // promises no order.
        Assert.Equal([StorePageName.Page1, StorePageName.Page2], cars.Keys.Order());
        // Page lists keep placeholder 3, unlike the random draw.
        Assert.Equal([1, 2, 3], cars[StorePageName.Page1].Select(p => p.id));
        Assert.Empty(cars[StorePageName.Page2]);
        Assert.Equal([11], db.GetProductsByPage(StorePageName.Page2, StoreProductType.EnvironmentSkin).Select(p => p.id));
        Assert.Equal([1, 2, 3, 10], db.GetAllProductsByPage(StorePageName.Page1).Select(p => p.id));
    }

    [Theory]
    [InlineData(StoreProductType.CharacterSkin, 125)]
    [InlineData(StoreProductType.EnvironmentSkin, 150)]
    [InlineData((StoreProductType)7, 150)]
    public void The_price_belongs_to_the_kind(StoreProductType kind, int price) => Assert.Equal(price, Catalogue().GetProductPrice(kind));

    [Fact]
    public void Defaults_are_listed_in_catalogue_order_and_a_catalogue_without_any_says_so()
    {
        using var save = new SaveFixture();
        var db = new StoreDatabase { products = [Car(5, isDefault: true), Scenery(10), Car(1, isDefault: true), Scenery(11, isDefault: true)] };
        // The order is that of the catalogue, not of the ids, and scenery 10 is left out as it is
        // no default.
        Assert.Equal([5, 1, 11], db.GetDefaultSkinsIDs());
        Assert.Empty(save.Lines(LogLevel.Error));

        Assert.Empty(Catalogue().GetDefaultSkinsIDs());
        Assert.Equal(["[Store Module]: No default skins was found. You probably need to add at least one. Default skins will be unlocked and selected on the first launch."],
            save.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_record_holds_each_unlocked_id_once_in_the_order_of_unlocking()
    {
        var record = new StoreSaveData();
        // The repeated 4 and 100 must neither be added again nor move; 0 is an id like any other.
        foreach (int id in new[] { 4, 100, 4, 0, 100 }) record.UnlockProduct(id);

        Assert.Equal([4, 100, 0], record.unlockedProductsIds);
        Assert.True(record.IsProductUnlocked(0));
        Assert.False(record.IsProductUnlocked(5));
        // A record whose list is null answers false instead of throwing.
        Assert.False(new StoreSaveData { unlockedProductsIds = null! }.IsProductUnlocked(0));
    }

    [Fact]
    public void Special_fields_replace_the_first_pair_of_a_name_and_read_back_typed_or_as_the_default()
    {
        using var save = new SaveFixture();
        var p = Car(1);
        p.specialFields.AddRange([new SpecialField("speed", "2.5"), new SpecialField("speed", "9"), new SpecialField("tint", "")]);

        // "speed" occurs twice and just the first pair changes, so 9 stays; "wheels" is missing
        // and is appended at the end.
        p.SetSpecialFieldValue("speed", "3");
        p.SetSpecialFieldValue("wheels", "4");

        Assert.Equal(["speed=3", "speed=9", "tint=", "wheels=4"], p.specialFields.Select(f => $"{f.name}={f.value}"));
        // The type of the default decides how the text is read: 0f gives a float, 0 an int.
        Assert.Equal(3f, p.GetSpecialFieldValue("speed", 0f));
        Assert.Equal(4, p.GetSpecialFieldValue("wheels", 0));
        Assert.Equal("red", p.GetSpecialFieldValue("tint", "red"));
        Assert.Equal("none", p.GetSpecialFieldValue("horn", "none"));
        p.SetSpecialFieldValue("wheels", "four");
        Assert.Equal(6, p.GetSpecialFieldValue("wheels", 6));
        // One warning in the whole test, although three reads fell back to their default.
        Assert.Single(save.Lines(LogLevel.Warning));
    }
}
