/*
 * Routes the default audio output into a null sink by running the PulseAudio command-line tools,
 * and captures what arrives there through parec. TryStart makes the sink the default and remembers
 * what it changed, so that Dispose can put it back. Record starts a Recording, whose background
 * thread gathers raw bytes until Stop turns them into samples. A Recording reads from the sink, so
 * stop it before disposing the recorder.
 */
using System.Diagnostics;

namespace Korvex.EndToEnd.Tests.Audio;

/// <summary>
/// A PulseAudio null sink the game plays into, and recordings of its monitor. Starts a PulseAudio
/// daemon when none is running.
/// </summary>
internal sealed class PulseRecorder : IDisposable
{
    public const string SinkName = "korvex";
    public const int Rate = 44100;

    private readonly string? previousDefault;
    /// <summary>
    /// Null when this instance loaded no module, as when the sink already existed; Dispose then
    /// leaves the sink in place.
    /// </summary>
    private readonly string? moduleId;

    private PulseRecorder(string? previousDefault, string? moduleId)
    {
        this.previousDefault = previousDefault;
        this.moduleId = moduleId;
    }

    /// <summary>Null when PulseAudio is not installed or will not start; <paramref name="why"/> says what is missing.</summary>
    public static PulseRecorder? TryStart(out string why)
    {
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec" })
        {
            if (!File.Exists($"/usr/bin/{tool}"))
            {
                why = $"{tool} is not installed (apt-get install pulseaudio pulseaudio-utils)";
                return null;
            }
        }
        if (Run("pactl", "info").code != 0)
        {
            Run("pulseaudio", "-D --exit-idle-time=-1 --system=false");
            // Waits for the new daemon to answer: up to 50 tries with 100 ms between them, about 5
            // seconds plus the calls themselves.
            for (var i = 0; i < 50 && Run("pactl", "info").code != 0; i++)
            {
                Thread.Sleep(100);
            }
        }
        var info = Run("pactl", "info");
        if (info.code != 0)
        {
            why = "PulseAudio could not be started: " + info.output.Trim();
            return null;
        }
        var previous = info.output.Split('\n').FirstOrDefault(l => l.StartsWith("Default Sink:", StringComparison.Ordinal))?["Default Sink:".Length..].Trim();
        string? module = null;
        // The tab ends the name column, so a longer name such as korvex2 does not count as this
        // sink.
        if (!Run("pactl", "list short sinks").output.Contains(SinkName + "\t", StringComparison.Ordinal))
        {
            var load = Run("pactl", $"load-module module-null-sink sink_name={SinkName}");
            module = load.code == 0 ? load.output.Trim() : null;
        }
        Run("pactl", $"set-default-sink {SinkName}");
        why = "";
        return new PulseRecorder(previous, module);
    }

    /// <summary>Starts recording the sink's monitor as mono 16-bit samples.</summary>
    public static Recording Record() => new();

    public void Dispose()
    {
        if (!string.IsNullOrEmpty(previousDefault) && previousDefault != SinkName)
        {
            Run("pactl", $"set-default-sink {previousDefault}");
        }
        if (moduleId is not null)
        {
            Run("pactl", $"unload-module {moduleId}");
        }
    }

    /// <summary>
    /// Code -1 covers a program that cannot be started, and one still running after the 10-second
    /// wait, since ExitCode then throws InvalidOperationException.
    /// </summary>
    private static (int code, string output) Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit(10000);
            return (p.ExitCode, o);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (-1, e.Message);
        }
    }

    public sealed class Recording
    {
        private readonly Process process;
        private readonly MemoryStream data = new();
        private readonly Thread reader;

        internal Recording()
        {
            process = Process.Start(new ProcessStartInfo("parec", $"-d {SinkName}.monitor --raw --format=s16le --rate={Rate} --channels=1 --latency-msec=20")
            {
                RedirectStandardOutput = true,
            })!;
            // Drains the pipe while the recording goes on; if it filled up, parec would block on
            // writing.
            reader = new Thread(() => process.StandardOutput.BaseStream.CopyTo(data)) { IsBackground = true };
            reader.Start();
        }

        public float[] Stop()
        {
            // Killing parec ends its output, which lets CopyTo return; the join comes before data
            // is read because the thread writes to it.
            process.Kill();
            process.WaitForExit(5000);
            reader.Join(5000);
            var bytes = data.ToArray();
            var samples = new float[bytes.Length / 2];
            for (var i = 0; i < samples.Length; i++)
            {
                // Two bytes make one sample, scaled to the range from -1 to just below 1: 16384
                // becomes 0.5 and -32768 becomes -1.
                samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
            }
            process.Dispose();
            return samples;
        }
    }
}
