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

    /// <summary>When its endpoint and bucket are set, level files, videos and installers live in that object store.</summary>
    public S3Settings S3 { get; set; } = new();

    public RateLimitSettings RateLimits { get; set; } = new();

    /// <summary>Largest level file accepted, in bytes.</summary>
    public int MaxLevelFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Folder of the sample levels seeded on a first start; found next to the program or in the source tree when unset.</summary>
    public string? SampleLevelsFolder { get; set; }

    /// <summary>Seed sample levels and the welcome news on a first start with an empty store.</summary>
    public bool SeedOnFirstStart { get; set; } = true;

    /// <summary>Work-in-progress levels one account may keep on the server (each up to <see cref="MaxLevelFileBytes"/>).</summary>
    public int MaxWipLevelsPerAccount { get; set; } = 100;

    /// <summary>How often expired sessions, links and rate-limit records are removed.</summary>
    public TimeSpan HousekeepingInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How often the outbox is checked for mails that are due (mails stored by this instance go at once).</summary>
    public TimeSpan MailPollInterval { get; set; } = TimeSpan.FromSeconds(30);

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
        s.MailPollInterval = config.GetValue("MailPollInterval", s.MailPollInterval);
        s.MaxWipLevelsPerAccount = config.GetValue("MaxWipLevelsPerAccount", s.MaxWipLevelsPerAccount);
        s.HousekeepingInterval = config.GetValue("HousekeepingInterval", s.HousekeepingInterval);
        s.S3.Endpoint = NullIfBlank(config["S3:Endpoint"]);
        s.S3.Bucket = NullIfBlank(config["S3:Bucket"]);
        s.S3.Region = config["S3:Region"] ?? s.S3.Region;
        s.S3.AccessKey = NullIfBlank(config["S3:AccessKey"]);
        s.S3.SecretKey = NullIfBlank(config["S3:SecretKey"]);
        s.S3.Prefix = config["S3:Prefix"] ?? s.S3.Prefix;
        s.Smtp.Host = NullIfBlank(config["Smtp:Host"]);
        s.Smtp.Port = config.GetValue("Smtp:Port", s.Smtp.Port);
        s.Smtp.User = NullIfBlank(config["Smtp:User"]);
        s.Smtp.Password = NullIfBlank(config["Smtp:Password"]);
        s.Smtp.From = config["Smtp:From"] ?? s.Smtp.From;
        s.Smtp.Security = config["Smtp:Security"] ?? s.Smtp.Security;
        s.RateLimits.Read(config);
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
        if (S3.IsConfigured && (!Uri.TryCreate(S3.Endpoint, UriKind.Absolute, out var s3) || s3.Scheme is not ("http" or "https") || s3.AbsolutePath != "/"))
        {
            throw new InvalidOperationException("S3:Endpoint must be an http or https address without a path, e.g. https://s3.eu-central-1.amazonaws.com.");
        }
        if (MaxWipLevelsPerAccount < 1)
        {
            throw new InvalidOperationException("MaxWipLevelsPerAccount must be at least 1.");
        }
        if (PasswordIterations < 1000)
        {
            throw new InvalidOperationException("PasswordIterations must be at least 1000.");
        }
    }

    private static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

/// <summary>An S3-compatible object store, addressed path-style ("endpoint/bucket/prefix+name").</summary>
public sealed class S3Settings
{
    /// <summary>Scheme, host and port, e.g. "https://s3.eu-central-1.amazonaws.com" or "http://127.0.0.1:9000".</summary>
    public string? Endpoint { get; set; }

    public string? Bucket { get; set; }

    public string Region { get; set; } = "us-east-1";

    public string? AccessKey { get; set; }

    public string? SecretKey { get; set; }

    /// <summary>Put in front of every object name, so one bucket can hold several servers' files.</summary>
    public string Prefix { get; set; } = "";

