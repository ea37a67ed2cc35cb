using static Korvex.BlockIds;

namespace Korvex.LevelAuthor;

/// <summary>
/// The levels that ship with the game, from a gentle first lane to a hard last one. Together they use every
/// block type, theme and soundtrack. Obstacles fall on the soundtrack's beat (see <see cref="Course"/>),
/// sections are separated by short rests, and no stretch runs empty for more than a few seconds.
/// </summary>
internal static class SampleLevels
{
    public static IReadOnlyList<SampleLevel> All { get; } =
    [
        new("01-first-steps", "First Steps", FirstSteps),
        new("02-moss-garden", "Moss Garden", MossGarden),
        new("03-sunset-steps", "Sunset Steps", SunsetSteps),
        new("04-slider-alley", "Slider Alley", SliderAlley),
        new("05-glacier-run", "Glacier Run", GlacierRun),
        new("06-warp-gates", "Warp Gates", WarpGates),
        new("07-ember-falls", "Ember Falls", EmberFalls),
        new("08-upside-down", "Upside Down", UpsideDown),
        new("09-night-shift", "Night Shift", NightShift),
        new("10-canopy-climb", "Canopy Climb", CanopyClimb),
        new("11-neon-drive", "Neon Drive", NeonDrive),
        new("12-gauntlet", "The Gauntlet", Gauntlet),
    ];

    /// <summary>No jumping: wide gaps that drift across the lane, a glass corridor, a ramp, and one quick stretch.</summary>
    private static Level FirstSteps()
    {
        var c = new Course(theme: 0, soundtrack: 0, length: 420, jumping: false, seed: 1);
        c.Edges(Pillar, 0, 24).Edges(PineTree, 12, 24);
        c.Gate(Stone, 0, 9, beats: 4).Gate(Stone, -4, 9, beats: 4).Gate(Stone, 4, 9, beats: 4);
        c.Rest(2).Slalom(Stone, 4, 8, beats: 4);
        c.Rest(2).Corridor(Glass, 9, 8, drift: 3);
        c.Rest(2).SpeedPad(Speed.Fast, 2).Slalom(Stone, 4, 8, beats: 4).SpeedPad(Speed.Regular, 2);
        c.Plateau(Stone, -3, 3, 6).Rest(2);
        c.Slalom(Glass, 4, 7, beats: 4);
        while (c.Room(4))
        {
            c.Gate(Stone, c.Next(-5, 5), 8, beats: 4);
        }
        return c.Finish();
    }

    /// <summary>Jumping arrives: spike rows with a way round and then without, hurdles of ledges, and a ladder up a cliff.</summary>
    private static Level MossGarden()
    {
        var c = new Course(theme: 5, soundtrack: 5, length: 520, jumping: true, seed: 2);
        c.Edges(PineTree, 0, 18).Glow(12);
        c.Gate(Moss, 0, 7, beats: 4).Spikes(-10, -4, 4).Spikes(4, 10, 4).Spikes(beats: 4);
        c.Rest(2).Slalom(Moss, 3, 6, beats: 3);
        c.Hurdle(Platform, 4).Hurdle(Platform, 3).Spikes(beats: 4);
        c.Rest(2).Cliff(Sandstone, 0, 8).Rest(3);
        c.Gate(Moss, c.Next(-5, 5), 6, beats: 3).Spikes(beats: 3).Gate(Moss, c.Next(-5, 5), 6, beats: 3);
        while (c.Room(4))
        {
            c.Pick(() => c.Spikes(beats: 3), () => c.Gate(Moss, c.Next(-5, 5), 6, beats: 3), () => c.Hurdle(Platform, 3))();
        }
        return c.Finish();
    }

