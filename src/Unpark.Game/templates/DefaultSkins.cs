using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Store;

namespace Unpark.Game.Prefabs;

// The namespace of the templates folder is Unpark.Game.Prefabs: a namespace named "Templates" inside
// Unpark.Game would hide the engine's Templates registry from every file of the game.

/// <summary>
/// The skins a run starts with while the store has no catalogue of its own: one car skin (id 0)
/// and one environment skin (id 1) whose templates are the registered "Car/&lt;type&gt;",
/// "Obstacle/&lt;type&gt;" and <see cref="LotTemplate.Name"/> templates.
/// </summary>
public static class DefaultSkins
{
    public const int CAR_SKIN_ID = 0;
    public const int ENVIRONMENT_SKIN_ID = 1;

    public static string CarTemplateName(MovableObject type) => "Car/" + type.Name;
    public static string ObstacleTemplateName(Obstacle type) => "Obstacle/" + type.Name;

    /// <summary>Gives the store the default catalogue and selects it, unless it already has products.</summary>
    public static void EnsureCatalogue(LevelDatabase database)
    {
        if (StoreController.GetProduct(CAR_SKIN_ID) is not null) return;
        var cars = new CarSkinProduct { id = CAR_SKIN_ID, productName = "Classic", movableTemplates = new Template?[Slots(database.movableObjects)] };
        foreach (var type in database.movableObjects) cars.movableTemplates[type.shopIndex] = Find(CarTemplateName(type));
        var environment = new EnvironmentSkinProduct
        {
            id = ENVIRONMENT_SKIN_ID,
            productName = "Town",
            skinTemplate = Find(LotTemplate.Name),
            obstacleTemplates = new Template?[Slots(database.obstacles)],
        };
        foreach (var type in database.obstacles) environment.obstacleTemplates[type.shopIndex] = Find(ObstacleTemplateName(type));
        StoreController.SetCatalogue([cars, environment]);
        StoreController.SetSelectedProductSkinID(StoreProductType.CharacterSkin, CAR_SKIN_ID);
        StoreController.SetSelectedProductSkinID(StoreProductType.EnvironmentSkin, ENVIRONMENT_SKIN_ID);
    }

    static int Slots<T>(T[] types) where T : ElementType
    {
        int n = 0;
        foreach (var t in types) n = Math.Max(n, t.shopIndex + 1);
        return n;
    }

    static Template? Find(string name)
    {
        if (Engine.Templates.TryGet(name, out var t)) return t;
        Log.Warning($"No template named \"{name}\" is registered");
        return null;
    }
}
