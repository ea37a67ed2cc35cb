/*
 * Picks a job from the first argument: the autopilot branch hands over to LevelPilot and returns
 * its exit code, otherwise up to three sweeps print tables. Each sweep walks a grid of settings
 * and calls the local functions below, which build a new TestCourse per measurement, drive it by
 * key or touch, and read the body's position or velocity. The jump sweep works in two steps:
 * JumpProfile records one flight, then Window finds by arithmetic alone which take-off points
 * clear a block. Courses run at a frame time of 0.02 s, and the same number turns frame counts
 * into seconds, so the two must change together.
 */
using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Tests.Gameplay.Player;

// Sweeps the player's handling headlessly on a course of physics boxes and prints what each setting gives:
// the jump (apex, air time, the window of take-off points that clear a block at each speed), the steering
// (time to sidestep one lane, top lateral speed, stopping distance, touch top speed) and the slope hop.
// Usage: dotnet run --project tools/Korvex.PlayerSweep -- [jump|steer|slope|all]
//        dotnet run --project tools/Korvex.PlayerSweep -- autopilot LEVEL SCRIPT [FRAME_TIME [SHOTS_DIR [Z,Z,...]]]

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// A word that matches no section runs no sweep, and the exit code is still 0.
var what = args.Length > 0 ? args[0] : "all";
if (what == "autopilot")
{
    // autopilot LEVEL SCRIPT [FRAME_TIME [SHOTS_DIR [Z,Z,...]]]
    Log.toConsole = false;
    var frameTime = args.Length > 3 ? float.Parse(args[3], CultureInfo.InvariantCulture) : 1f / 60f;
    var shotsDir = args.Length > 4 ? Path.GetFullPath(args[4]) : Path.GetTempPath();
    var shotsAt = args.Length > 5 ? args[5].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [];
    return Korvex.PlayerSweep.LevelPilot.Run(args[1], args[2], frameTime, shotsDir, shotsAt);
}
Log.toConsole = false;
TestCourse.FillSpeedTable();
// Window multiplies these by seconds to get distance, so they are units per second: a table value
// of 500 becomes 10.
var speeds = RemoteConfigManager.Velocities.Select(v => v * 0.02f).ToArray();

if (what is "jump" or "all")
{
    Console.WriteLine("drag  jumpF  pvd   fall | apex  air   | wall window ms at each speed (slowest first)  | spike min ms");
    foreach (var drag in new[] { 1f, 2f, 3f, 4f })
    foreach (var jumpForce in new[] { 560f, 600f, 620f, 640f, 680f })
    foreach (var pvd in new[] { 0f, 7f, 14f, 21f })
    foreach (var fall in new[] { 1.6f, 2.2f, 2.8f })
    {
        var profile = JumpProfile(drag, jumpForce, pvd, fall);
        // Max throws on an empty list; JumpProfile cannot stop before its fourth pass, so there
        // are at least three samples.
        var apex = profile.Max(p => p.bottom);
        var air = profile.Count * 0.02f;
        var walls = speeds.Select(v => Window(profile, v, 1.0f)).ToArray();
        var spikes = speeds.Select(v => Window(profile, v, 0.7f)).ToArray();
        // Only settings whose apex lies from 1.15 to 1.9 get a row.
        if (apex < 1.15f || apex > 1.9f)
        {
            continue;
        }
        Console.WriteLine($"{drag,4:0.0} {jumpForce,6:0} {pvd,4:0} {fall,5:0.0} | {apex,4:0.00} {air,5:0.00} | {string.Join(" ", walls.Select(w => $"{w * 1000,5:0}"))} | {spikes.Min() * 1000,5:0}");
    }
}