    /// <summary>Warm dusk: ramps onto sandstone shelves, lava lining a path, a wall that is only a ghost, and spikes.</summary>
    private static Level SunsetSteps()
    {
        var c = new Course(theme: 1, soundtrack: 1, length: 600, jumping: true, seed: 3);
        c.Edges(Pillar, 0, 28).Glow(10);
        c.Gate(Sandstone, 3, 6, beats: 3).Plateau(Sandstone, -4, 4, 4).Rest(2);
        c.LavaPath(11, 6).Rest(2).Spikes(beats: 3).Spikes(-2, 2, 3);
        // The wall looks whole, but its middle is ghost blocks: the way on is straight through.
        c.Lane.Wall(Basalt, c.Z, 3, -2, 2);
        c.Lane.Box(Ghost, -2, 2, 0, 2, c.Z, c.Z);
        c.Rest(3).LavaPath(9, 6, step: 1).Rest(2);
        c.Slalom(Sandstone, 3, 7, beats: 3).Hurdle(Sandstone, 3);
        while (c.Room(4))
        {
            c.Pick(() => c.Spikes(beats: 3), () => c.Gate(Sandstone, c.Next(-5, 5), 7, beats: 3), () => c.LavaPath(11, 3))();
            c.Rest(1);
        }
        return c.Finish();
    }

    /// <summary>Midnight: sliders sweep across between basalt walls, the light drops low, and the gaps close in.</summary>
    private static Level SliderAlley()
    {
        var c = new Course(theme: 2, soundtrack: 2, length: 650, jumping: true, seed: 4);
        c.Edges(Pillar, 0, 30).Glow(16);
        c.Gate(Basalt, 0, 7, beats: 4).Sliders(3, 4).Rest(2);
        c.Sliders(4, 4, wall: Basalt, wallGap: 6).Rest(2);
        c.LightGate(LightLevel.Low, 2).Slalom(Basalt, 4, 5, beats: 3).Spikes(beats: 3);
        c.Sliders(4, 4, wall: Basalt, wallGap: 5).LightGate(LightLevel.Regular, 2);
        while (c.Room(4))
        {
            c.Pick(() => c.Sliders(1, 3), () => c.Gate(Basalt, c.Next(-5, 5), 5, beats: 3), () => c.Spikes(beats: 3))();
        }
        return c.Finish();
    }

    /// <summary>Ice: glass corridors, the first crushers, and a fast stretch between glass gates.</summary>
    private static Level GlacierRun()
    {
        var c = new Course(theme: 3, soundtrack: 3, length: 700, jumping: true, seed: 5);
        c.Edges(Crystals, 0, 20).Edges(PineTree, 10, 40);
        c.Corridor(Glass, 7, 8, drift: -4).Rest(2).Crushers(2, 3, 4).Rest(2);
        c.SpeedPad(Speed.Fast, 2).Slalom(Glass, 4, 6, beats: 3).Hurdle(Glass, 3).SpeedPad(Speed.Regular, 2);
        c.Crushers(3, 4, 3).Corridor(Glass, 6, 8, drift: 5).Rest(2);
        c.Spikes(beats: 3).Gate(Stone, c.Next(-5, 5), 5, beats: 3);
        while (c.Room(4))
        {
            c.Pick(() => c.Crushers(1, 3, 3), () => c.Gate(Glass, c.Next(-5, 5), 5, beats: 3), () => c.Hurdle(Stone, 3))();
        }
        return c.Finish();
    }

    /// <summary>Neon night: walls nobody passes, teleporters in front of them, and forks whose two sides land apart.</summary>
    private static Level WarpGates()
    {
        var c = new Course(theme: 6, soundtrack: 0, length: 750, jumping: true, seed: 6);
        c.Edges(Pillar, 0, 32).Glow(20);
        c.Gate(Stone, 0, 6, beats: 3).Warp(1, Basalt, 0, 6).Gate(Glass, -4, 5, beats: 3).Spikes(beats: 3);
        c.Warp(2, Basalt, -6, 6).Slalom(Glass, 3, 5, beats: 3);
        c.ForkedWarp(3, 4, Basalt, 8).Spikes(-3, 3, 3).Hurdle(Glass, 3);
        c.LightGate(LightLevel.Low, 2).Warp(5, Basalt, 6, 6).Slalom(Stone, 3, 5, beats: 3).LightGate(LightLevel.Regular, 2);
        byte pair = 6;
        while (c.Room(8))
        {
            c.Warp(pair++, Basalt, c.Next(-7, 7), 6);
            c.Pick(() => c.Spikes(beats: 3), () => c.Gate(Glass, c.Next(-5, 5), 5, beats: 3))();
        }
        return c.Finish();
    }

