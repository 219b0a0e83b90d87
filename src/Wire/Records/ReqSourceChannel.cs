namespace KorSDK;

/// <summary>Payload of the install-source report: none.</summary>
public sealed class ReqSourceChannel;
