namespace Korvex;

/// <summary>
/// The tutorial's lane: one segment per move, each opened by an instruction and followed by a short stretch
/// that asks for exactly that move, on gentle spacing. Authored here rather than read from a level file.
/// </summary>
public static class TutorialLane
{
    public const short Length = 650;
    public const byte Theme = 0;
    public const int Left = -10;
    public const int Right = 10;

    /// <summary>Where the body starts: 30 units before the first instruction, time enough for the title to fade.</summary>
    public const float StartZ = -50f;

    /// <summary>One segment: where it starts on the lane, what its popup says, and the speed from there on.</summary>
    public sealed record Segment(int z, string title, string textDesktop, string textMobile = "", Speed speed = Speed.Regular, bool changeMusicSpeed = true);

    /// <summary>The segments in lane order, their texts naming the keys the player has bound.</summary>
    public static List<Segment> Segments(Bindings keys) =>
    [
        new(-20, "Steering",
            $"You run forward on your own: all you do is steer.<br>Hold {keys.left} to go left and {keys.right} to go right.<br>Slip through the gaps in the walls ahead.",
            "You run forward on your own: all you do is steer.<br>Hold a finger on the left or right of the screen: the further from the middle, the faster you slide.<br>Slip through the gaps in the walls ahead."),
        new(70, "Jumping",
            $"Press {keys.jump} to jump over low walls.<br>Hold it to jump again as soon as you land.",
            "Tap the screen to jump: you jump as your finger lifts.<br>A second finger held down jumps again each time you land."),
        new(130, "Slopes",
            "Ramps carry you up and throw you into a little hop.<br>You cannot jump while you ride one; run up this ramp onto the ledge."),
        new(200, "Ladders",
            "Ladders climb for you: steer into the brown ladder in the middle and hold on until you reach the top.<br>You cannot jump on a ladder."),
        new(270, "Gravity",
            "Purple gates turn the world upside down: you run on the ceiling and the view turns with you.<br>Steering stays the same on screen. Mind the walls hanging from the ceiling."),
        new(365, "Teleporters",
            "The wall ahead cannot be passed. Run into a blue teleporter and it sends you to its exit on the other side."),
        new(415, "Speed",
            "Green pads change your speed, and the music's tempo follows.<br>The next pad makes you much faster; the walls come quicker, so steer early."),
        new(530, "Hazards",
            $"Lava and spikes end your run at a touch.<br>Steer through the gap in the lava, then jump ({keys.jump}) over the spikes and the last strip.<br>If you fail, you start again at the last instruction.",
            "Lava and spikes end your run at a touch.<br>Steer through the gap in the lava, then tap to jump over the spikes and the last strip.<br>If you fail, you start again at the last instruction."),
        new(615, "The finish",
            "Cross the finish line to complete a level.<br>That is everything: the levels of the browser are waiting for you."),
    ];

    /// <summary>The key names the instructions use: "<b>A</b> or <b>←</b>" and so on.</summary>
    public sealed record Bindings(string left, string right, string jump)
    {
        /// <summary>The names of the keys bound in the player's input actions, in bold, alternatives joined by "or".</summary>
        public static Bindings From(MasterInput input)
        {
            var pairs = KeyNames.Pairs(input.Player.Movement);
            var jumps = KeyNames.Keys(input.Player.Jump);
            return new Bindings(
                Either(pairs.Select(p => p.negative)),
                Either(pairs.Select(p => p.positive)),
                Either(jumps));
        }

        private static string Either(IEnumerable<string> names)
        {
            var list = names.Distinct().Select(n => $"<b>{n}</b>").ToList();
            return list.Count switch
            {
                0 => "<i>(unbound)</i>",
                1 => list[0],
                _ => string.Join(", ", list[..^1]) + " or " + list[^1],
            };
        }
    }

