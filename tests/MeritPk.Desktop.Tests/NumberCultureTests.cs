/*
 * Checks that NumberCulture.WithPlainNumbers gives a culture whose numbers read alike in every
 * language, while its casing rules and name remain.
 */
using System.Globalization;
using MeritPk.Desktop.Hosting;

namespace MeritPk.Desktop.Tests;

public sealed class NumberCultureTests
{
    [Theory]
    [InlineData("sv-SE")] // writes negative numbers with U+2212
    [InlineData("fa-IR")] // puts a direction mark in front
    [InlineData("zh-CN")]
    public void Numbers_joined_into_texts_are_plain_decimals_with_an_ascii_minus(string language)
    {
        CultureInfo culture = NumberCulture.WithPlainNumbers(new CultureInfo(language));
        long merit = -1234567;

        // The culture is passed to string.Create because an interpolated string otherwise formats
        // with the thread's current culture.
        Assert.Equal("功德:-1234567", string.Create(culture, $"功德:{merit}"));
        Assert.Equal("-5", (-5).ToString(culture));
    }

    [Fact]
    public void The_rest_of_the_language_stays()
    {
        CultureInfo turkish = NumberCulture.WithPlainNumbers(new CultureInfo("tr-TR"));
        Assert.Equal("ı", "I".ToLower(turkish));
        Assert.Equal("tr-TR", turkish.Name);
    }
}
