namespace KorSDK;

/// <summary>Payload of the country call, in the server's order.</summary>
public sealed class ReqCountries
{
    public List<Countrie>? list { get; set; }
    public int total { get; set; }
}
