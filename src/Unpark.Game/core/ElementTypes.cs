using Unpark.Engine;
using Unpark.Game.Store;

namespace Unpark.Game.Core;

/// <summary>What car types and obstacle types share: a name, a model index into the selected skin and a footprint.</summary>
public abstract class ElementType(string name, int shopIndex, FieldElement fieldElement)
{
    /// <summary>The name levels use to refer to this type.</summary>
    public string Name { get; } = name;
    /// <summary>Index of this type's model in the selected skin's template array.</summary>
    public readonly int shopIndex = shopIndex;
    public readonly FieldElement fieldElement = fieldElement;

    public int ShopIndex => shopIndex;
    public FieldElement FieldElement => fieldElement;
    public Vector2Int Size => fieldElement.size;

    /// <summary>The template to build for this type under the current skin selection (looked up on every read).</summary>
    public abstract Template? Template { get; }

    public override string ToString() => Name;
}

/// <summary>A car type; its model comes from the selected car skin.</summary>
public sealed class MovableObject(string name, int shopIndex, FieldElement fieldElement) : ElementType(name, shopIndex, fieldElement)
{
    public override Template? Template =>
        StoreController.GetSelectedProduct(StoreProductType.CharacterSkin) is CarSkinProduct skin ? skin.GetMovableObject(shopIndex) : null;
}

/// <summary>An obstacle type; its model comes from the selected environment skin.</summary>
public sealed class Obstacle(string name, int shopIndex, FieldElement fieldElement, bool isMoving = false)
    : ElementType(name, shopIndex, fieldElement)
{
    /// <summary>
    /// Whether this type's template runs a movement cycle that opens and closes it (a gate). The level
    /// checker lets the player treat such an obstacle as open or closed; the template must agree.
    /// </summary>
    public readonly bool isMoving = isMoving;

    public bool IsMoving => isMoving;

    public override Template? Template =>
        StoreController.GetSelectedProduct(StoreProductType.EnvironmentSkin) is EnvironmentSkinProduct skin ? skin.GetObstacleObject(shopIndex) : null;
}
