/// <summary>
/// Integer arithmetic on decimal digit strings, unbounded by machine word size.
/// Operands are unsigned digit strings; only <see cref="Sub"/> yields a sign.
/// The comparisons decide by length first, so their operands must be canonical.
/// </summary>
public static class StringIntMath
{
    /// <summary>
    /// Right-aligns the shorter operand by the offset and treats its missing columns as 0. Leading
    /// zeros of the longer operand stay in the result: "00" plus "5" gives "05".
    /// </summary>
    public static string Add(string numA, string numB)
    {
        var (longer, shorter) = numA.Length > numB.Length ? (numA, numB) : (numB, numA);
        var offset = longer.Length - shorter.Length;
        return Columns(longer.Length, i => Digit(longer[i]) + (i >= offset ? Digit(shorter[i - offset]) : 0));
    }

    /// <summary>
    /// Subtracts the smaller magnitude from the larger and adds the sign afterwards, so "58" minus
    /// "100" becomes "-42". Length alone picks the larger when lengths differ, which is why leading
    /// zeros must be cleared first.
    /// </summary>
    public static string Sub(string numA, string numB)
    {
        string minuend, subtrahend;
        bool negative;
        if (numA.Length > numB.Length)
        {
            (minuend, subtrahend, negative) = (numA, numB, false);
        }
        else if (numA.Length < numB.Length)
        {
            (minuend, subtrahend, negative) = (numB, numA, true);
        }
        else
        {
            var first = FirstDifference(numA, numB);
            if (first < 0)
                return "0";
            negative = Digit(numB[first]) > Digit(numA[first]);
            (minuend, subtrahend) = negative ? (numB, numA) : (numA, numB);
        }

        var offset = minuend.Length - subtrahend.Length;
        var digits = new char[minuend.Length];
        var borrow = 0;
        for (var i = minuend.Length - 1; i >= 0; i--)
        {
            // For "100" minus "58" the last column is 0 - 8 = -8, written as 2 with a borrow; the
            // middle is 0 - 1 - 5 = -6, written as 4 with a borrow; the first is 1 - 1 = 0. The
            // "042" is then trimmed to "42".
            var d = Digit(minuend[i]) - borrow;
            if (i >= offset)
                d -= Digit(subtrahend[i - offset]);
            borrow = d < 0 ? 1 : 0;
            digits[i] = (char)('0' + (d < 0 ? d + 10 : d));
        }

        var magnitude = new string(digits).TrimStart('0');
        if (magnitude.Length == 0)
            magnitude = "0";
        return negative ? "-" + magnitude : magnitude;
    }

    /// <summary>
    /// Long multiplication, one partial product per digit of numA from the right, with shift
    /// supplying the place zeros: "12" times "34" is "68" plus "340", "408". A zero product can
    /// carry extra zeros ("12" times "0" gives "00"), so pass it through ClearZeros before
    /// comparing.
    /// </summary>
    public static string Mult(string numA, string numB)
    {
        var total = "0";
        var shift = "";
        for (var i = numA.Length - 1; i >= 0; i--)
        {
            total = Add(total, PartialProduct(numB, Digit(numA[i])) + shift);
            shift += "0";
        }
        return total;
    }

    /// <summary>
    /// Long division that returns the whole quotient and drops the remainder: "100" by "8" gives
    /// "12". The steps rely on IsBigger, so both operands need their leading zeros cleared.
    /// </summary>
    public static string Dev(string numA, string numB)
    {
        if (IsBigger(numB, numA))
            return "0";
        if (numA == numB)
            return "1";
        if (numB == "1")
            return numA;
        // Any zero divisor, also a non-canonical "00" or "", is the no-error zero case; the long
        // division below would never end on one.
        if (IsZero(numB))
            return "0";

        var remainder = "";
        var quotient = "";
        foreach (var digit in numA)
        {
            // Brings down the next digit. A remainder of "0" followed by 5 would read "05" and
            // count as longer than "8", so zeros are cleared before the comparison.
            remainder = ClearZeros(remainder + Digit(digit));
            if (IsBigger(remainder, numB))
            {
                // Quotient digits stay below 10 because each remainder is below numB.
                var k = 0;
                var taken = "0";
                var multiple = numB;
                // Finds the quotient digit by repeated addition, with taken one multiple behind:
                // for "20" by "8" it stops at "24" with k = 2 and taken "16", leaving "4".
                while (IsBiggerEqual(remainder, multiple))
                {
                    k++;
                    taken = multiple;
                    multiple = Add(multiple, numB);
                }
                remainder = Sub(remainder, taken);
                quotient += k;
            }
            else if (remainder == numB)
            {
                quotient += "1";
                remainder = "0";
            }
            else if (quotient.Length > 0)
            {
                // A zero is written only after a first nonzero digit, which keeps the quotient
                // free of leading zeros.
                quotient += "0";
            }
        }
        return quotient;
    }

    /// <summary>
    /// With equal lengths the first differing digit decides: "352" beats "349" at the second
    /// position. Different lengths are settled without reading any digit, so bad characters go
    /// unnoticed there.
    /// </summary>
    public static bool IsBigger(string numA, string numB)
    {
        if (numA.Length != numB.Length)
            return numA.Length > numB.Length;
        var first = FirstDifference(numA, numB);
        return first >= 0 && Digit(numA[first]) > Digit(numB[first]);
    }

    public static bool IsBiggerEqual(string numA, string numB) =>
        numA == numB || IsBigger(numA, numB);

    public static string ClearZeros(string numA)
    {
        var trimmed = numA.TrimStart('0');
        return trimmed.Length == 0 ? "0" : trimmed;
    }

    public static bool IsZero(string numA)
    {
        foreach (var c in numA)
        {
            if (c is >= '1' and <= '9')
                return false;
        }
        return true;
    }

    /// <summary>
    /// The factor is a single digit, so a column reaches at most 81 plus a carry of 8: "99" times 9
    /// gives 1 carry 8, then 89, "891".
    /// </summary>
    private static string PartialProduct(string numB, int factor) =>
        Columns(numB.Length, i => Digit(numB[i]) * factor);

    // Writes column values right to left with a carry; the leftmost column keeps its whole value.
    private static string Columns(int length, Func<int, int> columnValue)
    {
        var result = new List<string>(length);
        var carry = 0;
        for (var i = length - 1; i >= 0; i--)
        {
            var value = columnValue(i) + carry;
            if (i == 0)
            {
                result.Add(value.ToString());
            }
            else
            {
                result.Add((value % 10).ToString());
                carry = value / 10;
            }
        }
        // Entries were collected from the right. The list is reversed, not the characters, because
        // the leftmost entry may hold two digits: "2", "10" must become "102".
        result.Reverse();
        return string.Concat(result);
    }

    // Index of the first position whose digits differ, -1 when all are equal; both strings have one length.
    private static int FirstDifference(string numA, string numB)
    {
        for (var i = 0; i < numA.Length; i++)
        {
            if (Digit(numA[i]) != Digit(numB[i]))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// A minus sign is rejected too, so a negative result of Sub cannot be fed back into Add or
    /// Mult.
    /// </summary>
    private static int Digit(char c) =>
        c is >= '0' and <= '9'
            ? c - '0'
            : throw new FormatException($"'{c}' is not a decimal digit.");
}
