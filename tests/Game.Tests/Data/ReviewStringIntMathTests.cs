using System.Globalization;
using System.Numerics;

namespace TapTree.Game.Tests.Data;

/// <summary>
/// The digit-string operations against big-integer arithmetic: every pair of small numbers (where carries,
/// borrows, equal operands and one-digit divisors meet) and long random numbers with long divisors.
/// </summary>
public class ReviewStringIntMathTests
{
    private static string Text(BigInteger n) => n.ToString(CultureInfo.InvariantCulture);

    private static void AgreesWithBigIntegers(BigInteger a, BigInteger b)
    {
        string sa = Text(a), sb = Text(b);
        Assert.Equal(Text(a + b), StringIntMath.Add(sa, sb));
        Assert.Equal(Text(a - b), StringIntMath.Sub(sa, sb));
        Assert.Equal((a > b, a >= b), (StringIntMath.IsBigger(sa, sb), StringIntMath.IsBiggerEqual(sa, sb)));
        if (b > 0)
            Assert.Equal(Text(a / b), StringIntMath.Dev(sa, sb));

        // A zero product comes out as a string of zeros (see the zero cases below); any other is exact.
        var product = StringIntMath.Mult(sa, sb);
        if (a * b == 0)
            Assert.True(StringIntMath.IsZero(product) && product.All(c => c == '0'), $"{sa} x {sb} = {product}");
        else
            Assert.Equal(Text(a * b), product);
    }

    [Fact]
    public void Every_pair_below_250_agrees_with_integer_arithmetic()
    {
        for (var a = 0; a < 250; a++)
            for (var b = 0; b < 250; b++)
                AgreesWithBigIntegers(a, b);
    }

    [Fact]
    public void Long_numbers_agree_with_integer_arithmetic()
    {
        var random = new Random(5150);
        BigInteger Draw(int maxDigits)
        {
            var digits = random.Next(1, maxDigits + 1);
            var text = new char[digits];
            text[0] = (char)('1' + random.Next(9));
            for (var i = 1; i < digits; i++)
                text[i] = (char)('0' + random.Next(10));
            return BigInteger.Parse(new string(text), CultureInfo.InvariantCulture);
        }

        for (var i = 0; i < 400; i++)
        {
            var a = Draw(45);
            var b = Draw(25);
            AgreesWithBigIntegers(a, b);
            AgreesWithBigIntegers(b, a);
            // Exact multiples and neighbours of a multiple: remainders of zero and of b - 1.
            AgreesWithBigIntegers(a * b, b);
            AgreesWithBigIntegers(a * b - 1, b);
        }
    }

    public static TheoryData<string, string, string, string> LiteralResults => new()
    {
        // A zero factor: each partial product keeps the whole top column, and the running total keeps the
        // longer operand's leading zeros, so the zero is as long as the two factors together, less one.
        { "Mult", "0", "34", "00" },
        { "Mult", "34", "0", "00" },
        { "Mult", "0", "0", "0" },
        { "Mult", "10", "0", "00" },
        { "Mult", "100", "0", "000" },
        { "Mult", "0", "100", "000" },
        // The division's cases are tried in order: a bigger divisor first, identical operands before a zero divisor.
        { "Dev", "0", "5", "0" },
        { "Dev", "1", "1", "1" },
        { "Dev", "5", "0", "0" },
        { "Dev", "1005", "5", "201" },
        { "Dev", "90", "9", "10" },
        { "Dev", "89", "9", "9" },
        { "Dev", "10", "5", "2" },
        // An empty operand adds and subtracts nothing.
        { "Add", "", "25", "25" },
        { "Add", "25", "", "25" },
        { "Sub", "25", "", "25" },
        { "Sub", "", "25", "-25" },
        { "Sub", "", "", "0" },
        // A carry out of the top column, and a borrow through a run of zeros.
        { "Add", "9999", "9999", "19998" },
        { "Sub", "10000", "1", "9999" },
        { "Sub", "1", "10000", "-9999" },
    };

    [Theory]
    [MemberData(nameof(LiteralResults))]
    public void Operation_gives_the_result_its_steps_give(string operation, string numA, string numB, string expected)
    {
        Assert.Equal(expected, StringIntMathTests.Apply(operation, numA, numB));
    }

    [Theory]
    [InlineData("12", "3a")]
    [InlineData("7", " ")]
    [InlineData("٣", "1")]
    [InlineData("１", "1")]
    public void A_character_other_than_an_ascii_digit_is_a_format_error(string numA, string numB)
    {
        Assert.Throws<FormatException>(() => StringIntMath.Add(numA, numB));
        Assert.Throws<FormatException>(() => StringIntMath.Sub(numA, numB));
        Assert.Throws<FormatException>(() => StringIntMath.Mult(numA, numB));
        Assert.Throws<FormatException>(() => StringIntMath.Dev(numA + numB, "9"));
    }
}
