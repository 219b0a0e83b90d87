/*
 * Tests arithmetic on non-negative whole numbers held as strings of decimal digits. Tables of
 * literal results pin down the special cases, such as empty operands, leading zeros and zero
 * divisors, where the answer is a convention and not plain arithmetic. The other tests compare the
 * operations with long and BigInteger results over small pairs and seeded random numbers. Apply
 * turns an operation's name into a call, so one theory can run a table that mixes operations.
 */
using System.Globalization;
using System.Numerics;

namespace TapTree.Game.Tests.Data;

public class StringIntMathTests
{
    /// <summary>
    /// Each row holds the operation, its two operands and the exact text expected. Add keeps the
    /// width of the longer operand ("007" + "1" is "008") and gives "" for two empty strings. Dev
    /// answers "0" for a divisor of zero or an empty one instead of throwing, but "0" by "0" is
    /// "1", because identical operands are handled earlier. ClearZeros takes one operand, so its
    /// second column is ignored.
    /// </summary>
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

    /// <summary>
    /// It is internal because ReviewStringIntMathTests runs its own table through it. An unknown
    /// name throws, so a mistyped row fails instead of testing nothing.
    /// </summary>
    internal static string Apply(string operation, string numA, string numB) => operation switch
    {
        "Add" => StringIntMath.Add(numA, numB),
        "Sub" => StringIntMath.Sub(numA, numB),
        "Mult" => StringIntMath.Mult(numA, numB),
        "Dev" => StringIntMath.Dev(numA, numB),
        "ClearZeros" => StringIntMath.ClearZeros(numA),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    /// <summary>
    /// Length decides first, so "05" counts as bigger than "9". The comparison therefore follows
    /// numeric order only for operands without leading zeros. With equal lengths the first
    /// differing digit decides: "43" beats "42" at the second digit.
    /// </summary>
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

    /// <summary>
    /// An empty string counts as zero, just like a run of zeros, while one nonzero digit anywhere
    /// makes the answer false.
    /// </summary>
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
        // The fixed seed repeats the same draws on each run, so a failure can be reproduced.
        var random = new Random(20240501);
        for (var i = 0; i < 2000; i++)
        {
            long a = random.Next(0, 1_000_000);
            // Starting at 1 keeps zero divisors out, since a / b would throw. The largest product
            // stays below 10^11 and so fits a long.
            long b = random.Next(1, 100_000);
            string sa = a.ToString(), sb = b.ToString();
            Assert.Equal((a + b).ToString(), StringIntMath.Add(sa, sb));
            Assert.Equal((a - b).ToString(), StringIntMath.Sub(sa, sb));
            Assert.Equal((a / b).ToString(), StringIntMath.Dev(sa, sb));
            Assert.Equal(a > b, StringIntMath.IsBigger(sa, sb));
            // Mult writes a zero product with several zeros, "0" x "34" as "00", which would not
            // match the "0" of a long.
            if (a != 0)
                Assert.Equal((a * b).ToString(), StringIntMath.Mult(sa, sb));
        }
    }

    /// <summary>
    /// A minus sign is refused as well, so a negative result of Sub, such as "-7" for "3" - "10",
    /// cannot be used as an operand again.
    /// </summary>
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

    private static string Text(BigInteger n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares every operation for one pair. Both numbers must be zero or more, because their text
    /// is passed on as operands and a minus sign there is a format error.
    /// </summary>
    private static void AgreesWithBigIntegers(BigInteger a, BigInteger b)
    {
        string sa = Text(a), sb = Text(b);
        Assert.Equal(Text(a + b), StringIntMath.Add(sa, sb));
        Assert.Equal(Text(a - b), StringIntMath.Sub(sa, sb));
        Assert.Equal((a > b, a >= b), (StringIntMath.IsBigger(sa, sb), StringIntMath.IsBiggerEqual(sa, sb)));
        // BigInteger division by zero throws while Dev returns a digit, so zero divisors are left
        // to the literal tables.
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
        // Both loops run over the full range, 62,500 pairs in all, so each pair is also tried with
        // its operands swapped.
        for (var a = 0; a < 250; a++)
            for (var b = 0; b < 250; b++)
                AgreesWithBigIntegers(a, b);
    }

    [Fact]
    public void Long_numbers_agree_with_integer_arithmetic()
    {
        var random = new Random(5150);
        // Builds a number of 1 to maxDigits digits; the + 1 is there because the upper bound of
        // Next is exclusive. The first digit is 1 to 9, so the number is never zero and its length
        // is exactly the one drawn.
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
            // The swapped order covers negative differences and quotients of "0" whenever the two
            // numbers differ.
            AgreesWithBigIntegers(b, a);
            // Exact multiples and neighbours of a multiple: remainders of zero and of b - 1.
            AgreesWithBigIntegers(a * b, b);
            // For a = 10 and b = 9 this divides 89 by 9: the quotient is a - 1 = 9 and the
            // remainder 8, the largest possible, so a quotient digit that is one too high shows
            // up.
            AgreesWithBigIntegers(a * b - 1, b);
        }
    }

    /// <summary>
    /// These rows are written out because BigInteger cannot supply them: it has no text such as
    /// "00", no empty operand and no result for a zero divisor.
    /// </summary>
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

    /// <summary>
    /// The last two rows use characters that Unicode also classes as decimal digits, so a check
    /// with char.IsDigit would let them through; only '0' to '9' may pass.
    /// </summary>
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
        // Joining the operands makes a dividend of at least two characters, such as "123a". It is
        // longer than the divisor "9", so the division cannot stop early with the "0" it gives for
        // a bigger divisor and has to read the digits.
        Assert.Throws<FormatException>(() => StringIntMath.Dev(numA + numB, "9"));
    }
}
