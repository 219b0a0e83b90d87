using TapTree.Server.OperatorConsole.Pages;

namespace TapTree.Server.Tests.Risk;

/// <summary>Cells of the payout export: quoted, and never run as a formula by a spreadsheet.</summary>
public sealed class CsvCellTests
{
    [Theory]
    [InlineData("ana@mail.example", "\"ana@mail.example\"")]
    [InlineData("=SUM(A1:A9)", "\"'=SUM(A1:A9)\"")]
    [InlineData("+1 555 0100", "\"'+1 555 0100\"")]
    [InlineData("-2+3", "\"'-2+3\"")]
    [InlineData("@cmd", "\"'@cmd\"")]
    [InlineData("\t=1", "\"'\t=1\"")]
    [InlineData("say \"hi\", then go", "\"say \"\"hi\"\", then go\"")]
    [InlineData("", "\"\"")]
    public void CellsAreQuotedAndFormulasMadePlain(string value, string cell) => Assert.Equal(cell, PayoutExport.Cell(value));
}
