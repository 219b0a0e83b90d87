namespace TapTree.Game.Tests.Data;

public class StringIntMathTests
{
    public static TheoryData<string, string, string, string> Results => new()
    {
        { "Add", "999", "1", "1000" },
        { "Add", "", "", "" },
        { "Add", "007", "1", "008" },
        { "Add", "1", "007", "008" },
        { "Add", "58", "67", "125" },
        { "Add", "123456789012345678901234567890", "987654321098765432109876543210", "1111111110111111111011111111100" },
        { "Sub", "5", "5", "0" },
        { "Sub", "3", "10", "-7" },
        { "Sub", "100", "99", "1" },
        { "Sub", "1235", "1234", "1" },
        { "Sub", "1234", "1235", "-1" },
        { "Sub", "10", "3", "7" },
        { "Sub", "1000000000000000000000", "1", "999999999999999999999" },
        { "Mult", "9", "99", "891" },
        { "Mult", "12", "34", "408" },
        { "Mult", "99", "9", "891" },
        { "Mult", "10", "34", "340" },
        { "Mult", "0", "34", "00" },
        { "Mult", "99999999999", "99999999999", "9999999999800000000001" },
        { "Dev", "95", "5", "19" },
        { "Dev", "100", "7", "14" },
        { "Dev", "702", "7", "100" },
        { "Dev", "3", "7", "0" },
        { "Dev", "42", "0", "0" },
        { "Dev", "500", "00", "0" },
        { "Dev", "500", "", "0" },
        { "Dev", "42", "1", "42" },
        { "Dev", "7", "7", "1" },
        { "Dev", "0", "0", "1" },
        { "Dev", "1000", "10", "100" },
        { "Dev", "9999999800000001", "99999999", "99999999" },
        { "ClearZeros", "000", "", "0" },
        { "ClearZeros", "0102", "", "102" },
        { "ClearZeros", "", "", "0" },
        { "ClearZeros", "120", "", "120" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Operation_gives_listed_result(string operation, string numA, string numB, string expected)
    {
        Assert.Equal(expected, Apply(operation, numA, numB));
    }

    internal static string Apply(string operation, string numA, string numB) => operation switch
    {
        "Add" => StringIntMath.Add(numA, numB),
        "Sub" => StringIntMath.Sub(numA, numB),
        "Mult" => StringIntMath.Mult(numA, numB),
        "Dev" => StringIntMath.Dev(numA, numB),
        "ClearZeros" => StringIntMath.ClearZeros(numA),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    public static TheoryData<string, string, bool, bool> Comparisons => new()
    {
        { "10", "9", true, true },
        { "9", "10", false, false },
        { "05", "9", true, true },
        { "42", "42", false, true },
        { "43", "42", true, true },
        { "42", "43", false, false },
        { "", "", false, true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparison_decides_by_length_then_first_differing_digit(string numA, string numB, bool bigger, bool biggerEqual)
    {
        Assert.Equal(bigger, StringIntMath.IsBigger(numA, numB));
        Assert.Equal(biggerEqual, StringIntMath.IsBiggerEqual(numA, numB));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("0", true)]
    [InlineData("000", true)]
    [InlineData("0001", false)]
    [InlineData("90", false)]
    public void IsZero_looks_for_a_nonzero_digit(string numA, bool expected)
    {
        Assert.Equal(expected, StringIntMath.IsZero(numA));
    }

    [Fact]
    public void Operations_agree_with_machine_arithmetic()
    {
        var random = new Random(20240501);
        for (var i = 0; i < 2000; i++)
        {
            long a = random.Next(0, 1_000_000);
            long b = random.Next(1, 100_000);
            string sa = a.ToString(), sb = b.ToString();
            Assert.Equal((a + b).ToString(), StringIntMath.Add(sa, sb));
            Assert.Equal((a - b).ToString(), StringIntMath.Sub(sa, sb));
            Assert.Equal((a / b).ToString(), StringIntMath.Dev(sa, sb));
            Assert.Equal(a > b, StringIntMath.IsBigger(sa, sb));
            if (a != 0)
                Assert.Equal((a * b).ToString(), StringIntMath.Mult(sa, sb));
        }
    }

    [Theory]
    [InlineData("1a", "1")]
    [InlineData("-3", "10")]
    [InlineData("1.5", "2")]
    public void Non_digit_is_a_format_error(string numA, string numB)
    {
        Assert.Throws<FormatException>(() => StringIntMath.Add(numA, numB));
        Assert.Throws<FormatException>(() => StringIntMath.Sub(numA, numB));
        Assert.Throws<FormatException>(() => StringIntMath.Mult(numA, numB));
    }
}
