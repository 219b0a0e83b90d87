namespace TapTree.Server.OperatorConsole.Html;

/// <summary>How a chart draws its series: stacked bars for parts of one whole, lines for separate measures.</summary>
internal enum ChartKind
{
    Stacked,
    Lines,
}
