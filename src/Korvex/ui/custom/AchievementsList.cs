/*
 * Repaints a prepared set of rows from the unlock times PhoneGamesService gives. OnEnable calls
 * Refresh, which looks up each row's time by achievement id, sets its badge, glyph and state text,
 * and writes the total to the summary. Rows are not created here, so the list must be filled
 * before Refresh runs.
 */
using System.Globalization;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The rows of the achievements screen: each achievement unlocked or still locked, brought up to date whenever the
/// screen opens, so a level finished since shows at once.
/// </summary>
public sealed class AchievementsList : Component
{
    public sealed class Row
    {
        public required AchievementInfo info;
        public required Image badge;
        public required Text glyph;
        public required Text state;
    }

    public List<Row> rows = [];
    public Text? summary;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var count = 0;
        foreach (var row in rows)
        {
            var when = PhoneGamesService.UnlockedAt(row.info.id);
            var unlocked = when is not null;
            count += unlocked ? 1 : 0;
            row.badge.color = unlocked ? WidgetFactory.Accent : WidgetFactory.Quiet;
            row.glyph.text = unlocked ? row.info.icon : MaterialIcon.Lock;
            row.glyph.color = unlocked ? Color.white : WidgetFactory.Accent;
            row.state.text = unlocked ? "Unlocked " + Day(when!) : "Locked";
        }
        if (summary is not null)
        {
            summary.text = string.Create(CultureInfo.InvariantCulture, $"{count} of {rows.Count} unlocked on this device");
        }
    }

    /// <summary>
    /// The text is read as UTC and shown as the player's local day, so 23:30 UTC falls on the next
    /// day at UTC+2. Text that does not parse gives an empty day.
    /// </summary>
    private static string Day(string isoUtc) =>
        DateTime.TryParse(isoUtc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture)
            : "";
}
