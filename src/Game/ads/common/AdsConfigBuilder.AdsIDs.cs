namespace AdMeld.Common;

public partial class AdsConfigBuilder
{
    /// <summary>The ids of one provider; every id is there from construction on, also after reading JSON.</summary>
    public class AdsIDs
    {
        /// <summary>The application id at the network (for the second network: its game id).</summary>
        public ID AppID { get; set => field = value ?? new ID(); } = new();

        public ID BannerID { get; set => field = value ?? new ID(); } = new();

        public ID RewardedVideoID { get; set => field = value ?? new ID(); } = new();

        public ID InterstitialID { get; set => field = value ?? new ID(); } = new();

        public ID NativeAdID { get; set => field = value ?? new ID(); } = new();
    }
}
