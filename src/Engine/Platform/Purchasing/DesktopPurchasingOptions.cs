using Engine.App;

namespace Engine.Platform.Purchasing;

/// <summary>Where the desktop store takes its catalogue from and keeps its purchases.</summary>
public sealed class DesktopPurchasingOptions
{
    public const string CatalogueFileName = "store_catalogue.json";
    public const string PurchasesFileName = "store_purchases.json";

    /// <summary>
    /// The catalogue: a JSON object {"products":[{"id","price","currency","priceText"}]}. A product
    /// the game asks for that the catalogue lacks is not offered.
    /// </summary>
    public required string CatalogueFile { get; init; }

    /// <summary>The writable file of purchases made, pending or confirmed.</summary>
    public required string PurchasesFile { get; init; }

    /// <summary>Asks the player to confirm each purchase; null confirms every purchase after logging it.</summary>
    public IStoreDialog? Dialog { get; init; }

    public static DesktopPurchasingOptions FromApplication() => new()
    {
        CatalogueFile = Path.Combine(Application.streamingAssetsPath, CatalogueFileName),
        PurchasesFile = Path.Combine(Application.persistentDataPath, PurchasesFileName),
        Dialog = new StoreDialogView(),
    };
}

/// <summary>The store's purchase confirmation: answers true to buy, false to cancel; on the main thread.</summary>
public interface IStoreDialog
{
    void Ask(StoreProduct product, Action<bool> answer);
}
