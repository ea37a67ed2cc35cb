namespace Korvex;

public static partial class GlobalManager
{
    /// <summary>The remote configuration: a JSON object of the seven tuning values.</summary>
    public static string ServerRemoteConfigPHP => ServerBaseAddress + "/content/getremoteconfig.php";
}
