namespace Korvex;

/// <summary>The system's side of installing an update: its own signature check and starting the installer.</summary>
public interface IInstallerPlatform
{
    /// <summary>
    /// True when the system's code-signature check passes and names <paramref name="publisher"/>;
    /// systems without such a check pass. <paramref name="problem"/> says why not, for the player.
    /// </summary>
    bool VerifySignature(string path, string publisher, out string problem);

    /// <summary>Starts the installer; false when the system did not start it (the player declined, say).</summary>
    bool Start(string path);
}
