namespace Spireward.Backend.Hosting;

/// <summary>Section "Store": the store currency in which catalog "RM" prices are given, in hundredths.</summary>
public sealed class StoreSettings
{
    public string Currency { get; set; } = "USD";
}
