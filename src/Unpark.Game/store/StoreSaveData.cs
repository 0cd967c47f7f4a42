using Unpark.Engine;

namespace Unpark.Game.Store;

/// <summary>
/// The player's side of the store, kept in "StoreData.dat": the unlocked products (each id once,
/// in the order of unlocking) and the selected skin of each kind. The record name keeps files
/// readable whatever namespace the class lives in.
/// </summary>
[RecordName("Velmora.StoreSaveData")]
public sealed class StoreSaveData
{
    public List<int> unlockedProductsIds = [];
    public int selectedCharacterSkinId;
    public int selectedEnvironmentSkinId;

    public void UnlockProduct(int id)
    {
        unlockedProductsIds ??= [];
        if (!unlockedProductsIds.Contains(id)) unlockedProductsIds.Add(id);
    }

    public bool IsProductUnlocked(int id) => unlockedProductsIds?.Contains(id) == true;
}
