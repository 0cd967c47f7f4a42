namespace Unpark.Game.Store;

/// <summary>Called with the product that became the selection of its kind.</summary>
public delegate void StoreCallBack(StoreProduct product);

/// <summary>
/// The store's run-time state: the catalogue, the unlocked products and the selected skin of
/// each kind. Class-wide, so products, the level model and the game flow reach it without a reference.
/// </summary>
public static class StoreController
{
    static readonly List<StoreProduct> products = [];
    static int selectedCharacterSkinId, selectedEnvironmentSkinId;

    static StoreController() => Engine.ProcessState.OnReset(Reset);

    /// <summary>Listeners told about every change of selection, in subscription order.</summary>
    public static event StoreCallBack? OnProductSelected;

    public static int SelectedCharacterSkinId => selectedCharacterSkinId;
    public static int SelectedEnvironmentSkinId => selectedEnvironmentSkinId;

    /// <summary>The product with <paramref name="id"/>; null when the catalogue has none.</summary>
    public static StoreProduct? GetProduct(int id)
    {
        foreach (var p in products) if (p.id == id) return p;
        return null;
    }

    public static int GetSelectedProductSkinID(StoreProductType kind) =>
        kind == StoreProductType.CharacterSkin ? selectedCharacterSkinId : selectedEnvironmentSkinId;

    public static void SetSelectedProductSkinID(StoreProductType kind, int id)
    {
        if (kind == StoreProductType.CharacterSkin) selectedCharacterSkinId = id;
        else selectedEnvironmentSkinId = id;
    }

    /// <summary>The selected product of <paramref name="kind"/>, or null without a catalogue.</summary>
    public static StoreProduct? GetSelectedProduct(StoreProductType kind) => GetProduct(GetSelectedProductSkinID(kind));

    /// <summary>Makes <paramref name="product"/> the selection of its kind and tells the listeners; false when it already was.</summary>
    public static bool TryToSelectProduct(StoreProduct product)
    {
        if (GetSelectedProductSkinID(product.type) == product.id) return false;
        SetSelectedProductSkinID(product.type, product.id);
        OnProductSelected?.Invoke(product);
        return true;
    }

    /// <summary>Replaces the catalogue (the store's database is loaded with the store screen's content).</summary>
    internal static void SetCatalogue(IEnumerable<StoreProduct> catalogue)
    {
        products.Clear();
        products.AddRange(catalogue);
    }

    static void Reset()
    {
        products.Clear();
        selectedCharacterSkinId = selectedEnvironmentSkinId = 0;
        OnProductSelected = null;
    }
}
