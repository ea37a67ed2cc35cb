using System.Globalization;

namespace Korvex.Tests.Level;

/// <summary>
/// Upload and news dates and the browser's name order follow the player's culture. They need the runtime's
/// culture data (ICU), which the build leaves on; in invariant mode every culture would read like English.
/// </summary>
public sealed class CultureTests
{
    [Fact]
    public void ADateReadsInThePlayersLanguage()
    {
        var christmasEve = new DateTime(2026, 12, 24);
        Assert.Equal("Donnerstag, 24. Dezember 2026", christmasEve.ToString("D", CultureInfo.GetCultureInfo("de-DE")));
        Assert.Equal("24/12/2026", christmasEve.ToString("d", CultureInfo.GetCultureInfo("en-GB")));
    }

    [Fact]
    public void NamesSortInThePlayersAlphabet()
    {
        string[] names = ["Zebra Run", "Öland Drift", "Oak Lane"];
        Assert.Equal(["Oak Lane", "Öland Drift", "Zebra Run"], names.Order(StringComparer.Create(CultureInfo.GetCultureInfo("de-DE"), false)));
        // Swedish puts Ö at the end of the alphabet.
        Assert.Equal(["Oak Lane", "Zebra Run", "Öland Drift"], names.Order(StringComparer.Create(CultureInfo.GetCultureInfo("sv-SE"), false)));
    }
}
