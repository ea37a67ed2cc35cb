using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;

namespace Korvex.Testing;

/// <summary>
/// A scene test in the headless host, written as steps: each step says what it does, each wait says what
/// it waits for, and a failure names the value last seen, not just "false". The host runs real physics
/// at a fixed frame time and starts from a clean process.
/// </summary>
public abstract class KorvexTestScene : IDisposable
{
    private bool disposed;

    protected KorvexTestScene(float frameTime = 1f / 60f, bool quiet = false)
    {
        ProcessState.Reset();
        if (quiet)
        {
            Log.toConsole = false;
        }
        Host = new HeadlessHost(frameTime: frameTime);
        // Past the first run, whose menu goes on into a level by itself; a test of the first run removes it.
        Korvex.Engine.Storage.Preferences.SetInt(Brenmoor.LucentUI.Custom.LucentUIEvents.FirstTimeCompletedKey, 1);
        Log.messageLogged += OnLog;
    }

    protected HeadlessHost Host { get; }

    /// <summary>Every log line since the test began.</summary>
    protected List<string> Lines { get; } = [];

    /// <summary>The warnings and errors among them.</summary>
    protected List<string> Warnings { get; } = [];

    private void OnLog(LogLevel level, string message)
    {
        Lines.Add(message);
        if (level != LogLevel.Info)
        {
            Warnings.Add(message);
        }
    }

    /// <summary>Does one thing, then runs a frame so that the next step sees its effect.</summary>
    protected void Step(string description, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            throw new StepFailedException(description, e);
        }
        Host.RunFrame();
    }

    protected void Frames(int count) => Host.RunFrames(count);

    protected void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds for the value; fails with the last value seen.</summary>
    /// <returns>The value that satisfied the wait.</returns>
    protected T Until<T>(string description, Func<T> value, Func<T, bool> done, int maxFrames = 600)
    {
        var seen = value();
        for (var frame = 0; !done(seen); frame++)
        {
            if (frame >= maxFrames)
            {
                Assert.Fail($"{description}: not so after {maxFrames} frames; last seen {Show(seen)}");
            }
            Host.RunFrame();
            seen = value();
        }
        return seen;
    }

    /// <summary>Runs frames until the condition holds; prefer the form with a value where there is one to show.</summary>
    protected void Until(string description, Func<bool> condition, int maxFrames = 600) => Until(description, condition, static b => b, maxFrames);

    /// <summary>Asserts that the value satisfies the rule, naming the value when it does not.</summary>
    protected static void AssertThat<T>(string description, T actual, Func<T, bool> holds)
    {
        if (!holds(actual))
        {
            Assert.Fail($"{description}: was {Show(actual)}");
        }
    }

    /// <summary>Holds a key down for <paramref name="seconds"/> of frames, then lets go.</summary>
    protected void Hold(Key key, float seconds)
    {
        Host.KeyDown(key);
        Host.RunSeconds(seconds);
        Host.KeyUp(key);
    }

    protected void Tap(Key key) => Host.TapKey(key);

    protected static string Show<T>(T value) => value switch
    {
        null => "null",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        Vector3 v => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})"),
        string s => $"\"{s}\"",
        _ => value.ToString() ?? "?",
    };

    /// <summary>Derived scenes tear their own parts down first, then call this.</summary>
    public virtual void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Log.messageLogged -= OnLog;
        Host.Dispose();
        ProcessState.Reset();
        GC.SuppressFinalize(this);
    }
}