    /// <summary>The lane's blocks.</summary>
    public static Level Build()
    {
        var cells = new Dictionary<(int x, int y, int z), LevelTile>();
        void Put(byte id, int x, int y, int z, Dictionary<string, byte>? data = null)
        {
            if (x >= Left && x <= Right)
            {
                cells[(x, y, z)] = new LevelTile(id, (sbyte)x, (byte)y, (short)z, data);
            }
        }
        void Box(byte id, int x0, int x1, int y0, int y1, int z0, int z1)
        {
            for (var z = z0; z <= z1; z++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        Put(id, x, y, z);
                    }
                }
            }
        }
        void Wall(byte id, int z, int height, int gapFrom, int gapTo)
        {
            for (var x = Left; x <= Right; x++)
            {
                if (x < gapFrom || x > gapTo)
                {
                    Box(id, x, x, 0, height - 1, z, z);
                }
            }
        }
        void Row(byte id, int y, int z, Dictionary<string, byte>? data = null)
        {
            for (var x = Left; x <= Right; x++)
            {
                Put(id, x, y, z, data);
            }
        }

        // Steering: three walls, their gaps left, right and back in the middle.
        Wall(BlockIds.Stone, 10, 2, -8, -4);
        Wall(BlockIds.Stone, 30, 2, 4, 8);
        Wall(BlockIds.Stone, 50, 2, -2, 2);

        // Jumping: two low walls across the whole lane.
        Wall(BlockIds.Moss, 90, 1, 99, 99);
        Wall(BlockIds.Moss, 110, 1, 99, 99);

        // Slopes: a ramp in the middle of the lane up onto a ledge, and the drop at its end.
        Box(BlockIds.Slope, -5, 5, 0, 0, 147, 147);
        Box(BlockIds.Sandstone, -5, 5, 0, 0, 148, 180);

        // Ladders: a cliff four high with a ladder in the middle.
        Box(BlockIds.Ladder, -1, 1, 0, 3, 220, 220);
        Box(BlockIds.Stone, Left, Right, 0, 3, 221, 250);

        // Gravity: a gate up to a ceiling, two hanging walls, and a gate back down before the ceiling ends.
        Row(BlockIds.GravitySwitcher, 0, 285);
        Row(BlockIds.GravitySwitcher, 1, 286);
        Box(BlockIds.Basalt, Left, Right, 8, 8, 279, 345);
        for (var x = Left; x <= Right; x++)
        {
            if (x < -8 || x > -1)
            {
                Put(BlockIds.Basalt, x, 7, 305);
                Put(BlockIds.Basalt, x, 6, 305);
            }
            if (x < 1 || x > 8)
            {
                Put(BlockIds.Basalt, x, 7, 320);
                Put(BlockIds.Basalt, x, 6, 320);
            }
        }
        Row(BlockIds.GravitySwitcher, 7, 333);
        Row(BlockIds.GravitySwitcher, 6, 334);

        // Teleporters: a row of entries, a wall nobody jumps, the exit behind it.
        Row(BlockIds.Teleporter, 0, 385, new Dictionary<string, byte> { ["TPid"] = 1, ["TPtype"] = 0 });
        Wall(BlockIds.Stone, 389, 6, 99, 99);
        Put(BlockIds.Teleporter, 0, 0, 395, new Dictionary<string, byte> { ["TPid"] = 1, ["TPtype"] = 1 });

        // Speed: a pad to very fast, two walls with wide gaps, a pad back to regular.
        Row(BlockIds.SpeedChanger, 0, 430, new Dictionary<string, byte> { ["SPspeed"] = (byte)Speed.VeryFast, ["SPmusic"] = 1 });
        Wall(BlockIds.Glass, 460, 2, -9, -3);
        Wall(BlockIds.Glass, 490, 2, 3, 9);
        Row(BlockIds.SpeedChanger, 0, 515, new Dictionary<string, byte> { ["SPspeed"] = (byte)Speed.Regular, ["SPmusic"] = 1 });

        // Hazards: lava with a gap in the middle, spikes to jump, a last strip of lava across the lane.
        for (var z = 550; z <= 555; z++)
        {
            Wall(BlockIds.Lava, z, 1, -3, 3);
        }
        Box(BlockIds.Spikes, -3, 3, 0, 0, 575, 575);
        Wall(BlockIds.Lava, 575, 1, -3, 3);
        Row(BlockIds.Lava, 0, 600);

        // Trees along the edges of the quiet stretches, for a sense of speed.
        for (var z = -40; z < Length; z += 16)
        {
            if (!cells.ContainsKey((Left, 0, z)) && !cells.ContainsKey((Right, 0, z)) && !Near(cells, z))
            {
                Put(BlockIds.PineTree, Left, 0, z);
                Put(BlockIds.PineTree, Right, 0, z);
            }
        }

        return new Level
        {
            theme = Theme,
            audioStyle = (byte)TutorialEvents.Soundtrack,
            length = Length,
            jumping = true,
            tiles = [.. cells.Values],
        };
    }

    // Trees stay clear of any row that holds a block, so none stands in a gap or on a ledge.
    private static bool Near(Dictionary<(int x, int y, int z), LevelTile> cells, int z)
        => cells.Keys.Any(k => Math.Abs(k.z - z) <= 2);
}
