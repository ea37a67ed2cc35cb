using static Korvex.BlockIds;

namespace Korvex.LevelAuthor;

/// <summary>
/// The levels that ship with the game, easiest first. Together they use every block type, so a new player
/// meets each one, and the embedded server has something to list from its first start.
/// </summary>
internal static class SampleLevels
{
    public static IReadOnlyList<SampleLevel> All { get; } =
    [
        new("01-first-steps", "First Steps", 1, FirstSteps),
        new("02-moss-garden", "Moss Garden", 2, MossGarden),
        new("03-slider-alley", "Slider Alley", 3, SliderAlley),
        new("04-warp-gates", "Warp Gates", 4, WarpGates),
        new("05-gauntlet", "The Gauntlet", 5, Gauntlet),
    ];

    /// <summary>Walls with wide gaps, a glass corridor, a ramp and one stretch at a higher speed. No jumping.</summary>
    private static Level FirstSteps()
    {
        var lane = new Lane(theme: 0, soundtrack: 0, length: 300, jumping: false);
        lane.Edges(Pillar, 0, 300, 20);
        lane.Edges(PineTree, 10, 290, 20);
        lane.Wall(Stone, 30, 2, -3, 3);
        lane.Wall(Stone, 60, 2, -9, -4);
        lane.Wall(Stone, 90, 2, 4, 9);
        lane.Box(Glass, -9, -4, 0, 1, 115, 140);
        lane.Box(Glass, 4, 9, 0, 1, 115, 140);
        lane.SpeedGate(150, 3);
        lane.Wall(Stone, 180, 2, -6, -1);
        lane.Wall(Stone, 205, 2, 1, 6);
        lane.SpeedGate(225, 2);
        for (var x = -3; x <= 3; x++)
        {
            lane.Put(Slope, x, 0, 249);
        }
        lane.Box(Stone, -3, 3, 0, 0, 250, 262);
        lane.Wall(Stone, 280, 1, -4, 4);
        return lane.Finish();
    }

    /// <summary>Spike rows to jump, a ladder up a sandstone cliff, lava beside a narrow path, slopes and a dim stretch.</summary>
    private static Level MossGarden()
    {
        var lane = new Lane(theme: 1, soundtrack: 1, length: 600, jumping: true);
        lane.Edges(Crystals, 0, 600, 25);
        lane.Edges(PineTree, 12, 600, 25);
        lane.Wall(Moss, 40, 2, -2, 2);
        lane.Wall(Spikes, 80, 1, 99, 99);
        lane.Wall(Moss, 110, 2, 5, 9);
        lane.Wall(Moss, 125, 2, -9, -5);
        lane.Wall(Spikes, 150, 1, 99, 99);
        // The cliff: a ladder in the middle, a plateau on top, and a drop back to the floor.
        lane.Box(Sandstone, -10, 10, 0, 3, 200, 220);
        lane.Box(Ladder, -1, 1, 0, 3, 199, 199);
        lane.Put(Spikes, -6, 4, 210);
        lane.Put(Spikes, 6, 4, 212);
        lane.Box(Lava, -10, -2, 0, 0, 260, 300);
        lane.Box(Lava, 2, 10, 0, 0, 260, 300);
        for (var z = 266; z <= 296; z += 10)
        {
            lane.Put(Platform, 0, 0, z);
        }
        for (var x = -4; x <= 4; x++)
        {
            lane.Put(Slope, x, 0, 349);
            lane.Put(Slope, x, 1, 360);
        }
        lane.Box(Moss, -4, 4, 0, 0, 350, 380);
        lane.Box(Moss, -4, 4, 1, 1, 361, 380);
        lane.LightGate(420, 1);
        lane.Wall(Moss, 450, 2, -1, 1);
        lane.Wall(Spikes, 480, 1, 99, 99);
        lane.Wall(Moss, 510, 2, 6, 10);
        lane.LightGate(540, 2);
        lane.Wall(Spikes, 570, 1, -2, 2);
        return lane.Finish();
    }

    /// <summary>Sliders and crushers in a basalt alley, a fake wall of ghost blocks, lava lines and a fast, dim run.</summary>
    private static Level SliderAlley()
    {
        var lane = new Lane(theme: 2, soundtrack: 2, length: 900, jumping: true);
        lane.Edges(Pillar, 0, 900, 30);
        for (var z = 60; z <= 300; z += 30)
        {
            lane.Put(Slider, (z / 30) % 2 == 0 ? -8 : 8, 0, z);
        }
        lane.Wall(Basalt, 150, 3, -3, 3);
        lane.Wall(Basalt, 330, 3, 99, 99);
        // The wall looks whole, but its middle is ghost blocks: the way on is straight through.
        lane.Box(Ghost, -2, 2, 0, 2, 330, 330);
        lane.SpeedGate(360, 3);
        for (var z = 400; z <= 560; z += 20)
        {
            lane.Put(Crusher, (z / 20) % 3 - 1, 0, z);
            lane.Put(Crusher, (z / 20) % 3 * 3 - 3, 0, z + 10);
        }
        lane.Wall(Lava, 590, 1, -1, 1);
        lane.LightGate(620, 0);
        for (var z = 640; z <= 800; z += 16)
        {
            lane.Put(Slider, (z / 16) % 2 == 0 ? -10 : 10, 0, z);
            lane.Wall(Basalt, z + 8, 2, (z / 16) % 4 * 4 - 8, (z / 16) % 4 * 4 - 5);
        }
        lane.SpeedGate(820, 4);
        lane.LightGate(830, 2);
        lane.Wall(Lava, 860, 1, -10, -6);
        lane.Wall(Lava, 875, 1, 6, 10);
        return lane.Finish();
    }

