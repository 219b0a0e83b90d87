namespace KorSDK;

/// <summary>
/// The reply envelope of every back-end call. A new envelope holds code 0, no messages and the
/// payload's defaults; reading a reply overwrites only the fields it contains.
/// </summary>
/// <typeparam name="T">The endpoint's payload record.</typeparam>
public sealed class ReqContainer<T> where T : class, new()
{
    private T _data = new();

    /// <summary>Result code; 0 is success.</summary>
    public ReqCode code { get; set; }

    /// <summary>Message in Chinese.</summary>
    public string? msg { get; set; }

    /// <summary>Message in English; the one shown to the player.</summary>
    public string? msgEn { get; set; }

    /// <summary>The payload. A JSON null keeps the record's defaults, so callers never see a null payload.</summary>
    public T data
    {
        get => _data;
        set => _data = value ?? new T();
    }
}
