namespace KorSDK;

/// <summary>One ad-unit id per mobile platform.</summary>
public class ID
{
    public string IOS { get; set; } = "";
    public string Android { get; set; } = "";
}
