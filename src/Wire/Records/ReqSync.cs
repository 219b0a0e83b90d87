namespace KorSDK;

/// <summary>Payload of a data change: none.</summary>
public sealed class ReqSync;
