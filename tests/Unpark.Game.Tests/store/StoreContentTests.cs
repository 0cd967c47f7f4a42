/*
 * Covers the skin catalogue from its JSON to the templates its skins end up with. The shipped
 * catalogue is loaded whole and compared with the shipped levels, for its ids, prices and template
 * names. The other tests build small catalogues with Catalogue, which puts two default skins ahead
 * of any extra products, and load them through Read. Reading checks the structure and keeps
 * template names only; Init then looks those names up among the registered templates and falls
 * back on the default skin. So templates have to be registered before Init is called.
 */
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Store;
using Unpark.Game.Tests.Content;
using Unpark.Game.Tests.Foundation;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Store;

/// <summary>The skin catalogue as authored in JSON, and how its skins find their templates.</summary>
public class StoreContentTests
{
    /// <summary>
    /// No levels, two obstacle types and two car types: the types that the small catalogues are
    /// checked against. A template given for any other type, such as car9, has nothing to attach
    /// to.
    /// </summary>
    static readonly LevelDatabase TwoOfEach = new([], [Cone, Gate], [Car2, Car3]);

    [Fact]
    public void The_shipped_catalogue_sells_every_skin_on_two_pages_at_prices_worth_a_few_levels()
    {
        var content = GameContent.Load(GameContent.Folder);
        var store = content.StoreDatabase;
        var cars = store.products.OfType<CarSkinProduct>().ToList();
        var sceneries = store.products.OfType<EnvironmentSkinProduct>().ToList();

        Assert.Equal(["Classic", "Taxi", "Police", "Pastel", "Retro", "Neon"], cars.Select(p => p.productName));
        Assert.Equal([0, 1, 2, 3, 4, 5], cars.Select(p => p.id));
        Assert.Equal(["Town", "Park", "Beach", "Snow"], sceneries.Select(p => p.productName));
        Assert.Equal([100, 101, 102, 103], sceneries.Select(p => p.id));
        // Exactly one default of each kind, a car skin and a scenery.
        Assert.Equal([0, 100], store.products.Where(p => p.isDefault).Select(p => p.id));
        Assert.Equal(store.products.Length, store.products.Select(p => p.id).Distinct().Count());
        foreach (var kind in Enum.GetValues<StoreProductType>())
            Assert.Contains(store.products, p => p is CommingSoonProduct && p.type == kind);
        // One page count per kind of product, so both kinds fill two pages.
        Assert.Equal([2, 2], store.GetPagesAmountPerProducts());

        // A skin is worth 5 to 8 wins at the rewards of the shipped levels.
        double meanReward = content.LevelDatabase.levels.Select((l, i) => LevelController.WinReward(l.movableObjects.Length, i)).Average();
        // The price is measured against the mean reward over the shipped levels, so changing
        // levels or rewards can fail this without any change to the catalogue. With a mean of 20,
        // for example, prices from 100 to 160 would pass.
        Assert.InRange(store.characterSkinPrice / meanReward, 5, 8);
        Assert.InRange(store.environmentSkinPrice / meanReward, 5, 8);
        // The coins for an ad must be worth something, yet must not pay for a whole car skin by
        // themselves.
        Assert.InRange(store.coinsForAdsAmount, 1, store.characterSkinPrice - 1);

        // Template names follow from the skin's name in lower case: Taxi uses CarSkin/taxi/ and
        // the type's name, while the default uses Car/ and the type's name. The array is indexed
        // by the type's shopIndex, not by its place in the JSON.
        foreach (var p in cars)
            foreach (var type in content.LevelDatabase.movableObjects)
                Assert.Equal(p.isDefault ? $"Car/{type.Name}" : $"CarSkin/{p.productName.ToLowerInvariant()}/{type.Name}", p.movableTemplateNames[type.shopIndex].Name);
        // Sceneries follow the same pattern, with one template for the surroundings besides one
        // for each obstacle type.
        foreach (var p in sceneries)
        {
            string skin = p.productName.ToLowerInvariant();
            Assert.Equal(p.isDefault ? Prefabs.LotTemplate.NAME : $"Scenery/{skin}", p.skinTemplateName!.Value.Name);
            foreach (var type in content.LevelDatabase.obstacles)
                Assert.Equal(p.isDefault ? $"Obstacle/{type.Name}" : $"ObstacleSkin/{skin}/{type.Name}", p.obstacleTemplateNames[type.shopIndex].Name);
        }
    }

