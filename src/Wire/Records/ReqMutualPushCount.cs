namespace KorSDK;

/// <summary>Payload of a display or tap report: none.</summary>
public sealed class ReqMutualPushCount;
