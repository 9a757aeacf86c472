/*
 * Checks the wallet text that the HUD writes into a caller's character buffer, and that its
 * non-English form matches the balance code's money string.
 */
namespace Game.Tests.Interface;

public sealed class BraskHudMoneyTests
{
    /// <summary>
    /// Large Chinese amounts are divided by 1e8 or 1e12: 1.234e11 / 1e8 is 1234亿, 2.5e12 / 1e12 is
    /// 2.5万亿. A negative amount reads as 0.
    /// </summary>
    [Theory]
    [InlineData(-5, false, "0")]
    [InlineData(0.5, false, "0")]
    [InlineData(1234567.6, false, "1,234,568")]
    [InlineData(999999999, false, "999,999,999")]
    [InlineData(1.5e9, false, "15亿")]
    [InlineData(1.234e11, false, "1234亿")]
    [InlineData(2.5e12, false, "2.5万亿")]
    [InlineData(2e16, false, "2E+16")]
    [InlineData(1.5e9, true, "1.5B")]
    [InlineData(2.345e12, true, "2.35T")]
    [InlineData(2e15, true, "2E+15")]
    public void The_wallet_amount_written_as_characters_reads_as_the_money_text(double value, bool english, string expected)
    {
        Span<char> chars = stackalloc char[BraskHud.MoneyChars];
        Assert.Equal(expected, new string(chars[..BraskHud.WriteMoney(chars, value, english)]));
        if (!english)
        {
            Assert.Equal(BraskEnhancementBalance.Money(value), expected);
        }
    }
}
