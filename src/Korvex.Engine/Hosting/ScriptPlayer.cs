/*
 * Feeds a script's steps to the input devices, screen, log and application as a clock of unscaled
 * time reaches them. Play loads a script and resets the state; BeginFrame then advances the clock,
 * carries out the releases that are due and hands each due step to Run. Commands that press and
 * later let go, such as tap, queue their release in the delayed list.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Engine.Hosting;

/// <summary>Plays an <see cref="InputScript"/> into the input devices as real time passes.</summary>
public sealed class ScriptPlayer : EngineSystem
{
    private readonly List<(double at, Action act)> delayed = [];
    private InputScript? script;
    private int next;
    // Summed in double: a float clock drifts by frames over a long run (each sum rounds at ~1e-5 s around
    // two minutes), and a recorded run played back a frame late goes another way.
    private double clock;

    /// <summary>
    /// Scripted input must reach the devices before InputActionSystem, at -90, reads them in the
    /// same frame.
    /// </summary>
    public override int order => -200;

    /// <summary>Set when the host cannot take screenshots; the request is then logged and skipped.</summary>
    public Func<string, bool>? screenshotHandler { get; set; }

    /// <summary>
    /// Turns true once the last step has run, though a release it queued may still be waiting, as
    /// after a closing tap.
    /// </summary>
    public bool finished => script is null || next >= script.steps.Count;

    public void Play(InputScript s)
    {
        script = s;
        next = 0;
        clock = 0d;
        // Times in this list belong to the old clock, which has just gone back to zero.
        delayed.Clear();
    }

    public override void BeginFrame()
    {
        if (script is null)
        {
            return;
        }
        clock += Time.unscaledDeltaTime;
        var dev = runtime.GetSystem<InputDevices>();
        // Releases go before new steps, so one queued by a step below waits for the next frame at
        // least, even after 'hold KEY 0'. Walking backwards keeps RemoveAt from skipping entries.
        for (var i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].at <= clock)
            {
                delayed[i].act();
                delayed.RemoveAt(i);
            }
        }
        // The margin absorbs rounding in the summed clock: a step at 2 s runs when the clock reads
        // 1.999995 and is not put off a frame. Steps are sorted, so the loop stops at the first
        // one not yet due.
        while (next < script.steps.Count && script.steps[next].time <= clock + 1e-5)
        {
            Run(script.steps[next++], dev);
        }
    }

    private void Run(ScriptStep s, InputDevices dev)
    {
        var where = $"script line {s.line}";
        switch (s.command)
        {
            case "press":
                dev.SetKey(InputScript.ParseKey(s.args[0], where), true);
                break;
            case "release":
                dev.SetKey(InputScript.ParseKey(s.args[0], where), false);
                break;
            case "tap":
            {
                var k = InputScript.ParseKey(s.args[0], where);
                dev.SetKey(k, true);
                // With 20 ms frames, a key pressed at 1.00 comes up in the frame at 1.06, the
                // first past 1.05.
                delayed.Add((clock + 0.05f, () => dev.SetKey(k, false)));
                break;
            }
            case "hold":
            {
                var k = InputScript.ParseKey(s.args[0], where);
                dev.SetKey(k, true);
                delayed.Add((clock + InputScript.ParseFloat(s.args[1], where), () => dev.SetKey(k, false)));
                break;
            }
            case "mouse":
                dev.MoveMouse(InputScript.ParsePoint(s.args, 0, where));
                break;
            case "down":
                dev.SetButton(InputScript.ParseButton(s.args.ElementAtOrDefault(0)), true);
                break;
            case "up":
                dev.SetButton(InputScript.ParseButton(s.args.ElementAtOrDefault(0)), false);
                break;
            case "click":
            {
                var b = InputScript.ParseButton(s.args.ElementAtOrDefault(2));
                // Moved first so that the press lands on the new point.
                dev.MoveMouse(InputScript.ParsePoint(s.args, 0, where));
                dev.SetButton(b, true);
                delayed.Add((clock + 0.05f, () => dev.SetButton(b, false)));
                break;
            }
            case "scroll":
                dev.Scroll(new Vector2(0f, InputScript.ParseFloat(s.args[0], where)));
                break;
            case "type":
                foreach (var c in s.args[0])
                {
                    dev.TypeChar(c);
                }
                break;
            case "touch":
                dev.TouchDown((int)InputScript.ParseFloat(s.args[0], where), InputScript.ParsePoint(s.args, 1, where));
                break;
            case "touchmove":
                dev.TouchMove((int)InputScript.ParseFloat(s.args[0], where), InputScript.ParsePoint(s.args, 1, where));
                break;
            case "touchup":
                dev.TouchUp((int)InputScript.ParseFloat(s.args[0], where));
                break;
            case "screenshot":
                Screen.CaptureScreenshot(s.args[0]);
                break;
            case "log":
                Log.Info($"[script] {s.args[0]}");
                break;
            case "quit":
                // The loop in BeginFrame does not check for this, so later steps due in the same
                // frame still run.
                Application.Quit();
                break;
        }
    }
}
