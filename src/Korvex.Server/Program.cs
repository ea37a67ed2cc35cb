/*
 * Turns the command line into settings, then either runs one admin command or serves until
 * shutdown. Arguments are first split into options and plain words, and the options are layered
 * over the environment and server.json. The settings are validated before either mode starts. Exit
 * code 2 reports invalid settings or a stray word when serving, while an admin command supplies
 * its own code.
 */
using Korvex.Server.Admin;
using Microsoft.Extensions.Configuration;

namespace Korvex.Server;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var isAdmin = args.Length > 0 && args[0] == "admin";
        // The mode word is dropped, so "serve --data X" and "--data X" leave the same arguments.
        var rest = isAdmin ? args[1..] : args.Length > 0 && args[0] == "serve" ? args[1..] : args;
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            Console.WriteLine(isAdmin ? AdminCommandLine.Usage : Usage);
            return 0;
        }
        var (options, positional) = SplitOptions(rest);
        var settings = LoadSettings(options);
        try
        {
            settings.Validate();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (isAdmin)
        {
            return await AdminCommandLine.RunAsync(settings, positional, options, Console.Out, Console.Error);
        }
        if (positional.Count > 0)
        {
            Console.Error.WriteLine($"Unknown argument \"{positional[0]}\".\n\n{Usage}");
            return 2;
        }
        var app = KorvexServerApp.Build(settings);
        await KorvexServerApp.PrepareAsync(app);
        await app.RunAsync();
        return 0;
    }

    public const string Usage = """
        Korvex.Server [serve] [--data DIR] [--urls URLS] [--postgres CONNECTION] [--public-address URL]
        Korvex.Server admin COMMAND ...   (Korvex.Server admin --help lists the commands)

        Settings come from the command line, then KORVEX_* environment variables, then
        server.json in the data folder. See the README for every key.
        """;

    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--data"] = "DataFolder",
        ["--urls"] = "Urls",
        ["--postgres"] = "Postgres",
        ["--public-address"] = "PublicAddress",
        ["--sample-levels"] = "SampleLevels",
    };

    /// <summary>Splits "--key value" pairs from plain arguments.</summary>
    private static (Dictionary<string, string> Options, List<string> Positional) SplitOptions(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var positional = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                var eq = args[i].IndexOf('=', StringComparison.Ordinal);
                if (eq > 0)
                {
                    // Splitting at the first "=" keeps later ones in the value:
                    // "--postgres=Host=db" gives "--postgres" and "Host=db". A repeated option
                    // overwrites the earlier one.
                    options[args[i][..eq]] = args[i][(eq + 1)..];
                }
                else
                {
                    // The following argument becomes the value even if it starts with "--", and
                    // advancing i keeps it from being read twice; a last option gets "".
                    options[args[i]] = i + 1 < args.Length ? args[++i] : "";
                }
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        return (options, positional);
    }

    private static ServerSettings LoadSettings(Dictionary<string, string> options)
    {
        // Known switches map to their setting names, and any option with a colon loses its dashes:
        // "--Smtp:Port" sets "Smtp:Port". Other options stay out of the configuration but still
        // reach the admin commands.
        var commandLine = options
            .Where(o => Switches.ContainsKey(o.Key) || o.Key.Contains(':', StringComparison.Ordinal))
            .ToDictionary(o => Switches.TryGetValue(o.Key, out var k) ? k : o.Key[2..], o => (string?)o.Value);
        // The data folder must be known before server.json can be found in it, so this first pass
        // reads only the environment and command line.
        var early = new ConfigurationBuilder()
            .AddEnvironmentVariables("KORVEX_")
            .AddInMemoryCollection(commandLine)
            .Build();
        var dataFolder = early["DataFolder"] ?? ServerSettings.DefaultDataFolder();
        // Later sources override earlier ones, so this order sets the precedence that the usage
        // text promises.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(Path.GetFullPath(dataFolder), "server.json"), optional: true)
            .AddEnvironmentVariables("KORVEX_")
            .AddInMemoryCollection(commandLine)
            .Build();
        return ServerSettings.FromConfiguration(config);
    }
}