if (what is "steer" or "all")
{
    Console.WriteLine("drag force dragF | 1 lane ms  3 lanes ms  top u/s  stop units  tap0.1s units | touch 0.25/0.5 top u/s");
    foreach (var drag in new[] { 1f, 2f, 3f, 4f })
    foreach (var force in new[] { 45f, 60f, 80f, 100f })
    foreach (var dragForce in new[] { 1.6f, 2f })
    {
        var (lane1, lane3, top, stop, tap) = Steering(drag, force, dragForce);
        // The heading gives the touch's distance from mid-screen, the argument its place across
        // the screen: 0.75 is 0.25 from the middle, 1 is 0.5. Force plays no part, so these two
        // figures depend on drag and dragForce alone.
        var touchQuarter = TouchTop(drag, dragForce, 0.75f);
        var touchEdge = TouchTop(drag, dragForce, 1f);
        Console.WriteLine($"{drag,4:0.0} {force,5:0} {dragForce,5:0.00} | {lane1 * 1000,9:0} {lane3 * 1000,10:0} {top,8:0.0} {stop,11:0.00} {tap,13:0.00} | {touchQuarter,6:0.0} {touchEdge,6:0.0}");
    }
}

if (what is "slope" or "all")
{
    Console.WriteLine("slopeF | peak above ramp top  landed on block at z   (ramp z=20 onto a 1-high block from z=21)");
    foreach (var slopeForce in new[] { 0f, 200f, 350f, 500f, 650f, 800f })
    {
        var (peak, landZ) = SlopeHop(slopeForce);
        Console.WriteLine($"{slopeForce,6:0} | {peak,19:0.00} {landZ,21:0.0}");
    }
}

// The body's bottom above the floor at every physics step from take-off to landing.
return 0;

static List<(float t, float bottom)> JumpProfile(float drag, float jumpForce, float pvd, float fall)
{
    using var course = new TestCourse(frameTime: 0.02f)
    {
        Tune = (p, b) =>
        {
            b.drag = drag;
            p.jumpForce = jumpForce;
            p.pseudoVerticalDrag = pvd;
            p.fallMultiplier = fall;
        },
    };
    course.Build();
    course.Run(0.3f);
    course.Host.KeyDown(Key.Space);
    // The key is down for this one frame, which is not sampled; the first sample follows the
    // release.
    course.Host.RunFrame();
    course.Host.KeyUp(Key.Space);
    var list = new List<(float, float)>();
    var t = 0f;
    for (var i = 0; i < 200; i++)
    {
        course.Host.RunFrame();
        t += 0.02f;
        // With 0.4 from the body's centre to its bottom and the floor's top at -0.5, a centre at Y
        // -0.1 gives 0.
        var bottom = course.Body.position.Y - 0.4f + 0.5f;
        // The first three samples are exempt, since the body may still be near the floor at
        // take-off and would pass for landed.
        if (bottom < 0.01f && i > 2)
        {
            break;
        }
        list.Add((t, bottom));
    }
    return list;
}

// How long (seconds) the span of take-off moments is from which the body passes a block of the given
// height without touching its front face or top: its 0.8 depth must be clear of the block's 1 unit.
static float Window(List<(float t, float bottom)> profile, float speed, float height)
{
    var clear = 0;
    var total = 0;
    // Here d is the gap between the body's front and the block's front face at take-off, tried
    // every 0.02 units.
    for (var d = 0f; d < 40f; d += 0.02f)
    {
        total++;
        var hit = false;
        foreach (var (t, bottom) in profile)
        {
            var front = speed * t - d;
            // The two overlap along Z while front is between 0 and 1.8. At speed 10, t 0.3 and d
            // 2, front is 1 and the back 0.2, so the bottom must be at least at the block's
            // height.
            if (front > 0f && front - 0.8f < 1f && bottom < height)
            {
                hit = true;
                break;
            }
        }
        // The body must also be past the block before it lands.
        var last = profile[^1];
        // For a flight of 0.8 s at speed 10 this rules out a d above about 6.2 (8 - 1.8).
        if (!hit && speed * last.t - d - 0.8f >= 1f)
        {
            clear++;
        }
    }
    // Clear steps times 0.02 is a length, and dividing by speed makes it time: 50 steps are 1
    // unit, or 0.1 s at speed 10.
    return clear * 0.02f / speed;
}

