namespace Korvex;

/// <summary>Fetches the configuration document; the completion runs on the frame loop.</summary>
public interface IRemoteConfigTransport
{
    /// <param name="url">The address to GET.</param>
    /// <param name="done">Called once on the main thread with the body, or with null and the reason.</param>
    void Get(string url, Action<string?, string?> done);
}
