namespace TapTree.Server.Domain.Dashboard;

/// <summary>One figure of a chart: a UTC day number, the series it belongs to and its value.</summary>
public sealed record DayValue(long Day, string Series, long Value);
