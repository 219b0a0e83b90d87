namespace KorSDK;

/// <summary>Payload of the cross-promotion call: the placements asked for.</summary>
public sealed class ReqMutualPush
{
    public List<MutualPushPositionInfo>? list { get; set; }
}
