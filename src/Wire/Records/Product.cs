namespace KorSDK;

/// <summary>One payout product of a data key's catalogue.</summary>
public sealed class Product
{
    public int id { get; set; }
    public string? name { get; set; }
    public ProductType appWithdrawChannelId { get; set; }
    public string? img { get; set; }

    /// <summary>Price in units of the data key's value.</summary>
    public int cost { get; set; }

    /// <summary>Name of the server-side value that pays for it.</summary>
    public string? appDataParamName { get; set; }
    public string? appDataParamImg { get; set; }
}
