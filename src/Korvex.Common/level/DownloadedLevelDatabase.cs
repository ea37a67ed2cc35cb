namespace Korvex;

/// <summary>The offline database: one record per server level whose file lies in the downloaded-levels folder.</summary>
public class DownloadedLevelDatabase
{
    public List<BrowserLevel>? levels;
}
