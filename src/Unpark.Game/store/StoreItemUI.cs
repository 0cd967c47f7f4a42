using Unpark.Engine;

namespace Unpark.Game.Store;

/// <summary>
/// One tile of the store: the product's icon inside an outline that shows the selection (and the
/// roulette's highlight). A locked product shows its locked icon darkened; pressing an owned tile
/// selects it.
/// </summary>
public sealed class StoreItemUI : Behaviour
{
    // Settings of the component.
    public Color outlineColorNeutral = Color.White;
    public Color outlineColorSelected = Color.White;
    public Color lockedImageColor = Color.White;
    public Image? productImage;
    public Image? outlineImage;
    public GameObject? questionMarkObject;
    /// <summary>The product's name under its icon.</summary>
    public Text? nameText;
    /// <summary>The tile's ground, in a light shade of the product's colour.</summary>
    public Image? backImage;

    /// <summary>The product shown; null until the page fills the tile.</summary>
    public StoreProduct? ProductRef { get; private set; }

    protected override void Awake()
    {
        Require(productImage);
        Require(outlineImage);
    }

    /// <summary>Shows <paramref name="product"/>, outlined as the selection when <paramref name="selected"/>.</summary>
    public void Init(StoreProduct product, bool selected)
    {
        ProductRef = product;
        if (nameText is not null) nameText.Content = product.productName;
        if (backImage is not null) backImage.Color = Color.Lerp(product.storeBackgroundColor, Color.White, 0.6f);
        UpdateItem(selected);
    }

    /// <summary>Draws the product again: the outline for <paramref name="selected"/>, the icon for its lock.</summary>
    public void UpdateItem(bool selected)
    {
        if (ProductRef is not { } product)
        {
            Log.Error("Store Items is not initialized.");
            return;
        }
        outlineImage!.Color = selected ? outlineColorSelected : outlineColorNeutral;
        bool unlocked = product.IsUnlocked();
        productImage!.Sprite = StoreSprites.Get(unlocked ? product.unlockedIcon : product.lockedIcon);
        productImage.Color = unlocked ? Color.White : lockedImageColor;
    }

    /// <summary>The roulette's highlight: only the outline changes.</summary>
    public void SetHighlightState(bool on) => outlineImage!.Color = on ? outlineColorSelected : outlineColorNeutral;

    /// <summary>The tile's button: an owned product becomes the selection; a locked one does nothing.</summary>
    public void OnClick()
    {
        if (ProductRef is { } product && StoreController.IsProductUnlocked(product)) StoreController.TryToSelectProduct(product.id);
    }
}
