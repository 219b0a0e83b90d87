namespace AdMeld;

/// <summary>Holds one lazily made T, the same one on every request.</summary>
public class AdMeldHelper<T> where T : new()
{
    private static readonly Lazy<T> _Instance = new(() => new T());

    public static T Instance => _Instance.Value;
}
