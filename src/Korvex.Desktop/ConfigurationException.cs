namespace Korvex.Desktop;

/// <summary>A bad command line, environment value or korvex.json; the message says which.</summary>
internal sealed class ConfigurationException(string message) : Exception(message);
