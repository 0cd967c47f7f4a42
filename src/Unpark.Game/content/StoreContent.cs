using System.Text.Json;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Store;

namespace Unpark.Game.Content;

/// <summary>
/// Reads the skin catalogue. Each product names its class ("CarSkinProduct",
/// "EnvironmentSkinProduct" or "CommingSoonProduct"); a skin names a registered template for every
/// car type or obstacle type of the level database, by type name, and the loader lays them out by
/// the types' model indexes. A skin's template that is not registered when the store starts falls
/// back to the default skin's template for the same model.
/// </summary>
public static class StoreContent
{
    public static StoreDatabase ReadStoreDatabase(string file, LevelDatabase levels)
    {
        var root = JsonFields.Parse(file, Path.GetFileName(file), out var doc);
        using (doc)
        {
            var database = new StoreDatabase
            {
                characterSkinPrice = NotNegative(root, "characterSkinPrice"),
                environmentSkinPrice = NotNegative(root, "environmentSkinPrice"),
                coinsForAdsAmount = NotNegative(root, "coinsForAdsAmount"),
            };
            var entries = root.Objects("products");
            var products = new StoreProduct[entries.Count];
            for (int i = 0; i < products.Length; i++)
            {
                products[i] = ReadProduct(entries[i], levels);
                int id = products[i].id;
                if (Array.FindIndex(products, 0, i, p => p.id == id) is int other and >= 0)
                    throw entries[i].Error($"id {id} is already the id of products[{other}]");
            }
            database.products = products;

            var carDefault = DefaultOf<CarSkinProduct>(products) ?? throw root.Error("no car skin has \"isDefault\": true");
            var environmentDefault = DefaultOf<EnvironmentSkinProduct>(products) ?? throw root.Error("no environment skin has \"isDefault\": true");
            foreach (var p in products)
            {
                if (p is CarSkinProduct car && !car.isDefault)
                    car.movableTemplateNames = WithFallbacks(car.movableTemplateNames, carDefault.movableTemplateNames);
                else if (p is EnvironmentSkinProduct env && !env.isDefault)
                {
                    env.skinTemplateName = env.skinTemplateName!.Value with { Fallback = environmentDefault.skinTemplateName!.Value.Name };
                    env.obstacleTemplateNames = WithFallbacks(env.obstacleTemplateNames, environmentDefault.obstacleTemplateNames);
                }
            }
            return database;
        }
    }

    static StoreProduct ReadProduct(JsonFields f, LevelDatabase levels)
    {
        string kind = f.String("class");
        StoreProduct product = kind switch
        {
            nameof(CarSkinProduct) => new CarSkinProduct { movableTemplateNames = ByModelIndex(f, "movableTemplates", levels.movableObjects, "car type") },
            nameof(EnvironmentSkinProduct) => new EnvironmentSkinProduct
            {
                skinTemplateName = new NamedTemplate(f.String("skinTemplate")),
                obstacleTemplateNames = ByModelIndex(f, "obstacleTemplates", levels.obstacles, "obstacle type"),
            },
            nameof(CommingSoonProduct) => new CommingSoonProduct { type = f.Enum<StoreProductType>("type") },
            _ => throw f.Error($"class \"{kind}\" is not one of {nameof(CarSkinProduct)}, {nameof(EnvironmentSkinProduct)}, {nameof(CommingSoonProduct)}"),
        };
        product.id = f.Int("id");
        product.productName = f.String("productName");
        product.unlockedIcon = f.String("unlockedIcon", "");
        product.lockedIcon = f.String("lockedIcon", "");
        product.previewSprite = f.String("previewSprite", "");
        product.page = f.Enum<StorePageName>("page");
        product.isDefault = f.Bool("isDefault", false);
        if (product.isDefault && product is CommingSoonProduct) throw f.Error("a placeholder cannot be a default product");
        if (f.Has("storeBackgroundColor"))
        {
            var colour = f.String("storeBackgroundColor");
            try { product.storeBackgroundColor = Color.FromHex(colour); }
            catch (FormatException) { throw f.Error($"storeBackgroundColor \"{colour}\" must be #RRGGBB or #RRGGBBAA"); }
        }
        foreach (var s in f.Objects("specialFields", required: false)) product.specialFields.Add(new SpecialField(s.String("name"), s.String("value", "")));
        return product;
    }

    /// <summary>
    /// The template names of an object field mapping type names to templates, at each type's model
    /// index. Names of types the levels do not have are left out, so one catalogue serves smaller
    /// level databases too; a type without a name is a warning, and its slot takes the default
    /// skin's template (or none, in the default skin).
    /// </summary>
    static NamedTemplate[] ByModelIndex<T>(JsonFields f, string field, T[] types, string what) where T : ElementType
    {
        if (!f.Element.TryGetProperty(field, out var map) || map.ValueKind != JsonValueKind.Object)
            throw f.Error($"{field} must be an object mapping each {what} to a template name");
        int slots = 0;
        foreach (var t in types) slots = Math.Max(slots, t.shopIndex + 1);
        var names = new NamedTemplate[slots];
        Array.Fill(names, new NamedTemplate(""));
        foreach (var t in types)
        {
            if (!map.TryGetProperty(t.Name, out var name))
            {
                Log.Warning(f.Error($"{field}: no template name for {what} \"{t.Name}\"").Message);
                continue;
            }
            if (name.ValueKind != JsonValueKind.String || name.GetString()!.Length == 0)
                throw f.Error($"{field}.{t.Name}: must be a template name");
            names[t.shopIndex] = new NamedTemplate(name.GetString()!);
        }
        return names;
    }

