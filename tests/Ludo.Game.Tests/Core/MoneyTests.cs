/*
 * Checks Money.Rupees for decimals, texts, floating-point and whole numbers: the last three digits
 * form one group, the digits before them go in pairs, and paise show as two digits or not at all.
 */
namespace Ludo.Game.Tests.Core;

public class MoneyTests
{
    /// <summary>
    /// Rounding comes before the sign and the paise are chosen: 2.345 goes up to 2.35, 0.004
    /// becomes a bare zero, and -0.001 loses its minus as well.
    /// </summary>
    [Theory]
    [InlineData("0", "₹0")]
    [InlineData("7", "₹7")]
    [InlineData("999", "₹999")]
    [InlineData("1000", "₹1,000")]
    [InlineData("1250.5", "₹1,250.50")]
    [InlineData("99999.99", "₹99,999.99")]
    [InlineData("125000", "₹1,25,000")]
    [InlineData("1234567", "₹12,34,567")]
    [InlineData("10000000", "₹1,00,00,000")]
    [InlineData("123456789012", "₹1,23,45,67,89,012")]
    [InlineData("350.50", "₹350.50")]
    [InlineData("18.00", "₹18")]
    [InlineData("0.05", "₹0.05")]
    [InlineData("0.004", "₹0")]
    [InlineData("2.345", "₹2.35")]
    [InlineData("-50", "-₹50")]
    [InlineData("-1250.5", "-₹1,250.50")]
    [InlineData("-0.001", "₹0")]
    public void Cash_reads_in_rupees_with_indian_grouping(string amount, string expected)
    {
        Assert.Equal(expected, Money.Rupees(decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, Money.Rupees(amount));
    }

    /// <summary>
    /// Quotes and blanks around a number are ignored and exponents accepted, while text that is no
    /// number is kept behind the rupee sign.
    /// </summary>
    [Theory]
    [InlineData("", "₹0")]
    [InlineData("\"1250.5\"", "₹1,250.50")]
    [InlineData(" 125000 ", "₹1,25,000")]
    [InlineData("1e3", "₹1,000")]
    [InlineData("n/a", "₹n/a")]
    public void Backend_texts_read_the_same_way(string amount, string expected) =>
        Assert.Equal(expected, Money.Rupees(amount));

    [Fact]
    public void Floats_and_whole_numbers_read_without_binary_tails()
    {
        // As a double, 12.3f is about 12.30000019, so the tail has to be rounded off.
        Assert.Equal("₹12.30", Money.Rupees(12.3f));
        Assert.Equal("₹1,250.50", Money.Rupees(1250.5f));
        Assert.Equal("₹0.10", Money.Rupees(0.1));
        // Decimal has no NaN or infinity, so these must be caught before any conversion; they read
        // as zero.
        Assert.Equal("₹0", Money.Rupees(float.NaN));
        Assert.Equal("₹0", Money.Rupees(double.PositiveInfinity));
        Assert.Equal("₹1,00,000", Money.Rupees(100000));
        Assert.Equal("-₹1,00,00,000", Money.Rupees(-10_000_000L));
    }
}
