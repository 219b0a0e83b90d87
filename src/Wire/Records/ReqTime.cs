namespace KorSDK;

/// <summary>Payload of the time call: the server's time stamp in decimal text.</summary>
public sealed class ReqTime
{
    public string? timestamp { get; set; }
}