    /// <summary>Volcanic dusk at a drum-driven pace: lava paths that step aside, crushers, and a very fast run.</summary>
    private static Level EmberFalls()
    {
        var c = new Course(theme: 4, soundtrack: 4, length: 800, jumping: true, seed: 7);
        c.Edges(Pillar, 0, 26).Glow(14);
        c.LavaPath(7, 6, step: 2).Rest(2).Slalom(Basalt, 3, 5, beats: 3);
        c.Crushers(3, 4, 3).Spikes(beats: 3).LavaPath(5, 8, step: 3).Rest(2);
        c.SpeedPad(Speed.VeryFast, 2).Slalom(Basalt, 4, 6, beats: 4).Hurdle(Basalt, 4).SpeedPad(Speed.Regular, 2);
        c.Crushers(3, 3, 3).LavaPath(5, 6, step: 2).Rest(2);
        while (c.Room(4))
        {
            c.Pick(() => c.Crushers(1, 4, 3), () => c.LavaPath(5, 4, step: 2), () => c.Spikes(beats: 3), () => c.Gate(Basalt, c.Next(-5, 5), 5, beats: 3))();
        }
        return c.Finish();
    }

    /// <summary>Run on the ceiling: gravity flips at a gate, walls hang down to steer through, and a second gate flips it back.</summary>
    private static Level UpsideDown()
    {
        var c = new Course(theme: 0, soundtrack: 3, length: 800, jumping: true, seed: 8);
        c.Edges(PineTree, 0, 22).Edges(Pillar, 11, 22);
        c.Gate(Stone, 0, 7, beats: 3).Slalom(Stone, 2, 6, beats: 3);
        // Spike rows here leave a way round: after a run on the ceiling the lane is read, not hopped.
        c.Ceiling(Stone, 4, 8).Rest(3).Spikes(-3, 3, 3).Gate(Moss, c.Next(-5, 5), 5, beats: 3);
        c.Ceiling(Sandstone, 5, 8).Rest(3).Slalom(Moss, 3, 5, beats: 3);
        c.Ceiling(Stone, 5, 8).Rest(3);
        while (c.Room(4))
        {
            c.Pick(() => c.Spikes(-3, 3, 3), () => c.Gate(Stone, c.Next(-5, 5), 5, beats: 3))();
        }
        return c.Finish();
    }

    /// <summary>Dim light and a fast beat: sliders and crushers together, with walls between.</summary>
    private static Level NightShift()
    {
        var c = new Course(theme: 2, soundtrack: 2, length: 900, jumping: true, seed: 9);
        c.Edges(Crystals, 0, 16).Edges(Pillar, 8, 32);
        c.LightGate(LightLevel.Low, 2).Sliders(3, 3, wall: Basalt, wallGap: 5).Crushers(2, 4, 3);
        c.LightGate(LightLevel.Dim, 2).Slalom(Basalt, 4, 5, beats: 3).Sliders(3, 3).Spikes(beats: 3);
        c.SpeedPad(Speed.Fast, 2).Crushers(3, 3, 3).Sliders(3, 3, wall: Stone, wallGap: 5).SpeedPad(Speed.Regular, 2);
        c.LightGate(LightLevel.Regular, 2).Slalom(Stone, 3, 5, beats: 3);
        while (c.Room(4))
        {
            c.Pick(() => c.Sliders(1, 3, wall: Basalt, wallGap: 5), () => c.Crushers(1, 3, 3), () => c.Spikes(beats: 3))();
        }
        return c.Finish();
    }