// A lane time stays NaN if the body does not get that far within the 45 frames (0.9 s) the key is
// held.
static (float lane1, float lane3, float top, float stop, float tap) Steering(float drag, float force, float dragForce)
{
    float lane1 = float.NaN, lane3 = float.NaN, top;
    using (var course = Course(drag, force, dragForce))
    {
        var x0 = course.Body.position.X;
        course.Host.KeyDown(Key.D);
        var t = 0f;
        for (var i = 0; i < 45; i++)
        {
            course.Host.RunFrame();
            t += 0.02f;
            var x = course.Body.position.X - x0;
            if (float.IsNaN(lane1) && x >= 1f) lane1 = t;
            if (float.IsNaN(lane3) && x >= 3f) lane3 = t;
        }
        // This is the speed at the moment of release, not the highest seen on the way.
        top = course.Body.velocity.X;
        course.Host.KeyUp(Key.D);
        var from = course.Body.position.X;
        course.Run(1f);
        var stop = course.Body.position.X - from;
        // The tap needs its own course, because the first body has already been moved and left to
        // coast.
        using var tapCourse = Course(drag, force, dragForce);
        var tapFrom = tapCourse.Body.position.X;
        tapCourse.Host.KeyDown(Key.D);
        tapCourse.Run(0.1f);
        tapCourse.Host.KeyUp(Key.D);
        tapCourse.Run(1f);
        return (lane1, lane3, top, stop, tapCourse.Body.position.X - tapFrom);
    }
}

static float TouchTop(float drag, float dragForce, float screenFraction)
{
    using var course = new TestCourse(frameTime: 0.02f, touch: true) { Tune = (p, b) => { b.drag = drag; p.dragForce = dragForce; } };
    course.Start = new Vector3(-9f, -0.1f, 0f);
    course.Build();
    course.Host.TouchDown(1, new Vector2(1920f * screenFraction, 500f));
    course.Run(0.5f);
    return course.Body.velocity.X;
}

// The caller owns the returned course and must dispose it. It has already run for 0.2 s, so
// callers take their starting X from the body.
static TestCourse Course(float drag, float force, float dragForce)
{
    var c = new TestCourse(frameTime: 0.02f) { Tune = (p, b) => { b.drag = drag; p.sidewaysForce = force; p.dragForce = dragForce; } };
    c.Start = new Vector3(-9f, -0.1f, 0f);
    c.Build();
    c.Run(0.2f);
    return c;
}

static (float peak, float landZ) SlopeHop(float slopeForce)
{
    using var course = new TestCourse(frameTime: 0.02f) { Tune = (p, _) => p.slopeForce = slopeForce };
    for (var x = -2; x <= 2; x++)
    {
        course.CatalogueBlock(4, x, 0, 20);
        for (var z = 21; z <= 40; z++)
        {
            course.Block(x, 0, z);
        }
    }
    course.Build();
    var peak = float.NegativeInfinity;
    var landZ = float.NaN;
    var wasUp = false;
    for (var i = 0; i < 150; i++)
    {
        course.Host.RunFrame();
        var p = course.Body.position;
        // Zero means resting on the blocks, whose top is at 0.5: a centre at Y 0.9 gives 0, while
        // the same body on the floor gives -1.
        var bottomAboveTop = p.Y - 0.4f - 0.5f;
        if (p.Z > 19f)
        {
            peak = MathF.Max(peak, bottomAboveTop);
        }
        // Landing counts only after the body has been above the blocks. The NaN test then keeps
        // the first touchdown, and the velocity test rejects a body still rising through that
        // height.
        if (bottomAboveTop > 0.05f)
        {
            wasUp = true;
        }
        else if (wasUp && float.IsNaN(landZ) && MathF.Abs(bottomAboveTop) < 0.05f && course.Body.velocity.Y <= 0.01f)
        {
            landZ = p.Z;
        }
    }
    // Without a touchdown in the 150 frames (3 s) landZ is NaN, and peak stays at negative
    // infinity if the body never passes z 19.
    return (peak, landZ);
}

