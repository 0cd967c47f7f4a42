using System.Globalization;
using Unpark.Engine;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Store;

/// <summary>The kinds of product the skin store sells.</summary>
public enum StoreProductType
{
    CharacterSkin = 0,
    EnvironmentSkin = 1,
}

/// <summary>The store pages a product can be shown on.</summary>
public enum StorePageName
{
    Page1 = 0,
    Page2 = 1,
}

/// <summary>Whether a product is real or a placeholder that can never be bought.</summary>
public enum BehaviourType
{
    Default = 0,
    Dummy = 1,
}

/// <summary>A free name/value pair of authoring data on a product.</summary>
public sealed class SpecialField(string name, string value)
{
    public string name = name;
    public string value = value;
}

/// <summary>
/// A product of the skin store, identified by its id. Icons and the preview are sprite names; the
/// store screen turns them into pictures.
/// </summary>
public abstract class StoreProduct
{
    public int id;
    public string productName = "";
    public string unlockedIcon = "";
    public string lockedIcon = "";
    public string previewSprite = "";
    public Color storeBackgroundColor = Color.White;
    public StorePageName page;
    public StoreProductType type;
    public BehaviourType behaviourType;
    public bool isDefault;
    public List<SpecialField> specialFields = [];

    public int ID => id;
    public string ProductName => productName;
    public string UnlockedIcon => unlockedIcon;
    public string LockedIcon => lockedIcon;
    public string PreviewSprite => previewSprite;
    public Color StoreBackgroundColor => storeBackgroundColor;
    public StorePageName Page => page;
    public StoreProductType Type { get => type; set => type = value; }
    public BehaviourType BehaviourType { get => behaviourType; set => behaviourType = value; }
    public bool IsDefault => isDefault;

    /// <summary>Called once by the catalogue's <see cref="StoreDatabase.Init"/>.</summary>
    public virtual void Init() { }
    public virtual bool IsAvailable() => true;
    public virtual bool IsUnlocked() => false;
    public virtual bool CanBeUnlocked() => false;
    /// <summary>The purchase hook: applies the product. Coins and the save record are not its business.</summary>
    public virtual void Unlock() { }

    /// <summary>Replaces the first pair named <paramref name="name"/>, or appends one.</summary>
    public void SetSpecialFieldValue(string name, string value)
    {
        int i = specialFields.FindIndex(f => f.name == name);
        if (i >= 0) specialFields[i] = new SpecialField(name, value);
        else specialFields.Add(new SpecialField(name, value));
    }

    /// <summary>The value of the first pair named <paramref name="name"/>, or <paramref name="defaultValue"/> when it is missing or empty.</summary>
    public string GetSpecialFieldValue(string name, string defaultValue)
    {
        var field = specialFields.Find(f => f.name == name);
        return string.IsNullOrEmpty(field?.value) ? defaultValue : field.value;
    }

    /// <summary>The value of the first pair named <paramref name="name"/> converted to <typeparamref name="T"/>; <paramref name="defaultValue"/> when it is missing, empty or does not convert.</summary>
    public T GetSpecialFieldValue<T>(string name, T defaultValue) where T : IConvertible
    {
        var text = GetSpecialFieldValue(name, "");
        if (text.Length == 0) return defaultValue;
        try { return (T)Convert.ChangeType(text, typeof(T), CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Log.Warning($"[Store Module]: Special field \"{name}\" of product {id}: \"{text}\" is not a {typeof(T).Name}.");
            return defaultValue;
        }
    }

    public override string ToString() => $"{GetType().Name} {id} \"{productName}\"";
}

/// <summary>A car skin: one template per car model index.</summary>
public sealed class CarSkinProduct : StoreProduct
{
    public Template?[] movableTemplates = [];
    /// <summary>The registered templates <see cref="movableTemplates"/> is taken from at <see cref="Init"/>; none keeps the array as given.</summary>
    public NamedTemplate[] movableTemplateNames = [];

    public CarSkinProduct() { type = StoreProductType.CharacterSkin; behaviourType = BehaviourType.Default; }

