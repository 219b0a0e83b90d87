namespace KorSDK;

/// <summary>Payload of registration: the new player's id.</summary>
public sealed class ReqRegister
{
    public string? userId { get; set; }
}
