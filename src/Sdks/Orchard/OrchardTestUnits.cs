namespace TapTree.Sdks.Orchard;

/// <summary>
/// Orchard Ads' published test units. They always fill and show ads marked as test ads, so an app
/// under development never earns from (or spoils) real traffic.
/// </summary>
public static class OrchardTestUnits
{
    public const string RewardedAndroid = "orchard-test/android/rewarded";
    public const string RewardedIos = "orchard-test/ios/rewarded";
    public const string InterstitialAndroid = "orchard-test/android/interstitial";
    public const string InterstitialIos = "orchard-test/ios/interstitial";
    public const string BannerAndroid = "orchard-test/android/banner";
    public const string BannerIos = "orchard-test/ios/banner";
    public const string NativeAndroid = "orchard-test/android/native";
    public const string NativeIos = "orchard-test/ios/native";

    public static bool IsTestUnit(string unitId) => unitId.StartsWith("orchard-test/", StringComparison.Ordinal);
}
