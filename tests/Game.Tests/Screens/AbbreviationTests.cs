/*
 * Checks the text UIManager gives for gold, price and statistics amounts: plain digits below 1000,
 * then one decimal and a suffix that moves on with each factor of 1000. The int method is held
 * both to fixed strings and to the long method, so a format change has to reach both.
 */
namespace Game.Tests.Screens;

/// <summary>The number abbreviation of every gold, price and statistics label.</summary>
public class AbbreviationTests
{
    /// <summary>
    /// 999999 shows the truncation best: 999.999 thousand is cut to 999.9K, where rounding would
    /// give 1000.0K.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1.0K")]
    [InlineData(1099L, "1.0K")]                 // the decimal is truncated, not rounded
    [InlineData(1100L, "1.1K")]
    [InlineData(12345L, "12.3K")]
    [InlineData(999999L, "999.9K")]
    [InlineData(1000000L, "1.0M")]
    [InlineData(1049999L, "1.0M")]
    [InlineData(1500000L, "1.5M")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(1000000000000L, "1.0T")]
    [InlineData(1000000000000000L, "1.0Q")]
    [InlineData(1000000000000000000L, "1.0S")]
    [InlineData(long.MaxValue, "9.2S")]
    [InlineData(-5000L, "-5000")]               // negatives stay unabbreviated, with their sign
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Long_values_are_abbreviated_by_thousands(long value, string expected)
        => Assert.Equal(expected, UIManager.AbbreviationLongString(value));

    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(12500, "12.5K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-1, "-1")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Int_values_read_the_same_as_long_ones(int value, string expected)
    {
        Assert.Equal(expected, UIManager.AbbreviationIntString(value));
        // The int widens to long here, so the two methods must agree on the same amount.
        Assert.Equal(UIManager.AbbreviationLongString(value), UIManager.AbbreviationIntString(value));
    }

    [Fact]
    public void The_suffixes_beyond_S_are_never_produced()
    {
        // long.MaxValue is about 9.2 × 10^18, short of the 10^21 that a suffix after S would need.
        foreach (long v in new[] { long.MaxValue, long.MaxValue / 7, 999_999_999_999_999_999L })
        {
            string text = UIManager.AbbreviationLongString(v);
            Assert.DoesNotContain('X', text);
            Assert.DoesNotContain('\0', text);
            Assert.False(text.EndsWith('-'), text);
        }
        Assert.EndsWith("B", UIManager.AbbreviationIntString(int.MaxValue));
    }
}