    public bool IsConfigured => Endpoint is not null && Bucket is not null;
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

/// <summary>Attempts allowed before a key must wait, and the times involved.</summary>
public sealed class RateLimitSettings
{
    /// <summary>Failed sign-ins allowed per account from clients that have never signed in to it, before they wait.</summary>
    public int SignInPerAccount { get; set; } = 10;

    /// <summary>Failed sign-ins allowed per account and client together, before that client waits.</summary>
    public int SignInPerAccountAndClient { get; set; } = 5;

    /// <summary>Failed sign-ins per client to accounts it has never signed in to, per <see cref="SignInWindow"/>.</summary>
    public int SignInPerClient { get; set; } = 100;

    /// <summary>The first wait once the free failures are used up; each further failure doubles it.</summary>
    public TimeSpan FirstDelay { get; set; } = TimeSpan.FromMinutes(1);

    public TimeSpan MaxDelay { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Failures are forgotten this long after the last one.</summary>
    public TimeSpan ForgetAfter { get; set; } = TimeSpan.FromDays(1);

    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a client that signed in to an account stays exempt from other clients' failures on it.</summary>
    public TimeSpan KnownClientLifetime { get; set; } = TimeSpan.FromDays(180);

    /// <summary>Reset requests per address and client together, per <see cref="MailWindow"/>.</summary>
    public int ResetPerAccount { get; set; } = 5;

    /// <summary>Reset requests per client, whatever the address, per <see cref="MailWindow"/>.</summary>
    public int ResetPerClient { get; set; } = 20;

    /// <summary>Verification mails an account may ask for again, per <see cref="MailWindow"/>.</summary>
    public int VerifyMailPerAccount { get; set; } = 3;

    public TimeSpan MailWindow { get; set; } = TimeSpan.FromHours(1);

    public int SignUpPerClient { get; set; } = 20;

    public TimeSpan SignUpWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Play reports per account and level, per <see cref="PlayWindow"/>: a play that ends at once and is
    /// retried at once still takes about two seconds, so a real player stays well under this.
    /// </summary>
    public int PlaysPerAccountAndLevel { get; set; } = 30;

    public TimeSpan PlayWindow { get; set; } = TimeSpan.FromMinutes(1);

    internal void Read(IConfiguration config)
    {
        const string p = "RateLimits:";
        SignInPerAccount = config.GetValue(p + nameof(SignInPerAccount), SignInPerAccount);
        SignInPerAccountAndClient = config.GetValue(p + nameof(SignInPerAccountAndClient), SignInPerAccountAndClient);
        SignInPerClient = config.GetValue(p + nameof(SignInPerClient), SignInPerClient);
        FirstDelay = config.GetValue(p + nameof(FirstDelay), FirstDelay);
        MaxDelay = config.GetValue(p + nameof(MaxDelay), MaxDelay);
        ForgetAfter = config.GetValue(p + nameof(ForgetAfter), ForgetAfter);
        SignInWindow = config.GetValue(p + nameof(SignInWindow), SignInWindow);
        KnownClientLifetime = config.GetValue(p + nameof(KnownClientLifetime), KnownClientLifetime);
        ResetPerAccount = config.GetValue(p + nameof(ResetPerAccount), ResetPerAccount);
        ResetPerClient = config.GetValue(p + nameof(ResetPerClient), ResetPerClient);
        VerifyMailPerAccount = config.GetValue(p + nameof(VerifyMailPerAccount), VerifyMailPerAccount);
        MailWindow = config.GetValue(p + nameof(MailWindow), MailWindow);
        SignUpPerClient = config.GetValue(p + nameof(SignUpPerClient), SignUpPerClient);
        SignUpWindow = config.GetValue(p + nameof(SignUpWindow), SignUpWindow);
        PlaysPerAccountAndLevel = config.GetValue(p + nameof(PlaysPerAccountAndLevel), PlaysPerAccountAndLevel);
        PlayWindow = config.GetValue(p + nameof(PlayWindow), PlayWindow);
    }
}