    /// <summary>Forest heights: ladders up cliffs with spikes on top, ramps and ledges, sliders at the foot.</summary>
    private static Level CanopyClimb()
    {
        var c = new Course(theme: 5, soundtrack: 5, length: 900, jumping: true, seed: 10);
        c.Edges(PineTree, 0, 14).Glow(12);
        c.Gate(Moss, 0, 6, beats: 3).Cliff(Moss, 0, 10, spikesOnTop: true).Rest(3);
        c.Sliders(3, 3).Plateau(Moss, -5, 5, 5).Rest(2).Hurdle(Platform, 3).Spikes(beats: 3);
        c.Cliff(Sandstone, c.Next(-5, 5), 12, spikesOnTop: true).Rest(3).Slalom(Moss, 3, 5, beats: 3);
        c.Sliders(3, 3, wall: Moss, wallGap: 5).Plateau(Sandstone, -6, 6, 5).Rest(2);
        while (c.Room(4))
        {
            c.Pick(() => c.Hurdle(Platform, 3), () => c.Sliders(1, 3), () => c.Gate(Moss, c.Next(-5, 5), 5, beats: 3), () => c.Spikes(beats: 3))();
        }
        return c.Finish();
    }

    /// <summary>The fastest drive: extreme speed through glass, warps that throw you sideways, and narrow gates.</summary>
    private static Level NeonDrive()
    {
        var c = new Course(theme: 6, soundtrack: 1, length: 1000, jumping: true, seed: 11);
        c.Edges(Pillar, 0, 20).Glow(24);
        c.SpeedPad(Speed.Fast, 2).Slalom(Glass, 4, 5, beats: 3).Warp(1, Basalt, -7, 6);
        c.SpeedPad(Speed.VeryFast, 2).Corridor(Glass, 5, 6, drift: 6).Rest(2).Spikes(beats: 3).Warp(2, Basalt, 7, 6);
        c.SpeedPad(Speed.Extreme, 2).Slalom(Glass, 4, 6, beats: 4).Hurdle(Glass, 4).SpeedPad(Speed.VeryFast, 2);
        c.ForkedWarp(3, 4, Basalt, 8).Sliders(2, 3).Crushers(2, 3, 3);
        byte pair = 5;
        while (c.Room(8))
        {
            c.Pick(() => c.Warp(pair++, Basalt, c.Next(-7, 7), 6), () => c.Slalom(Glass, 2, 5, beats: 3), () => c.Spikes(beats: 3))();
        }
        return c.Finish();
    }

    /// <summary>Everything at once, fast, under rockets: every block type and nearly every element, and little rest.</summary>
    private static Level Gauntlet()
    {
        var c = new Course(theme: 4, soundtrack: 4, length: 1200, jumping: true, seed: 12);
        c.Edges(Pillar, 0, 40).Edges(PineTree, 20, 40).Glow(20);
        c.SpeedPad(Speed.Fast, 2).Slalom(Stone, 3, 5, beats: 3).Spikes(beats: 3).LavaPath(5, 6, step: 2).Rest(2);
        c.Sliders(3, 3, wall: Basalt, wallGap: 5).Crushers(2, 4, 3).Warp(1, Basalt, 5, 6);
        c.LightGate(LightLevel.Low, 2).Plateau(Sandstone, -4, 4, 4).Rest(2).Hurdle(Platform, 3).LightGate(LightLevel.Regular, 2);
        c.Warp(4, Basalt, -5, 6).Spikes(-3, 3, 3);
        c.Lane.Wall(Moss, c.Z, 3, -1, 1);
        c.Lane.Box(Ghost, -1, 1, 0, 2, c.Z, c.Z);
        c.Rest(3).Cliff(Sandstone, 0, 8).Rest(3).SpeedPad(Speed.VeryFast, 2);
        c.Slalom(Glass, 3, 5, beats: 3).ForkedWarp(2, 3, Basalt, 8).Crushers(2, 4, 3).SpeedPad(Speed.Fast, 2);
        while (c.Room(8))
        {
            c.Pick(
                // A slider shoves the body sideways just before its wall: the gap must leave room to recover.
                () => c.Sliders(2, 3, wall: Basalt, wallGap: 8),
                () => c.Crushers(2, 3, 3),
                () => c.LavaPath(5, 4, step: 2).Rest(1),
                () => c.Spikes(beats: 3),
                () => c.Slalom(Basalt, 2, 5, beats: 3))();
        }
        return c.Finish();
    }
}
