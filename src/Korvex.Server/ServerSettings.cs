using Microsoft.Extensions.Configuration;

namespace Korvex.Server;

/// <summary>Everything the server can be configured with; read once at start-up.</summary>
public sealed class ServerSettings
{
    /// <summary>Folder of the SQLite store, level files, outbox, videos and installers.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>When set, PostgreSQL holds the store instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Addresses Kestrel listens on.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Scheme and host that links in e-mails and video addresses start with; the listening address when unset.</summary>
    public string? PublicAddress { get; set; }

    public string MarkerOpening { get; set; } = ServerMarkers.DefaultOpening;
    public string MarkerClosing { get; set; } = ServerMarkers.DefaultClosing;

    public SmtpSettings Smtp { get; set; } = new();

    public RateLimitSettings RateLimits { get; set; } = new();

    /// <summary>Largest level file accepted, in bytes.</summary>
    public int MaxLevelFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Folder of the sample levels seeded on a first start; found next to the program or in the source tree when unset.</summary>
    public string? SampleLevelsFolder { get; set; }

    /// <summary>Seed sample levels and the welcome news on a first start with an empty store.</summary>
    public bool SeedOnFirstStart { get; set; } = true;

    /// <summary>Iterations of the server's second hashing of the client's password hash.</summary>
    public int PasswordIterations { get; set; } = 10_000;

    /// <summary>
    /// Without SMTP, mail goes into this folder as files the game on the same computer lists for its player
    /// (the embedded server of the desktop game); null keeps the operator's outbox of .eml files.
    /// </summary>
    public string? LocalMailboxFolder { get; set; }

    /// <summary>
    /// Accounts are verified when they are made: on a server only its own computer can reach, the person who
    /// signs up is the person at the machine, and there is no mail to verify an address with.
    /// </summary>
    public bool VerifyAccountsAtSignUp { get; set; }

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : OperatingSystem.IsLinux()
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(root, "Korvex", "server");
    }

    /// <summary>Reads the settings from configuration keys (see the README for their names).</summary>
    public static ServerSettings FromConfiguration(IConfiguration config)
    {
        var s = new ServerSettings();
        s.DataFolder = config["DataFolder"] ?? s.DataFolder;
        s.PostgresConnectionString = NullIfBlank(config["Postgres"]);
        s.Urls = config["Urls"] ?? s.Urls;
        s.PublicAddress = NullIfBlank(config["PublicAddress"]);
        s.MarkerOpening = config["Markers:Opening"] ?? s.MarkerOpening;
        s.MarkerClosing = config["Markers:Closing"] ?? s.MarkerClosing;
        s.SampleLevelsFolder = NullIfBlank(config["SampleLevels"]);
        s.SeedOnFirstStart = config.GetValue("Seed", s.SeedOnFirstStart);
        s.MaxLevelFileBytes = config.GetValue("MaxLevelFileBytes", s.MaxLevelFileBytes);
        s.PasswordIterations = config.GetValue("PasswordIterations", s.PasswordIterations);
        s.Smtp.Host = NullIfBlank(config["Smtp:Host"]);
        s.Smtp.Port = config.GetValue("Smtp:Port", s.Smtp.Port);
        s.Smtp.User = NullIfBlank(config["Smtp:User"]);
        s.Smtp.Password = NullIfBlank(config["Smtp:Password"]);
        s.Smtp.From = config["Smtp:From"] ?? s.Smtp.From;
        s.Smtp.Security = config["Smtp:Security"] ?? s.Smtp.Security;
        var r = s.RateLimits;
        r.SignInPerAccount = config.GetValue("RateLimits:SignInPerAccount", r.SignInPerAccount);
        r.SignInPerClient = config.GetValue("RateLimits:SignInPerClient", r.SignInPerClient);
        r.ResetPerAccount = config.GetValue("RateLimits:ResetPerAccount", r.ResetPerAccount);
        r.ResetPerClient = config.GetValue("RateLimits:ResetPerClient", r.ResetPerClient);
        r.SignUpPerClient = config.GetValue("RateLimits:SignUpPerClient", r.SignUpPerClient);
        return s;
    }

    /// <summary>Refuses settings the server cannot run with, with a message an operator can act on.</summary>
    public void Validate()
    {
        if (!ServerMarkers.IsValidOpening(MarkerOpening))
        {
            throw new InvalidOperationException($"Markers:Opening must be {ServerMarkers.OpeningLength} ASCII characters containing \"{ServerMarkers.ProductName}\".");
        }
        if (!ServerMarkers.IsValidClosing(MarkerClosing))
        {
            throw new InvalidOperationException($"Markers:Closing must be {ServerMarkers.ClosingLength} ASCII characters containing \"{ServerMarkers.ProductName}\".");
        }
        if (MaxLevelFileBytes < 1024)
        {
            throw new InvalidOperationException("MaxLevelFileBytes must be at least 1024.");
        }
        if (PasswordIterations < 1000)
        {
            throw new InvalidOperationException("PasswordIterations must be at least 1000.");
        }
    }

    private static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

public sealed class SmtpSettings
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    public string? User { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "Korvex <no-reply@korvex.invalid>";

    /// <summary>"starttls" (default), "tls" or "none".</summary>
    public string Security { get; set; } = "starttls";
}

/// <summary>Attempts allowed per window; a window is 15 minutes for sign-in and an hour for resets and sign-ups.</summary>
public sealed class RateLimitSettings
{
    public int SignInPerAccount { get; set; } = 10;
    public int SignInPerClient { get; set; } = 100;
    public int ResetPerAccount { get; set; } = 5;
    public int ResetPerClient { get; set; } = 20;
    public int SignUpPerClient { get; set; } = 20;
}
