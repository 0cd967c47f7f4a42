using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Store;

/// <summary>Called with the product that became the selection of its kind.</summary>
public delegate void StoreCallBack(StoreProduct product);

/// <summary>
/// The store's run-time state: the catalogue, the player's save record (which products are
/// unlocked, which skin of each kind is selected) and the rules of buying and selecting. The state
/// is class-wide, so products, the level model and the game flow reach it without a reference; the
/// component in the game scene loads the record at creation and writes it when the application
/// loses focus and when it goes. Coins are not its business: the store screen spends them first.
/// </summary>
public sealed class StoreController : Behaviour
{
    public const string SAVE_FILE_NAME = "StoreData.dat";

    /// <summary>The catalogue (a setting of the component).</summary>
    internal StoreDatabase storeDatabase = new();

    static StoreController? instance;
    static StoreSaveData savedData = new();

    static StoreController() => Engine.ProcessState.OnReset(Reset);

    /// <summary>Listeners told about every change of selection, in subscription order.</summary>
    public static event StoreCallBack? OnProductSelected;

    /// <summary>True once the catalogue has been initialised.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The catalogue of the controller in the scene; null before one was created.</summary>
    public static StoreDatabase? Database => instance?.storeDatabase;

    /// <summary>The player's record as loaded and changed since.</summary>
    public static StoreSaveData SavedData => savedData;

    public static int CharacterSkinPrice => Database?.CharacterSkinPrice ?? 0;
    public static int EnvironmentSkinPrice => Database?.EnvironmentSkinPrice ?? 0;
    public static int SelectedCharacterSkinId => savedData.selectedCharacterSkinId;
    public static int SelectedEnvironmentSkinId => savedData.selectedEnvironmentSkinId;

    protected override void Awake()
    {
        instance = this;
        storeDatabase.Init();
        IsInitialized = true;
        savedData = Serializer.DeserializeFromPDP<StoreSaveData>(SAVE_FILE_NAME, SerializeType.Binary, "", false);

        if (savedData.unlockedProductsIds is null || savedData.unlockedProductsIds.Count == 0)
        {
            Log.Info("[Store Module] Default skins initialization.");
            foreach (int id in storeDatabase.GetDefaultSkinsIDs()) UnlockProduct(id);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Save();
    }

    // Our engine ends a run without destroying the scene, so quitting is this controller's end too.
    protected override void OnApplicationQuit() => Save();

    protected override void OnDestroy()
    {
        Save();
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The product with <paramref name="id"/>. An id no product has logs an error and gives the
    /// catalogue's first product (null only when there is no catalogue or it is empty).
    /// </summary>
    public static StoreProduct? GetProduct(int id)
    {
        var products = Database?.Products ?? [];
        foreach (var p in products) if (p.id == id) return p;
        Log.Error("Product with id: " + id + " is not found.");
        return products.Length > 0 ? products[0] : null;
    }

    /// <summary><see cref="GetProduct(int)"/> as <typeparamref name="T"/>; null when it is another kind of product.</summary>
    public static T? GetProduct<T>(int id) where T : StoreProduct => GetProduct(id) as T;

    public static int GetSelectedProductSkinID(StoreProductType kind) =>
        kind == StoreProductType.CharacterSkin ? savedData.selectedCharacterSkinId : savedData.selectedEnvironmentSkinId;

    public static void SetSelectedProductSkinID(StoreProductType kind, int id)
    {
        if (kind == StoreProductType.CharacterSkin) savedData.selectedCharacterSkinId = id;
        else savedData.selectedEnvironmentSkinId = id;
    }

    public static StoreProduct? GetSelectedProduct(StoreProductType kind) => GetProduct(GetSelectedProductSkinID(kind));

    public static T? GetSelectedProduct<T>(StoreProductType kind) where T : StoreProduct => GetSelectedProduct(kind) as T;

    public static bool IsProductUnlocked(int id) => savedData.IsProductUnlocked(id);

    public static bool IsProductUnlocked(StoreProduct product) => IsProductUnlocked(product.id);

    /// <summary>Unlocks and selects <paramref name="id"/> and writes the file; no coins, no purchase hook.</summary>
    public static void UnlockProduct(int id)
    {
        savedData.UnlockProduct(id);
        TryToSelectProduct(id);
        Save();
    }

    public static void UnlockProduct(StoreProduct product) => UnlockProduct(product.id);

    public static bool TryToSelectProduct(int id) => GetProduct(id) is { } product && TryToSelectProduct(product);

    /// <summary>
    /// Makes an unlocked <paramref name="product"/> the selection of its kind and tells the
    /// listeners; false when it is locked or already selected. The file is written at the next save.
    /// </summary>
    public static bool TryToSelectProduct(StoreProduct product)
    {
        if (!IsProductUnlocked(product.id)) return false;
        if (GetSelectedProductSkinID(product.type) == product.id) return false;
        SetSelectedProductSkinID(product.type, product.id);
        OnProductSelected?.Invoke(product);
        return true;
    }

    public static bool TryToBuyProduct(int id) => GetProduct(id) is { } product && TryToBuyProduct(product);

    /// <summary>
    /// Buys <paramref name="product"/> (the store screen has taken the coins): applies it, unlocks and
    /// selects it and writes the file. False for a placeholder. Buying an owned product again is harmless.
    /// </summary>
    public static bool TryToBuyProduct(StoreProduct product)
    {
        if (!product.CanBeUnlocked()) return false;
        product.Unlock();
        savedData.UnlockProduct(product.id);
        TryToSelectProduct(product.id);
        Save();
        return true;
    }

    public static StoreProduct? GetRandomLockedProduct() => Database?.GetRandomLockedProduct();

    public static StoreProduct? GetRandomLockedProduct(StoreProductType kind) => Database?.GetRandomLockedProduct(kind);

    /// <summary>Writes the record to "StoreData.dat". A failed write is logged; the record stays in memory for the next try.</summary>
    public static void Save()
    {
        try { Serializer.SerializeToPDP(savedData, SAVE_FILE_NAME, SerializeType.Binary, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Store Module]: {SAVE_FILE_NAME} could not be written: {e.Message}");
        }
    }

    static void Reset()
    {
        instance = null;
        IsInitialized = false;
        savedData = new StoreSaveData();
        OnProductSelected = null;
    }
}
