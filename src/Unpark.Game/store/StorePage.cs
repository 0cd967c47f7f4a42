using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Store;

/// <summary>One page of the store: a grid of tiles taken from the "StoreItem" pool, in product order.</summary>
public sealed class StorePage : Behaviour
{
    /// <summary>Seconds the grid keeps arranging the tiles after the page is filled.</summary>
    public const float GRID_SETTLE_TIME = 0.1f;

    // Settings of the component.
    public GridLayoutGroup? gridLayourGroup;

    /// <summary>The page's tiles, in product order.</summary>
    public readonly List<StoreItemUI> storeItemsList = [];

    Pool? storeItemPool;
    Action disableGrid = null!;

    protected override void Awake()
    {
        Require(gridLayourGroup);
        disableGrid = () => { if (gridLayourGroup is { IsDestroyed: false } grid) grid.Enabled = false; };
    }

    /// <summary>Fills the page with a tile for each of <paramref name="products"/>.</summary>
    public void Init(List<StoreProduct> products)
    {
        storeItemPool = PoolManager.GetPoolByName(StoreUIController.STORE_ITEM_POOL_NAME);
        storeItemsList.Clear();
        gridLayourGroup!.Enabled = true;
        if (storeItemPool is null) return;
        int selected = StoreController.GetSelectedProductSkinID(StoreUIController.CurrentProductType);
        foreach (var product in products)
        {
            var go = storeItemPool.GetPooledObject(new PooledObjectSettings(true).SetParrent(Transform));
            if (go?.GetComponent<StoreItemUI>() is not { } item) continue;
            storeItemsList.Add(item);
            // Parented keeping its world size: the canvas's scale would shrink or grow it.
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            item.Init(product, product.id == selected);
        }
        TweenRunner.DelayedCall(GRID_SETTLE_TIME, disableGrid);
    }

    /// <summary>Shows every tile again with the current selection.</summary>
    public void UpdatePage()
    {
        int selected = StoreController.GetSelectedProductSkinID(StoreUIController.CurrentProductType);
        foreach (var item in storeItemsList) item.UpdateItem(item.ProductRef?.id == selected);
    }
}
