namespace Korvex;

/// <summary>
/// One finished play as it is reported to the server. <see cref="reportId"/> is made on the device, so a
/// report sent again after its answer was lost is recognised by the server and counted once.
/// </summary>
public sealed record PlayReport(string reportId, int userId, int levelId, bool won, int gems);
