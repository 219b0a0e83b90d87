namespace TapTree.Game.Panels;

/// <summary>The reward types an award panel is opened with.</summary>
public static class AwardType
{
    public const string Money = "Money";
    public const string PaypalAd = "PaypalAd";
    public const string PaypalNoAd = "PaypalNoAd";
    public const string MoneyNoAd = "MoneyNoAd";
    public const string ManureNoAd = "ManureNoAd";
    public const string RainNoAd = "RainNoAd";
}
