using TapTree.Wire;

namespace TapTree.Server.Domain;

/// <summary>
/// A request refused by a rule. It carries the reply code and, where it helps the caller, a detail in
/// Chinese and English; it never carries internal information.
/// </summary>
public sealed class Refusal(ReqCode code, string? detailZh = null, string? detailEn = null)
    : Exception(detailEn ?? code.ToString())
{
    public ReqCode Code { get; } = code;
    public string? DetailZh { get; } = detailZh;
    public string? DetailEn { get; } = detailEn;

    public static Refusal Parameter(string detailZh, string detailEn) => new(ReqCode.ParameterError, detailZh, detailEn);
}
