/*
 * Travels as its number, since Envelope registers no enum converter, so the values must stay
 * fixed. A number not listed still deserializes, and a reply without a code reads as Success.
 */
namespace KorSDK;

/// <summary>Result codes of the reply envelope; 0 is success, everything else a refusal.</summary>
public enum ReqCode
{
    Success = 0,
    ParameterError = 10000,
    ServerError = 10001,
    NotLoggedIn = 10002,
    NoPermission = 10003,
    UserExist = 10004,
    SignError = 10009,
    RequestTimedOut = 10010,
    InvitationCodeExist = 10013,
    ProductNotFound = 10015,
    InsufficientBalance = 10016,
    InvitationCodeValid = 10017,
    RequestTooFast = 10018,
    DataVerificationFailedNotThrough = 10019,
    Received = 10020,
    DataVerificationFailedNotUse = 10021,
    ExceedsDailyLimit = 10022,
    Warn = 10023,
    BeenLocked = 10024,
}