    public override void Init()
    {
        if (movableTemplateNames.Length > 0) movableTemplates = NamedTemplate.Resolve(this, movableTemplateNames);
    }

    public override bool IsUnlocked() => StoreController.IsProductUnlocked(id);
    public override bool CanBeUnlocked() => true;
    public override void Unlock() => GameController.SetCarSkin(this);

    /// <summary>The template for car model <paramref name="index"/>, or null outside the array.</summary>
    public Template? GetMovableObject(int index) => index >= 0 && index < movableTemplates.Length ? movableTemplates[index] : null;
}

/// <summary>An environment skin: the scenery template and one template per obstacle model index.</summary>
public sealed class EnvironmentSkinProduct : StoreProduct
{
    public Template? skinTemplate;
    public Template?[] obstacleTemplates = [];
    /// <summary>The registered scenery <see cref="skinTemplate"/> is taken from at <see cref="Init"/>; none keeps it as given.</summary>
    public NamedTemplate? skinTemplateName;
    /// <summary>The registered templates <see cref="obstacleTemplates"/> is taken from at <see cref="Init"/>; none keeps the array as given.</summary>
    public NamedTemplate[] obstacleTemplateNames = [];

    public EnvironmentSkinProduct() { type = StoreProductType.EnvironmentSkin; behaviourType = BehaviourType.Default; }

    public Template? SkinTemplate => skinTemplate;

    public override void Init()
    {
        if (skinTemplateName is null && obstacleTemplateNames.Length == 0) return;
        var all = NamedTemplate.Resolve(this, [skinTemplateName ?? new NamedTemplate(""), .. obstacleTemplateNames]);
        if (skinTemplateName is not null) skinTemplate = all[0];
        if (obstacleTemplateNames.Length > 0) obstacleTemplates = all[1..];
    }

    public override bool IsUnlocked() => StoreController.IsProductUnlocked(id);
    public override bool CanBeUnlocked() => true;

    // The scenery is swapped a frame later, after the purchase has finished its own work this frame.
    public override void Unlock() => TweenRunner.NextFrame(() => GameController.SetEnvironmentSkin(this));

    /// <summary>The template for obstacle model <paramref name="index"/>, or null outside the array.</summary>
    public Template? GetObstacleObject(int index) => index >= 0 && index < obstacleTemplates.Length ? obstacleTemplates[index] : null;
}

/// <summary>A "coming soon" tile: shown in the store, never unlocked or bought.</summary>
public sealed class CommingSoonProduct : StoreProduct
{
    public CommingSoonProduct() { behaviourType = BehaviourType.Dummy; }
}

/// <summary>
/// A template named by the catalogue, and the name to use while that one is not registered (the
/// default skin's template for the same model), so that a skin whose models are not built yet
/// still shows something.
/// </summary>
public readonly record struct NamedTemplate(string Name, string? Fallback = null)
{
    /// <summary>The registered templates for <paramref name="names"/>; one warning line for <paramref name="product"/> lists what was missing.</summary>
    internal static Template?[] Resolve(StoreProduct product, NamedTemplate[] names)
    {
        var result = new Template?[names.Length];
        List<string>? standIns = null, missing = null;
        for (int i = 0; i < names.Length; i++)
        {
            var (name, fallback) = names[i];
            if (name.Length == 0 && fallback is null) continue;
            if (name.Length > 0 && Templates.TryGet(name, out var t)) result[i] = t;
            else if (fallback is not null && Templates.TryGet(fallback, out var f))
            {
                result[i] = f;
                (standIns ??= []).Add(name.Length > 0 ? $"\"{name}\" by \"{fallback}\"" : $"\"{fallback}\" (no name of its own)");
            }
            else (missing ??= []).Add($"\"{(name.Length > 0 ? name : fallback)}\"");
        }
        if (standIns is not null)
            Log.Warning($"[Store Database]: {product}: templates not registered, the default skin's stand in: {string.Join(", ", standIns)}.");
        if (missing is not null)
            Log.Warning($"[Store Database]: {product}: no template registered for {string.Join(", ", missing)}.");
        return result;
    }
}
