using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Store;

/// <summary>
/// The skin catalogue: every product in display order and the prices, which belong to the kind
/// (every car skin costs <see cref="CharacterSkinPrice"/>). Read-only at run time.
/// </summary>
public sealed class StoreDatabase : IInitialized
{
    public StoreProduct[] products = [];
    public int characterSkinPrice;
    public int environmentSkinPrice;
    /// <summary>Coins a rewarded video watched from the store pays.</summary>
    public int coinsForAdsAmount;

    public StoreProduct[] Products => products;
    public int CharacterSkinPrice => characterSkinPrice;
    public int EnvironmentSkinPrice => environmentSkinPrice;
    public int CoinsForAdsAmount => coinsForAdsAmount;

    /// <summary>Initialises every product in catalogue order (skins take their templates here).</summary>
    public void Init()
    {
        foreach (var p in products) p.Init();
        Log.Info("[Store Database]: Initialized!");
    }

    public int GetProductPrice(StoreProductType type) => type == StoreProductType.CharacterSkin ? characterSkinPrice : environmentSkinPrice;

    /// <summary>The ids of the products unlocked and selected on the first launch, in catalogue order.</summary>
    public List<int> GetDefaultSkinsIDs()
    {
        var ids = new List<int>();
        foreach (var p in products) if (p.isDefault) ids.Add(p.id);
        if (ids.Count == 0)
            Log.Error("[Store Module]: No default skins was found. You probably need to add at least one. Default skins will be unlocked and selected on the first launch.");
        return ids;
    }

    /// <summary>A uniformly drawn product that is real and not unlocked, or null when there is none.</summary>
    public StoreProduct? GetRandomLockedProduct() => RandomLocked(null);

    /// <summary>As <see cref="GetRandomLockedProduct()"/>, among the products of <paramref name="type"/>.</summary>
    public StoreProduct? GetRandomLockedProduct(StoreProductType type) => RandomLocked(type);

    StoreProduct? RandomLocked(StoreProductType? type)
    {
        var locked = new List<StoreProduct>();
        foreach (var p in products)
            if (p.behaviourType != BehaviourType.Dummy && !p.IsUnlocked() && (type is null || p.type == type)) locked.Add(p);
        return locked.Count > 0 ? locked[Engine.Random.Range(0, locked.Count)] : null;
    }

    public List<StoreProduct> GetProductsByPage(StorePageName page, StoreProductType type) =>
        [.. products.Where(p => p.page == page && p.type == type)];

    public List<StoreProduct> GetAllProductsByPage(StorePageName page) => [.. products.Where(p => p.page == page)];

    /// <summary>Every page, each with its products of <paramref name="type"/> (possibly none).</summary>
    public Dictionary<StorePageName, List<StoreProduct>> GetProductsByPageDictionary(StoreProductType type)
    {
        var pages = new Dictionary<StorePageName, List<StoreProduct>>();
        foreach (var page in Enum.GetValues<StorePageName>()) pages[page] = GetProductsByPage(page, type);
        return pages;
    }

    /// <summary>Indexed by <see cref="StoreProductType"/>: how many pages hold at least one product of that kind.</summary>
    public List<int> GetPagesAmountPerProducts()
    {
        var kinds = Enum.GetValues<StoreProductType>();
        var amounts = new List<int>(new int[kinds.Length]);
        foreach (var page in Enum.GetValues<StorePageName>())
        {
            var onPage = GetAllProductsByPage(page);
            foreach (var kind in kinds)
                if (onPage.Exists(p => p.type == kind)) amounts[(int)kind]++;
        }
        return amounts;
    }
}
