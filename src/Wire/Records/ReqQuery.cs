namespace KorSDK;

/// <summary>Payload of a data query: the current server-side value.</summary>
public sealed class ReqQuery
{
    public float value { get; set; }
}
