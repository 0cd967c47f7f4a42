using Unpark.Engine;

namespace Unpark.Game.Store;

/// <summary>The kinds of product the skin store sells.</summary>
public enum StoreProductType
{
    CharacterSkin = 0,
    EnvironmentSkin = 1,
}

/// <summary>A product of the skin store, identified by its id.</summary>
public abstract class StoreProduct
{
    public int id;
    public string productName = "";
    public StoreProductType type;

    public int ID => id;
    public string ProductName => productName;
    public StoreProductType Type { get => type; set => type = value; }
}

/// <summary>A car skin: one template per car model index.</summary>
public sealed class CarSkinProduct : StoreProduct
{
    public Template?[] movableTemplates = [];

    public CarSkinProduct() { type = StoreProductType.CharacterSkin; }

    /// <summary>The template for car model <paramref name="index"/>, or null outside the array.</summary>
    public Template? GetMovableObject(int index) => index >= 0 && index < movableTemplates.Length ? movableTemplates[index] : null;
}

/// <summary>An environment skin: the scenery template and one template per obstacle model index.</summary>
public sealed class EnvironmentSkinProduct : StoreProduct
{
    public Template? skinTemplate;
    public Template?[] obstacleTemplates = [];

    public EnvironmentSkinProduct() { type = StoreProductType.EnvironmentSkin; }

    public Template? SkinTemplate => skinTemplate;

    /// <summary>The template for obstacle model <paramref name="index"/>, or null outside the array.</summary>
    public Template? GetObstacleObject(int index) => index >= 0 && index < obstacleTemplates.Length ? obstacleTemplates[index] : null;
}
