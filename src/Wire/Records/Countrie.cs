namespace KorSDK;

/// <summary>One country of residence offered for a payout.</summary>
public sealed class Countrie
{
    public int id { get; set; }
    public string? name { get; set; }
    public string? abbr { get; set; }

    /// <summary>Address of the flag image.</summary>
    public string? img { get; set; }
    public int weigh { get; set; }
    public string? createdAt { get; set; }
    public string? updatedAt { get; set; }
}