    /// <summary>A catalogue with a default of each kind, with <paramref name="extra"/> products after them.</summary>
    static string Catalogue(string extra = "", string defaults = """
        { "class": "CarSkinProduct", "id": 0, "productName": "Plain", "page": "Page1", "isDefault": true, "movableTemplates": { "car2": "Car/car2", "car3": "Car/car3" } },
        { "class": "EnvironmentSkinProduct", "id": 100, "productName": "Town", "page": "Page1", "isDefault": true, "skinTemplate": "Environment/Default",
          "obstacleTemplates": { "cone": "Obstacle/cone", "gate": "Obstacle/gate" } }
        """) => $$"""
        { "characterSkinPrice": 100, "environmentSkinPrice": 120, "coinsForAdsAmount": 30,
          "products": [ {{defaults}}{{(extra.Length > 0 ? ", " + extra : "")}} ] }
        """;

    /// <summary>
    /// The fixed file name matters, since errors and warnings begin with it.
    /// </summary>
    static StoreDatabase Read(ContentFolder folder, string text)
    {
        var file = Path.Combine(folder.Root, "store.json");
        File.WriteAllText(file, text);
        return StoreContent.ReadStoreDatabase(file, TwoOfEach);
    }

    /// <summary>
    /// The two defaults take places 0 and 1, so a product passed as extra is reported as
    /// products[2]; the first case repeats id 100 of the default scenery at place 1. The last two
    /// cases concern the catalogue as a whole, so one replaces the defaults and the other edits the
    /// finished text. An empty movableTemplates object is not itself an error, whereas leaving the
    /// field out is.
    /// </summary>
    public static TheoryData<string, string> BrokenCatalogues => new()
    {
        { Catalogue("""{ "class": "CarSkinProduct", "id": 100, "productName": "Twin", "page": "Page1", "movableTemplates": {} }"""), "products[2]: id 100 is already the id of products[1]" },
        { Catalogue("""{ "class": "HatProduct", "id": 7, "productName": "Hat", "page": "Page1" }"""), "products[2]: class \"HatProduct\" is not one of" },
        { Catalogue("""{ "class": "CommingSoonProduct", "id": 7, "productName": "Soon", "page": "Page3", "type": "CharacterSkin" }"""), "products[2].page: \"Page3\" is not one of Page1, Page2" },
        { Catalogue("""{ "class": "CommingSoonProduct", "id": 7, "productName": "Soon", "page": "Page1" }"""), "products[2]: missing field \"type\"" },
        { Catalogue("""{ "class": "CommingSoonProduct", "id": 7, "productName": "Soon", "page": "Page1", "type": 0, "isDefault": true }"""), "products[2]: a placeholder cannot be a default product" },
        { Catalogue("""{ "class": "CarSkinProduct", "id": 7, "productName": "Red", "page": "Page1", "storeBackgroundColor": "red", "movableTemplates": {} }"""), "products[2]: storeBackgroundColor \"red\" must be #RRGGBB or #RRGGBBAA" },
        { Catalogue("""{ "class": "CarSkinProduct", "id": 7, "productName": "Red", "page": "Page1", "movableTemplates": { "car2": 5 } }"""), "products[2]: movableTemplates.car2: must be a template name" },
        { Catalogue("""{ "class": "CarSkinProduct", "id": 7, "productName": "Red", "page": "Page1" }"""), "products[2]: movableTemplates must be an object mapping each car type to a template name" },
        { Catalogue(defaults: """{ "class": "CarSkinProduct", "id": 0, "productName": "Plain", "page": "Page1", "isDefault": true, "movableTemplates": {} }"""), "no environment skin has \"isDefault\": true" },
        { Catalogue().Replace("\"coinsForAdsAmount\": 30", "\"coinsForAdsAmount\": -30"), "coinsForAdsAmount must not be negative" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_broken_catalogue_fails_loading_with_its_file_and_problem(string text, string problem)
    {
        using var folder = new ContentFolder();
        var e = Assert.Throws<ContentException>(() => Read(folder, text));
        // The message starts with the bare file name, not the path of the temporary folder.
        Assert.StartsWith("store.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_skin_takes_its_registered_templates_and_the_default_skins_where_its_own_are_missing()
    {
        using var save = new SaveFixture();
        // Registers the built-in cars, obstacles and lot, but none of the CarSkin, Scenery or
        // ObstacleSkin names used below, which is what forces the fallbacks.
        Prefabs.ElementTemplates.Register();
        Prefabs.LotTemplate.Register();
        using var folder = new ContentFolder();
        // After the two defaults, Long is products[2], Half is products[3] and Moon is
        // products[4]. Long names an unregistered car3 and an unknown car9, Half leaves car2 out,
        // and Moon has no registered scenery or cone of its own.
        var store = Read(folder, Catalogue("""
            { "class": "CarSkinProduct", "id": 1, "productName": "Long", "page": "Page1", "movableTemplates": { "car2": "Car/car3", "car3": "CarSkin/long/car3", "car9": "CarSkin/long/car9" } },
            { "class": "CarSkinProduct", "id": 2, "productName": "Half", "page": "Page2", "movableTemplates": { "car3": "Car/car3" } },
            { "class": "EnvironmentSkinProduct", "id": 101, "productName": "Moon", "page": "Page2", "skinTemplate": "Scenery/moon",
              "obstacleTemplates": { "cone": "ObstacleSkin/moon/cone", "gate": "Obstacle/cone" } }
            """));
        // A car type left out is noticed while reading, before Init, and is only a warning: the
        // catalogue still loads.
        Assert.Contains(save.Lines(LogLevel.Warning), l => l == "store.json: products[3]: movableTemplates: no template name for car type \"car2\"");

        store.Init();

        // An empty slot becomes a readable word, so a failed comparison shows which one was empty
        // instead of throwing.
        string[] Names(Template?[] templates) => Array.ConvertAll(templates, t => t?.Name ?? "(none)");
        var (plain, longCars, half, park) = ((CarSkinProduct)store.products[0], (CarSkinProduct)store.products[2], (CarSkinProduct)store.products[3], (EnvironmentSkinProduct)store.products[4]);
        Assert.Equal(["Car/car2", "Car/car3"], Names(plain.movableTemplates));
        // The two equal names come about differently: the first is what Long asked for, the second
        // is the default skin's car3 in place of the missing one.
        Assert.Equal(["Car/car3", "Car/car3"], Names(longCars.movableTemplates));
        Assert.Equal(["Car/car2", "Car/car3"], Names(half.movableTemplates));
        Assert.Equal(Prefabs.LotTemplate.NAME, park.SkinTemplate!.Name);
        Assert.Equal(["Obstacle/cone", "Obstacle/cone"], Names(park.obstacleTemplates));
        // Index 2 lies past the two car types and answers null instead of throwing; the unknown
        // car9 has gained no slot.
        Assert.Null(longCars.GetMovableObject(2));
        // A replacement is logged with the skin, the missing name and its substitute, so that a
        // misspelt name can be traced.
        Assert.Contains(save.Lines(LogLevel.Warning), l => l.Contains("\"Long\"") && l.Contains("\"CarSkin/long/car3\" by \"Car/car3\""));
        Assert.Contains(save.Lines(LogLevel.Warning), l => l.Contains("\"Moon\"") && l.Contains("\"Scenery/moon\" by \"Environment/Default\"") && l.Contains("\"ObstacleSkin/moon/cone\" by \"Obstacle/cone\""));
    }
}
