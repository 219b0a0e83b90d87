namespace TapTree.Sdks.Orchard;

/// <summary>What an ad load asks for; the empty request asks for anything.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = [];
}
