using static Korvex.BlockIds;

namespace Korvex.LevelAuthor;

/// <summary>
/// Lays a level out on its soundtrack's beat. The music's tempo follows every speed pad (the pads are set so),
/// so a beat is the same distance of lane at any speed: the distance run at regular speed in one beat. The
/// cursor starts at the player's start; each section is placed on the beat it begins on and moves the
/// cursor past itself, and rests are counted in beats.
/// </summary>
internal sealed class Course
{
    /// <summary>Where the player starts (the play scene's start) and how fast regular speed really runs.</summary>
    private const float Start = -50f;
    private const float RegularUnitsPerSecond = 550f / 50f / 1.06f;

    private readonly Random random;
    private float beat;

    public Course(byte theme, byte soundtrack, short length, bool jumping, int seed)
    {
        Lane = new Lane(theme, soundtrack, length, jumping);
        var bpm = SoundtrackComposer.Styles.First(s => s.id == soundtrack).bpm;
        UnitsPerBeat = RegularUnitsPerSecond * 60f / bpm;
        random = new Random(seed);
        // The first beat on the lane itself.
        beat = MathF.Ceiling((0f - Start) / UnitsPerBeat);
    }

    public Lane Lane { get; }

    public float UnitsPerBeat { get; }

    public int Z => (int)MathF.Round(Start + beat * UnitsPerBeat);

    public int Length => Lane.Level.length;

    public bool Room(int beats = 0) => Start + (beat + beats) * UnitsPerBeat < Length - 10;

    public Course Rest(float beats)
    {
        beat += beats;
        return this;
    }

    /// <summary>Moves the cursor to the first beat at or after <paramref name="z"/>.</summary>
    public Course To(int z)
    {
        beat = MathF.Max(beat, MathF.Ceiling((z - Start) / UnitsPerBeat));
        return this;
    }

    public int Next(int min, int max) => random.Next(min, max + 1);

    public T Pick<T>(params T[] items) => items[random.Next(items.Length)];

    /// <summary>A wall across the lane, open <paramref name="width"/> wide around <paramref name="centre"/>.</summary>
    public Course Gate(byte block, int centre, int width, int height = 2, float beats = 2)
    {
        var from = centre - (width - 1) / 2;
        Lane.Wall(block, Z, height, from, from + width - 1);
        return Rest(beats);
    }

    /// <summary>Gates whose openings wander across the lane, one every <paramref name="beats"/> beats.</summary>
    public Course Slalom(byte block, int count, int width, float beats = 2, int height = 2, int reach = 7)
    {
        var centre = 0;
        for (var i = 0; i < count; i++)
        {
            // Each opening lies clear of the last, so every gate asks for a move.
            var shift = Math.Min(width, reach);
            var next = centre;
            while (Math.Abs(next - centre) < shift)
            {
                next = Next(-reach, reach);
            }
            centre = next;
            Gate(block, centre, width, height, beats);
        }
        return this;
    }

    /// <summary>A row of spikes to jump, with an optional way round.</summary>
    public Course Spikes(int gapFrom = 99, int gapTo = 99, float beats = 2)
    {
        Lane.Wall(BlockIds.Spikes, Z, 1, gapFrom, gapTo);
        return Rest(beats);
    }

    /// <summary>Low blocks across the lane to hop, with their gaps closed: a jumping level's hurdle.</summary>
    public Course Hurdle(byte block, float beats = 2)
    {
        Lane.Wall(block, Z, 1, 99, 99);
        return Rest(beats);
    }

    /// <summary>A channel between two banks of <paramref name="block"/> that drifts sideways as it goes.</summary>
    public Course Corridor(byte block, int width, float beats, int height = 2, int drift = 0)
    {
        var z0 = Z;
        var z1 = (int)MathF.Round(Start + (beat + beats) * UnitsPerBeat);
        for (var z = z0; z <= z1; z++)
        {
            var centre = (int)MathF.Round(drift * (z - z0) / (float)Math.Max(1, z1 - z0));
            var from = centre - width / 2;
            Lane.Box(block, Lane.Left, from - 1, 0, height - 1, z, z);
            Lane.Box(block, from + width, Lane.Right, 0, height - 1, z, z);
        }
        return Rest(beats);
    }

    /// <summary>Lava across the lane but for a path <paramref name="width"/> wide that steps sideways every few units.</summary>
    public Course LavaPath(int width, float beats, int step = 0)
    {
        var z0 = Z;
        var z1 = (int)MathF.Round(Start + (beat + beats) * UnitsPerBeat);
        var centre = 0;
        for (var z = z0; z <= z1; z++)
        {
            if (step > 0 && (z - z0) % 12 == 11)
            {
                centre = Math.Clamp(centre + Pick(-step, step), -7, 7);
            }
            var from = centre - width / 2;
            Lane.Box(Lava, Lane.Left, from - 1, 0, 0, z, z);
            Lane.Box(Lava, from + width, Lane.Right, 0, 0, z, z);
        }
        return Rest(beats);
    }

    /// <summary>A ramp of slopes up onto a plateau one block high, <paramref name="beats"/> long, and a drop back down.</summary>
    public Course Plateau(byte block, int x0, int x1, float beats)
    {
        var z0 = Z;
        var z1 = (int)MathF.Round(Start + (beat + beats) * UnitsPerBeat);
        for (var x = x0; x <= x1; x++)
        {
            Lane.Put(Slope, x, 0, z0);
        }
        Lane.Box(block, x0, x1, 0, 0, z0 + 1, z1);
        return Rest(beats);
    }

