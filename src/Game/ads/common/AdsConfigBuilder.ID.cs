namespace AdMeld.Common;

public partial class AdsConfigBuilder
{
    /// <summary>One ad-unit id per mobile platform.</summary>
    public class ID
    {
        public string IOS { get; set => field = value ?? ""; } = "";

        public string Android { get; set => field = value ?? ""; } = "";
    }
}