    static NamedTemplate[] WithFallbacks(NamedTemplate[] names, NamedTemplate[] defaults)
    {
        var result = new NamedTemplate[names.Length];
        for (int i = 0; i < names.Length; i++)
            result[i] = names[i] with { Fallback = i < defaults.Length && defaults[i].Name.Length > 0 ? defaults[i].Name : null };
        return result;
    }

    static T? DefaultOf<T>(StoreProduct[] products) where T : StoreProduct =>
        Array.Find(products, p => p is T && p.isDefault) as T;

    /// <summary>
    /// Reads the store screen's animations: six opening and six closing lists of stages, each stage
    /// with "delay", "duration", "ease" (name or number) and its "minValue" and "maxValue" (a scale
    /// [x, y, z], a colour "#RRGGBB", a position [x, y] or an alpha). "backDuration" may be left out:
    /// it is then the longest closing list; given, it must not be shorter than that list.
    /// </summary>
    public static StoreAnimationConfig ReadAnimationConfig(string file)
    {
        var root = JsonFields.Parse(file, Path.GetFileName(file), out var doc);
        using (doc)
        {
            var config = new StoreAnimationConfig();
            (config.circleScale, config.circleColor, config.panelPosition, config.panelFade, config.previewPosition, config.previewFade) = Lists(root, "");
            (config.circleScaleBack, config.circleColorBack, config.panelPositionBack, config.panelFadeBack, config.previewPositionBack, config.previewFadeBack) = Lists(root, "Back");
            float longest = config.LongestClosingList();
            config.backDuration = root.Float("backDuration", longest);
            if (config.backDuration < longest - 1e-4f)
                throw root.Error($"backDuration {config.backDuration} is shorter than the longest closing list ({longest} s)");
            return config;
        }
    }

    /// <summary>The six lists of one way, opening (no suffix) or closing ("Back").</summary>
    static (List<AnimationStageScale>, List<AnimationStageColor>, List<AnimationStageAnchoredPosition>, List<AnimationStageFade>,
        List<AnimationStageAnchoredPosition>, List<AnimationStageFade>) Lists(JsonFields root, string suffix) =>
        (Stages(root, "circleScale" + suffix, Scale), Stages(root, "circleColor" + suffix, Colour), Stages(root, "panelPosition" + suffix, Position),
         Stages(root, "panelFade" + suffix, Fade), Stages(root, "previewPosition" + suffix, Position), Stages(root, "previewFade" + suffix, Fade));

    static List<T> Stages<T>(JsonFields root, string name, Func<JsonFields, T> read) where T : AnimationStage
    {
        var stages = new List<T>();
        foreach (var f in root.Objects(name, required: false))
        {
            var stage = read(f);
            stage.delay = f.Float("delay", 0);
            stage.duration = f.Float("duration");
            if (stage.delay < 0 || stage.duration < 0) throw f.Error("delay and duration must not be negative");
            stage.ease = f.Has("ease") ? f.Enum<EaseType>("ease") : EaseType.Linear;
            stages.Add(stage);
        }
        return stages;
    }

    static AnimationStageScale Scale(JsonFields f)
    {
        float[] min = f.Numbers("minValue", 3), max = f.Numbers("maxValue", 3);
        return new AnimationStageScale { minValue = new(min[0], min[1], min[2]), maxValue = new(max[0], max[1], max[2]) };
    }

    static AnimationStageAnchoredPosition Position(JsonFields f)
    {
        float[] min = f.Numbers("minValue", 2), max = f.Numbers("maxValue", 2);
        return new AnimationStageAnchoredPosition { minValue = new(min[0], min[1]), maxValue = new(max[0], max[1]) };
    }

    static AnimationStageFade Fade(JsonFields f) => new() { minValue = f.Float("minValue"), maxValue = f.Float("maxValue") };

    static AnimationStageColor Colour(JsonFields f) => new() { minValue = HexColour(f, "minValue"), maxValue = HexColour(f, "maxValue") };

    static Color HexColour(JsonFields f, string name)
    {
        var text = f.String(name);
        try { return Color.FromHex(text); }
        catch (FormatException) { throw f.Error($"{name} \"{text}\" must be #RRGGBB or #RRGGBBAA"); }
    }

    static int NotNegative(JsonFields f, string name)
    {
        int v = f.Int(name);
        if (v < 0) throw f.Error($"{name} must not be negative");
        return v;
    }
}