    /// <summary>A cliff four blocks high, climbed by a ladder, run across, and dropped from.</summary>
    public Course Cliff(byte block, int ladderX, float beats, bool spikesOnTop = false)
    {
        var z0 = Z;
        var z1 = (int)MathF.Round(Start + (beat + beats) * UnitsPerBeat);
        Lane.Box(block, Lane.Left, Lane.Right, 0, 3, z0 + 1, z1);
        Lane.Box(Ladder, ladderX - 1, ladderX + 1, 0, 3, z0, z0);
        if (spikesOnTop)
        {
            for (var z = z0 + 6; z < z1 - 3; z += 7)
            {
                Lane.Put(BlockIds.Spikes, Next(-8, 8), 4, z);
            }
        }
        return Rest(beats);
    }

    /// <summary>Sliders one every <paramref name="beats"/> beats, alternating sides.</summary>
    public Course Sliders(int count, float beats = 2, byte? wall = null, int wallGap = 4)
    {
        for (var i = 0; i < count; i++)
        {
            Lane.Put(Slider, i % 2 == 0 ? -9 : 9, 0, Z);
            if (wall is { } w)
            {
                Rest(beats / 2);
                var centre = Next(-6, 6);
                Lane.Wall(w, Z, 2, centre - wallGap / 2, centre - wallGap / 2 + wallGap - 1);
                Rest(beats / 2);
            }
            else
            {
                Rest(beats);
            }
        }
        return this;
    }

    /// <summary>Crushers in a row across the lane with room between them, one row every <paramref name="beats"/> beats.</summary>
    public Course Crushers(int rows, int perRow, float beats = 2)
    {
        for (var r = 0; r < rows; r++)
        {
            var offset = Next(-3, 3);
            for (var i = 0; i < perRow; i++)
            {
                Lane.Put(Crusher, offset + (i - perRow / 2) * (16 / Math.Max(1, perRow)), 0, Z);
            }
            Rest(beats);
        }
        return this;
    }

    /// <summary>A wall nobody passes, a row of entries before it and the exit behind, somewhere across the lane.</summary>
    public Course Warp(byte pair, byte wall, int exitX, float beats = 3)
    {
        var z = Z;
        for (var x = Lane.Left; x <= Lane.Right; x++)
        {
            Lane.Teleporter(x, 0, z, pair, exit: false);
        }
        Lane.Wall(wall, z + 4, 6, 99, 99);
        Lane.Teleporter(exitX, 0, z + 10, pair, exit: true);
        return Rest(beats);
    }

    /// <summary>Two entry pairs side by side before a wall: left and right lead to different exits.</summary>
    public Course ForkedWarp(byte left, byte right, byte wall, float beats = 4)
    {
        var z = Z;
        for (var x = Lane.Left; x <= Lane.Right; x++)
        {
            Lane.Teleporter(x, 0, z, x < 0 ? left : right, exit: false);
        }
        Lane.Wall(wall, z + 4, 6, 99, 99);
        Lane.Teleporter(-6, 0, z + 10, left, exit: true);
        Lane.Teleporter(6, 0, z + 18, right, exit: true);
        return Rest(beats);
    }

    public Course SpeedPad(Speed speed, float beats = 1)
    {
        Lane.SpeedGate(Z, (byte)speed);
        return Rest(beats);
    }

    public Course LightGate(LightLevel level, float beats = 1)
    {
        Lane.LightGate(Z, (byte)level);
        return Rest(beats);
    }

    /// <summary>
    /// The lane turned upside down: a ceiling seven blocks up, a gate that flips gravity, hanging walls to
    /// steer through on the ceiling, and a gate that flips it back before the ceiling ends.
    /// </summary>
    public Course Ceiling(byte block, int walls, int width, float beats = 3)
    {
        var z0 = Z - 6;
        Lane.GravityGate(Z, 0);
        Lane.GravityGate(Z + 1, 1);
        Rest(4);
        var centre = 0;
        for (var i = 0; i < walls; i++)
        {
            var shift = Math.Min(width, 7);
            var next = centre;
            while (Math.Abs(next - centre) < shift)
            {
                next = Next(-7, 7);
            }
            centre = next;
            var from = centre - width / 2;
            for (var x = Lane.Left; x <= Lane.Right; x++)
            {
                if (x < from || x >= from + width)
                {
                    Lane.Put(block, x, 7, Z);
                    Lane.Put(block, x, 6, Z);
                }
            }
            Rest(beats);
        }
        Rest(1);
        Lane.GravityGate(Z, 7);
        Lane.GravityGate(Z + 1, 6);
        Lane.Box(block, Lane.Left, Lane.Right, 8, 8, z0, Z + 8);
        return Rest(4);
    }

    /// <summary>Decorations along both edges, every <paramref name="step"/> units of the lane.</summary>
    public Course Edges(byte block, int offset, int step)
    {
        Lane.Edges(block, offset, Length, step);
        return this;
    }

    /// <summary>Crystals scattered where they touch nothing: glowing looks, no collision.</summary>
    public Course Glow(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var (x, z) = (Pick(-9, 9), Next(5, Length - 5));
            if (!Lane.Has(x, 0, z))
            {
                Lane.Put(Crystals, x, 0, z);
            }
        }
        return this;
    }

    public Level Finish() => Lane.Finish();
}
