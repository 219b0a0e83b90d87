namespace KorSDK;

/// <summary>Payload of a withdraw: none; the code says whether the payout request was accepted.</summary>
public sealed class ReqWithdraw;
