namespace TapTree.Server.Domain.Dashboard;

/// <summary>Per data key: how many, and how much in micro-units.</summary>
public sealed record KeyTotal(string DataKey, long Count, long Amount);