    /// <summary>Teleporters over walls, a long stretch on the ceiling between two gravity gates, and fast crushers.</summary>
    private static Level WarpGates()
    {
        var lane = new Lane(theme: 3, soundtrack: 3, length: 1500, jumping: true);
        lane.Edges(Crystals, 0, 1500, 40);
        lane.Wall(Stone, 100, 2, -1, 1);
        // A wall no one can pass, with a row of entries in front and one exit behind it.
        lane.Wall(Basalt, 200, 6, 99, 99);
        for (var x = Lane.Left; x <= Lane.Right; x++)
        {
            lane.Teleporter(x, 0, 196, 1, exit: false);
        }
        lane.Teleporter(0, 0, 206, 1, exit: true);
        lane.Wall(Spikes, 240, 1, -3, 3);
        // The ceiling run: fall upwards at the first gate, run on the underside, fall back at the second.
        lane.Box(Stone, -10, 10, 8, 8, 395, 640);
        lane.GravityGate(400, 0);
        lane.GravityGate(401, 1);
        for (var z = 440; z <= 600; z += 40)
        {
            lane.Wall(Stone, z, 0, 99, 99);
            for (var x = Lane.Left; x <= Lane.Right; x++)
            {
                if (Math.Abs(x - (z / 40 % 2 == 0 ? 5 : -5)) > 2)
                {
                    lane.Put(Stone, x, 7, z);
                    lane.Put(Stone, x, 6, z);
                }
            }
        }
        lane.GravityGate(630, 7);
        lane.GravityGate(631, 6);
        lane.SpeedGate(700, 4);
        for (var z = 740; z <= 980; z += 15)
        {
            lane.Put(Crusher, (z / 15) % 5 * 4 - 8, 0, z);
        }
        lane.SpeedGate(1000, 2);
        lane.Wall(Basalt, 1100, 6, 99, 99);
        lane.Teleporter(-8, 0, 1090, 2, exit: false);
        lane.Teleporter(8, 0, 1090, 3, exit: false);
        lane.Teleporter(-8, 0, 1110, 2, exit: true);
        lane.Teleporter(8, 0, 1130, 3, exit: true);
        lane.Wall(Spikes, 1180, 1, 99, 99);
        for (var z = 1220; z <= 1460; z += 24)
        {
            lane.Put(Slider, 0, 0, z);
            lane.Wall(Glass, z + 12, 2, (z / 24) % 2 == 0 ? -10 : 3, (z / 24) % 2 == 0 ? -3 : 10);
        }
        return lane.Finish();
    }

    /// <summary>Everything at once over a long lane, with the fastest speeds.</summary>
    private static Level Gauntlet()
    {
        var lane = new Lane(theme: 4, soundtrack: 4, length: 2500, jumping: true);
        var random = new Random(5);
        lane.Edges(Pillar, 0, 2500, 50);
        lane.Edges(PineTree, 25, 2500, 50);
        lane.SpeedGate(20, 3);
        byte[] walls = [Stone, Moss, Sandstone, Basalt, Glass];
        for (var z = 60; z < 2440; z += 40)
        {
            var section = z / 40 % 8;
            var gap = random.Next(-8, 6);
            switch (section)
            {
                case 0:
                    lane.Wall(walls[random.Next(walls.Length)], z, 2, gap, gap + 3);
                    break;
                case 1:
                    lane.Wall(Spikes, z, 1, gap, gap + 2);
                    lane.Put(Slider, random.Next(-10, 11), 0, z + 20);
                    break;
                case 2:
                    lane.Box(Lava, -10, gap - 1, 0, 0, z, z + 12);
                    lane.Box(Lava, gap + 3, 10, 0, 0, z, z + 12);
                    lane.Put(Platform, gap + 1, 0, z + 6);
                    break;
                case 3:
                    lane.Put(Crusher, gap, 0, z);
                    lane.Put(Crusher, gap + 2, 0, z + 8);
                    lane.Put(Crusher, gap + 4, 0, z + 16);
                    break;
                case 4:
                    lane.Wall(Basalt, z + 10, 5, 99, 99);
                    for (var x = Lane.Left; x <= Lane.Right; x++)
                    {
                        lane.Teleporter(x, 0, z + 6, (byte)(z / 40 % 100), exit: false);
                    }
                    lane.Teleporter(gap, 0, z + 16, (byte)(z / 40 % 100), exit: true);
                    break;
                case 5:
                    lane.Wall(Ghost, z, 3, gap, gap + 3);
                    lane.Box(Basalt, gap, gap + 3, 0, 2, z, z);
                    lane.Box(Ghost, gap + 1, gap + 2, 0, 2, z, z);
                    break;
                case 6:
                    for (var x = -3; x <= 3; x++)
                    {
                        lane.Put(Slope, x + gap, 0, z);
                    }
                    lane.Box(Sandstone, gap - 3, gap + 3, 0, 0, z + 1, z + 14);
                    lane.Box(Ladder, gap - 1, gap + 1, 1, 2, z + 14, z + 14);
                    lane.Box(Sandstone, gap - 3, gap + 3, 1, 2, z + 15, z + 20);
                    lane.Put(Crystals, gap + 4, 0, z + 4);
                    break;
                default:
                    lane.LightGate(z, (byte)random.Next(0, 3));
                    lane.SpeedGate(z + 1, (byte)random.Next(2, 6));
                    break;
            }
        }
        // A last ceiling stretch before the finish.
        lane.Box(Stone, -10, 10, 8, 8, 2395, 2470);
        lane.GravityGate(2400, 0);
        lane.GravityGate(2460, 7);
        lane.LightGate(2480, 2);
        return lane.Finish();
    }
}
