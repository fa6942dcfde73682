namespace GameCore.Services;

/// <summary>A product of the shop: id at the store, shown name and price in cents.</summary>
public sealed record DemoProduct(string Id, string Name, int PriceCents, string Currency);
