namespace KorSDK;

/// <summary>Payload of entering an inviter's code: none.</summary>
public sealed class ReqInvite;
