using Cicerone.Guide.Search;

namespace Cicerone.Guide.Tests.Search;

public class StopNumberTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" 007 ", 7)]
    [InlineData("١٢", 12)]     // Arabic-Indic
    [InlineData("۱۲", 12)]     // the Persian forms
    [InlineData("1٢", 12)]
    [InlineData("999999", 999999)]
    [InlineData("1234567", null)] // more digits than the keypad takes
    [InlineData("", null)]
    [InlineData("12a", null)]
    [InlineData("-1", null)]
    [InlineData("1 2", null)]
    [InlineData(null, null)]
    public void Parse(string? text, int? number) => Assert.Equal(number, StopNumber.Parse(text));

    [Theory]
    [InlineData("arb", "٠١٢٣٤٥٦٧٨٩")]
    [InlineData("en", "0123456789")]
    [InlineData("rs", "0123456789")]
    public void DigitsShowAsTheLanguageWritesThem(string language, string shown) =>
        Assert.Equal(shown, StopNumber.Show("0123456789", language));
}
