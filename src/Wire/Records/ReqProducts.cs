namespace KorSDK;

/// <summary>Payload of the catalogue call, in the server's order.</summary>
public sealed class ReqProducts
{
    public List<Product>? list { get; set; }
    public int total { get; set; }
}
