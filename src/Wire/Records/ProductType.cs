namespace KorSDK;

/// <summary>Payout channel of a product (2 has no name).</summary>
public enum ProductType
{
    Paypal = 1,
    Amazon = 3,
}
