/*
 * Turns each entry of Styles into sound: RenderLoop and RenderLoopWav make the music, RenderWin
 * and RenderLose the jingles. A render creates its own MixBuffer, lets the style's score or
 * instruments write notes into it through Synth, then calls one of the buffer's finishing methods.
 * Scores place notes in seconds counted from Beat, and pitch them in MIDI numbers counted from
 * root. Renders only read Styles and share no buffer, which lets SoundtrackLibrary run them in
 * parallel. That library caches results under the style's key and ContentVersion, so an existing
 * cache hides a changed score until the version is raised.
 */
namespace Korvex;

/// <summary>
/// The scores of the game's soundtracks and their win and lose jingles. Each loop is eight bars
/// with a four-chord progression, so it repeats without a seam and stays pleasant on the tenth lap.
/// </summary>
internal static class SoundtrackComposer
{
    /// <summary>One note of a lead instrument: buffer, start, length (seconds), MIDI note, velocity.</summary>
    public delegate void Lead(MixBuffer b, float start, float dur, float midi, float vel);

    /// <summary>
    /// Chords are semitone offsets from root, a MIDI note, and each chord lasts two bars, so the
    /// eight-bar scores need four of them. Skyline, Frostbite and Canopy index four notes in every
    /// chord; MagmaRun manages with three because it indexes only the first and otherwise loops
    /// over the chord. The echo value counts beats, while room goes to the buffer unchanged. Only
    /// RenderWin reads minor, and only RenderLose plays dark.
    /// </summary>
    public sealed record Style(byte id, string key, float bpm, int root, int[][] chords, Action<MixBuffer, Style> compose, Lead lead, Lead dark, bool minor, float echo, float room)
    {
        /// <summary>
        /// Seconds per beat: 124 bpm gives 60 / 124 = 0.484 s. The scores derive their note times
        /// from it, so a new bpm moves the whole pattern together.
        /// </summary>
        public float Beat => 60f / bpm;

        /// <summary>
        /// Eight bars of four beats are 32 beats, or 15.48 s at 124 bpm. Each score hard-codes the
        /// same eight bars, so the two must change together.
        /// </summary>
        public float LoopSeconds => 32f * Beat;
    }

    /// <summary>
    /// SoundtrackLibrary files tracks by id, where a duplicate would replace the earlier one, and
    /// names clips and cache files by key, so both must be unique; the ids also have to match
    /// SoundtrackCatalogue. Each lambda fixes an instrument's tone and leaves time, pitch and
    /// velocity to the caller. The plucked pair seeds its noise from the start time in
    /// milliseconds: a note at 0.05 s gets seed 50 on every render. Notes struck together share
    /// that seed, but Synth.Pluck mixes in the pitch as well.
    /// </summary>
    public static readonly Style[] Styles =
    [
        new(0, "skyline-drive", 124f, 60, [[0, 4, 7, 11], [7, 11, 14, 17], [9, 12, 16, 19], [5, 9, 12, 16]], Skyline,
            (b, t, d, m, v) => Synth.Saws(b, t, d, m, v * 0.5f, 0.2f, 0.35f, 3, 0.1f, 2600f, 3000f, 0.004f, 0.15f, 0.5f, 0.2f),
            (b, t, d, m, v) => Synth.Saws(b, t, d, m, v * 0.5f, 0f, 0.4f, 2, 0.12f, 500f, 500f, 0.01f, 0.4f, 0.5f, 0.4f), false, 0.75f, 0.6f),
        new(1, "afterglow", 88f, 62, [[0, 4, 7, 11], [-3, 0, 4, 7], [-7, -3, 0, 4], [-5, -1, 2, 7]], Afterglow,
            (b, t, d, m, v) => Synth.Fm(b, t, d, m, v * 0.6f, -0.1f, 0.4f, 1f, 2.2f, 0.25f, 1.2f),
            (b, t, d, m, v) => Synth.Fm(b, t, d, m - 12, v * 0.6f, 0f, 0.5f, 1f, 1.2f, 0.4f, 1.4f), false, 0.5f, 0.9f),
        new(2, "night-circuit", 132f, 53, [[0, 3, 7, 12], [-4, 0, 3, 8], [3, 7, 10, 15], [-2, 2, 5, 10]], NightCircuit,
            (b, t, d, m, v) => Synth.Saws(b, t, d, m, v * 0.45f, -0.25f, 0.5f, 1, 0f, 900f, 2200f, 0.003f, 0.12f, 0.4f, 0.15f, square: true),
            (b, t, d, m, v) => Synth.Saws(b, t, d, m - 12, v * 0.55f, 0f, 0.45f, 2, 0.15f, 300f, 700f, 0.01f, 0.5f, 0.4f, 0.5f), true, 0.68f, 0.5f),
        new(3, "frostbite", 116f, 64, [[0, 3, 7, 10], [-4, 0, 3, 7], [3, 7, 10, 14], [-2, 2, 5, 9]], Frostbite,
            (b, t, d, m, v) => Synth.Fm(b, t, d, m, v * 0.5f, 0.3f, 0.45f, 3.5f, 3f, 0.12f, 0.9f),
            (b, t, d, m, v) => Synth.Fm(b, t, d, m - 12, v * 0.55f, -0.2f, 0.5f, 3.5f, 1.5f, 0.3f, 1.1f), true, 0.77f, 0.8f),
        new(4, "magma-run", 140f, 50, [[0, 7, 12], [-4, 3, 8], [-2, 5, 10], [-5, 2, 7]], MagmaRun,
            (b, t, d, m, v) => Synth.Saws(b, t, d, m, v * 0.42f, 0.1f, 0.25f, 2, 0.15f, 700f, 1600f, 0.003f, 0.2f, 0.6f, 0.12f, square: true, drive: 2.5f),
            (b, t, d, m, v) => Synth.Saws(b, t, d, m - 12, v * 0.5f, 0f, 0.3f, 2, 0.2f, 260f, 500f, 0.01f, 0.4f, 0.5f, 0.4f, drive: 3f), true, 0.64f, 0.5f),
        new(5, "canopy", 104f, 55, [[0, 4, 7, 12], [-3, 0, 4, 9], [-7, -3, 0, 5], [-5, -1, 2, 7]], Canopy,
            (b, t, d, m, v) => Synth.Pluck(b, t, d, m, v * 0.8f, 0.15f, 0.3f, 0.4985f, (uint)(t * 1000f)),
            (b, t, d, m, v) => Synth.Pluck(b, t, d, m - 12, v * 0.8f, -0.1f, 0.35f, 0.496f, (uint)(t * 1000f)), false, 0.58f, 0.7f),
    ];

    public static float[] RenderLoop(Style s)
    {
        var b = new MixBuffer(s.LoopSeconds);
        s.compose(b, s);
        // The first argument is a time tied to the tempo: an echo of 0.75 beats at 124 bpm is
        // 0.363 s. Keep all four arguments equal to those in RenderLoopWav, because
        // SoundtrackLibrary falls back to this method when the WAV cannot be written.
        return b.Finish(s.Beat * s.echo, 0.35f, s.room, 0.17f);
    }

    /// <summary>The loop as a 16-bit stereo WAV image, the same as encoding <see cref="RenderLoop"/>.</summary>
    public static byte[] RenderLoopWav(Style s)
    {
        var b = new MixBuffer(s.LoopSeconds);
        s.compose(b, s);
        return b.FinishWav(s.Beat * s.echo, 0.35f, s.room, 0.17f);
    }

    /// <summary>A rising run up the home chord that lands on a held chord.</summary>
    public static float[] RenderWin(Style s)
    {
        var b = new MixBuffer(3f);
        var third = s.minor ? 3 : 4;
        // In a minor style this is 0, 3, 7, 12, 15, 19; in a major one 4 and 16 replace 3 and 15.
        int[] run = [0, third, 7, 12, third + 12, 19];
        var step = 0.085f;
        for (var i = 0; i < run.Length; i++)
        {
            // Each note is held for 0.1275 s but the next starts after 0.085 s, so the run
            // overlaps into one sweep.
            s.lead(b, 0.05f + (i * step), step * 1.5f, s.root + 12 + run[i], 0.8f);
        }
        // Six steps of 0.085 s put the landing at 0.56 s. The pad below is held for 1 s and
        // released over 0.6 s, so it ends at 2.16 s, inside the 3 s buffer.
        var land = 0.05f + (run.Length * step);
        foreach (var n in new[] { 0, 4, 7, 12 })
        {
            // Even a minor soundtrack wins in major: the lift is the point.
            s.lead(b, land, 0.9f, s.root + 12 + n, 0.55f);
        }
        Synth.Saws(b, land, 1.0f, s.root, 0.25f, 0f, 0.5f, 3, 0.1f, 600f, 400f, 0.02f, 0.5f, 0.7f, 0.6f);
        return b.FinishOneShot(s.Beat * 0.5f, 0.3f, 0.8f, 0.8f);
    }

    /// <summary>A falling, slowing line that sinks below the key.</summary>
    public static float[] RenderLose(Style s)
    {
        var b = new MixBuffer(3f);
        int[] fall = [7, 3, 0, -1, -5];
        var t = 0.05f;
        var step = 0.16f;
        foreach (var n in fall)
        {
            // The hold is taken from the step before it grows, so each note overlaps the next by a
            // fifth of the gap. Gaps widen by 18% each time: 0.16, 0.189, 0.223 s and so on, which
            // makes the line slow down.
            s.dark(b, t, step * 1.2f, s.root + 12 + n, 0.75f);
            t += step;
            step *= 1.18f;
        }
        // The loop leaves t at about 1.19 s, so this note is held until about 2.09 s. Its offsets
        // cancel to the root itself, seven semitones under the last note of the fall.
        s.dark(b, t, 0.9f, s.root + 12 - 12, 0.7f);
        Synth.Kick(b, t, 0.5f, 0.5f, 0.6f);
        return b.FinishOneShot(s.Beat * 0.75f, 0.25f, 0.9f, 0.75f);
    }

    // ----- the six scores -----

    private static void Skyline(MixBuffer b, Style s)
    {
        var q = s.Beat;
        for (var bar = 0; bar < 8; bar++)
        {
            // Integer division gives bars 0 and 1 the first chord and bars 6 and 7 the last, so a
            // fifth chord would never be reached.
            var chord = s.chords[bar / 2];
            var t0 = bar * 4 * q;
            for (var beat = 0; beat < 4; beat++)
            {
                var t = t0 + (beat * q);
                Synth.Kick(b, t, 0.9f);
                if (beat % 2 == 1)
                {
                    Synth.Clap(b, t, 0.45f);
                }
                // The off-beat hat rings longer, 0.12 against 0.035, only on the last beat of
                // every second bar, which marks the coming chord change.
                Synth.Hat(b, t + (q / 2), 0.3f, beat == 3 && bar % 2 == 1 ? 0.12f : 0.035f);
                Synth.Hat(b, t + (q / 4), 0.12f, 0.02f, -0.3f);
            }
            for (var e = 0; e < 8; e++)
            {
                // Eighths alternate between the chord's first note and its octave: with root 60
                // the first bar plays 36, 48, 36, 48.
                var note = s.root - 24 + chord[0] + (e % 2 == 1 ? 12 : 0);
                Synth.Bass(b, t0 + (e * q / 2), q / 2 * 0.8f, note, 0.55f, 0f, 220f, 1200f, 0.12f);
            }
            int[] order = [0, 1, 2, 3, 2, 1, 0, 2];
            for (var sx = 0; sx < 16; sx++)
            {
                // The eight-step order runs twice a bar, and its second pass in odd bars jumps an
                // octave. In bar 1 at sixteenth 10, order gives index 2, the chord gives 7, and
                // the note is 60 + 12 + 7 + 12 = 91.
                var n = s.root + 12 + chord[order[sx % order.Length]] + (sx >= 8 && bar % 2 == 1 ? 12 : 0);
                Synth.Saws(b, t0 + (sx * q / 4), q / 4 * 0.7f, n, 0.16f, sx % 2 == 0 ? -0.35f : 0.35f, 0.4f, 2, 0.06f, 1800f, 3500f, 0.002f, 0.08f, 0.3f, 0.06f);
            }
            if (bar % 2 == 0)
            {
                foreach (var c in chord)
                {
                    // Struck on even bars only, the pad spans both bars of its chord, and its 0.8
                    // s release overlaps the next one. The last pad's release runs past
                    // LoopSeconds; the score does not trim it but leaves those samples to the
                    // MixBuffer.
                    Synth.Saws(b, t0, 8 * q - 0.1f, s.root + c, 0.09f, 0f, 0.6f, 3, 0.15f, 700f, 300f, 0.6f, 0.5f, 0.8f, 0.8f);
                }
            }
        }
        int[] melody = [7, 9, 11, 12, 11, 9, 7, 4];
        for (var i = 0; i < melody.Length; i++)
        {
            // The melody waits for the second half: eight notes two beats apart, from beat 16 to
            // beat 30, where the riser joins the last one.
            s.lead(b, (16 + (i * 2)) * q, q * 1.6f, s.root + 12 + melody[i], 0.5f);
        }
        Synth.Riser(b, 30 * q, 2 * q, 0.25f);
    }

    private static void Afterglow(MixBuffer b, Style s)
    {
        var q = s.Beat;
        // Off-beats fall at 0.58 of a beat instead of 0.5: 0.395 s rather than 0.341 s at 88 bpm.
        // Kick, hat and bass must all use this value or they drift apart.
        var swing = q * 0.58f;
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = s.chords[bar / 2];
            var t0 = bar * 4 * q;
            Synth.Kick(b, t0, 0.8f, 0.8f);
            Synth.Kick(b, t0 + (2 * q) + swing, 0.6f, 0.8f);
            if (bar % 2 == 1)
            {
                Synth.Kick(b, t0 + (3 * q) + swing, 0.45f, 0.8f);
            }
            Synth.Snare(b, t0 + q, 0.35f, 210f, 0.5f, 0.35f);
            Synth.Snare(b, t0 + (3 * q), 0.4f, 210f, 0.5f, 0.35f);
            for (var beat = 0; beat < 4; beat++)
            {
                Synth.Hat(b, t0 + (beat * q), 0.14f, 0.03f, 0.3f);
                Synth.Hat(b, t0 + (beat * q) + swing, 0.2f, 0.04f, 0.3f);
            }
            // Electric-piano comping: on the one and pushed ahead of the three.
            foreach (var c in chord)
            {
                Synth.Fm(b, t0, 1.4f * q, s.root + c, 0.16f, -0.15f, 0.35f, 1f, 1.8f, 0.3f, 1.3f);
                Synth.Fm(b, t0 + (2 * q) - (q / 2), 1.2f * q, s.root + c, 0.12f, 0.15f, 0.35f, 1f, 1.5f, 0.3f, 1.0f);
            }
            Synth.Bass(b, t0, 1.6f * q, s.root - 24 + chord[0], 0.6f, 0f, 160f, 300f, 0.3f);
            // The fifth lands exactly with the second kick of the bar, so move both together.
            Synth.Bass(b, t0 + (2 * q) + swing, 0.9f * q, s.root - 24 + chord[0] + 7, 0.5f, 0f, 160f, 300f, 0.3f);
            Synth.Bass(b, t0 + (3 * q) + swing, 0.4f * q, s.root - 24 + chord[0] + 12, 0.35f, 0f, 160f, 300f, 0.3f);
            if (bar % 2 == 0)
            {
                foreach (var c in chord)
                {
                    Synth.Saws(b, t0, 8 * q - 0.2f, s.root + c - 12, 0.07f, 0f, 0.7f, 3, 0.1f, 500f, 200f, 1.2f, 0.5f, 0.9f, 1.2f);
                }
            }
        }
        int[] line = [16, 14, 11, 9, 11, 14, 7, 9];
        // Beat positions paired by index with the notes above, so both arrays must keep the same
        // length. The second four are the first four plus 16, which places the answer in bars 4
        // and 5.
        float[] when = [1.5f, 3f, 4.5f, 6f, 17.5f, 19f, 20.5f, 22f];
        for (var i = 0; i < line.Length; i++)
        {
            s.lead(b, when[i] * q, q * 1.2f, s.root + line[i], 0.4f);
        }
    }

    private static void NightCircuit(MixBuffer b, Style s)
    {
        var q = s.Beat;
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = s.chords[bar / 2];
            var t0 = bar * 4 * q;
            for (var beat = 0; beat < 4; beat++)
            {
                var t = t0 + (beat * q);
                Synth.Kick(b, t, 0.95f, 1.1f, 0.35f);
                if (beat % 2 == 1)
                {
                    Synth.Clap(b, t, 0.5f, 0.35f);
                }
                for (var x = 0; x < 4; x++)
                {
                    Synth.Hat(b, t + (x * q / 4), x == 2 ? 0.22f : 0.09f, 0.02f, 0.35f);
                }
            }
            // The pulse: sixteenths that duck under every kick.
            for (var sx = 0; sx < 16; sx++)
            {
                // The ducking is done purely by velocity: 0.25 on the sixteenths where a kick
                // falls, 0.5 on the off-beat eighths, 0.62 between. If the kick pattern changes,
                // this has to follow.
                var accent = sx % 4 == 0 ? 0.25f : sx % 2 == 0 ? 0.5f : 0.62f;
                var oct = sx % 8 == 6 ? 12 : 0;
                Synth.Bass(b, t0 + (sx * q / 4), q / 4 * 0.85f, s.root - 24 + chord[0] + oct, accent, 0f, 180f, 1600f, 0.05f, false, 1.2f);
            }
            if (bar % 2 == 0)
            {
                foreach (var c in chord)
                {
                    Synth.Saws(b, t0, 8 * q - 0.1f, s.root + c, 0.07f, 0f, 0.55f, 3, 0.12f, 450f, 250f, 0.8f, 0.5f, 0.8f, 0.8f);
                }
            }
        }
        int[] motif = [12, 15, 19, 17, 15, 12, 10, 12];
        float[] when = [0f, 0.75f, 1.5f, 2.5f, 3f, 3.75f, 4.5f, 6f];
        for (var phrase = 0; phrase < 2; phrase++)
        {
            for (var i = 0; i < motif.Length; i++)
            {
                // The second phrase drops its last four notes by two semitones, so 15, 12, 10, 12
                // becomes 13, 10, 8, 10. The phrases start on beats 8 and 24.
                var shift = phrase == 1 && i >= 4 ? -2 : 0;
                s.lead(b, ((8 + (phrase * 16)) * q) + (when[i] * q), q * 0.6f, s.root + motif[i] + shift, 0.45f);
            }
        }
        Synth.Riser(b, 28 * q, 4 * q, 0.3f);
    }

    private static void Frostbite(MixBuffer b, Style s)
    {
        var q = s.Beat;
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = s.chords[bar / 2];
            var t0 = bar * 4 * q;
            Synth.Kick(b, t0, 0.9f);
            Synth.Kick(b, t0 + (1.5f * q), 0.6f);
            Synth.Kick(b, t0 + (2 * q), 0.85f);
            Synth.Snare(b, t0 + q, 0.5f, 240f, 0.9f, 0.25f);
            Synth.Snare(b, t0 + (3 * q), 0.55f, 240f, 0.9f, 0.25f);
            for (var sx = 0; sx < 16; sx++)
            {
                Synth.Hat(b, t0 + (sx * q / 4), sx % 2 == 0 ? 0.2f : 0.11f, 0.018f, sx % 4 < 2 ? 0.4f : -0.2f);
            }
            for (var e = 0; e < 8; e++)
            {
                // The last eighth of each bar leaps a fifth, leading into the next bar.
                Synth.Bass(b, t0 + (e * q / 2), q / 2 * 0.7f, s.root - 24 + chord[0] + (e == 7 ? 7 : 0), 0.5f, 0f, 200f, 700f, 0.1f, true);
            }
            // Bells climbing the chord in eighths, answered an octave up.
            int[] order = [0, 2, 1, 3, 2, 0, 3, 1];
            for (var e = 0; e < 8; e++)
            {
                // Only the second half of bars 3 and 7 is raised. In bar 3 at e = 4, order gives
                // index 2, the chord gives 3, and the note is 64 + 12 + 3 + 12 = 91.
                var n = s.root + 12 + chord[order[e]] + (bar % 4 == 3 && e >= 4 ? 12 : 0);
                Synth.Fm(b, t0 + (e * q / 2), q * 0.4f, n, 0.15f, e % 2 == 0 ? -0.4f : 0.4f, 0.45f, 3.5f, 2.5f, 0.08f, 0.6f);
            }
            if (bar % 2 == 0)
            {
                foreach (var c in chord)
                {
                    Synth.Saws(b, t0, 8 * q - 0.1f, s.root + c, 0.06f, 0f, 0.7f, 3, 0.2f, 1400f, 400f, 0.9f, 0.5f, 0.7f, 1f);
                }
            }
        }
        int[] line = [19, 17, 15, 14, 15, 10, 12, 7];
        for (var i = 0; i < line.Length; i++)
        {
            s.lead(b, (16 + (i * 2)) * q, q * 1.5f, s.root + line[i], 0.35f);
        }
    }

    private static void MagmaRun(MixBuffer b, Style s)
    {
        var q = s.Beat;
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = s.chords[bar / 2];
            var t0 = bar * 4 * q;
            Synth.Kick(b, t0, 1f, 1.2f, 0.5f);
            Synth.Kick(b, t0 + (0.5f * q), 0.75f, 1.2f, 0.4f);
            Synth.Kick(b, t0 + (2 * q), 0.95f, 1.2f, 0.5f);
            Synth.Kick(b, t0 + (2.75f * q), 0.7f, 1.2f, 0.4f);
            Synth.Snare(b, t0 + q, 0.75f, 170f, 0.8f, 0.45f);
            Synth.Snare(b, t0 + (3 * q), 0.8f, 170f, 0.8f, 0.45f);
            for (var e = 0; e < 8; e++)
            {
                Synth.Hat(b, t0 + (e * q / 2), e % 2 == 0 ? 0.22f : 0.14f, 0.03f, 0.3f);
            }
            if (bar == 7)
            {
                float[] tom = [45f, 43f, 40f, 38f];
                for (var i = 0; i < 4; i++)
                {
                    // The fill takes the last two beats of the loop, half a beat per tom, moving
                    // across the pan from -0.4 to 0.41. Its pitches are absolute MIDI notes and do
                    // not follow root.
                    Synth.Tom(b, t0 + ((2 + (i * 0.5f)) * q), tom[i], 0.7f, -0.4f + (i * 0.27f));
                }
            }
            // The riff: chugging root eighths with a push on the last one.
            for (var e = 0; e < 8; e++)
            {
                // Six root notes, then two steps up: with root 50 the first bar plays 38 six
                // times, then 40 and 41.
                var n = s.root - 12 + chord[0] + (e == 7 ? 3 : e == 6 ? 2 : 0);
                Synth.Bass(b, t0 + (e * q / 2), q / 2 * 0.75f, n, 0.5f, 0f, 240f, 800f, 0.08f, false, 2.5f);
            }
            if (bar % 2 == 0)
            {
                foreach (var c in chord)
                {
                    // The two hits last 1.5 and 2.5 beats, filling the even bar on opposite sides;
                    // the odd bar is left to riff and drums.
                    Synth.Saws(b, t0, 1.5f * q, s.root + c, 0.1f, -0.3f, 0.2f, 2, 0.18f, 900f, 800f, 0.005f, 0.3f, 0.7f, 0.1f, drive: 3f);
                    Synth.Saws(b, t0 + (1.5f * q), 2.5f * q, s.root + c, 0.1f, 0.3f, 0.2f, 2, 0.18f, 900f, 800f, 0.005f, 0.3f, 0.7f, 0.1f, drive: 3f);
                }
            }
        }
        int[] growl = [12, 12, 15, 12, 17, 15, 12, 10];
        for (var phrase = 0; phrase < 2; phrase++)
        {
            for (var i = 0; i < growl.Length; i++)
            {
                // Notes come every three quarters of a beat, so they cross the beat. The second
                // phrase raises its last note from 10 to 12 and thus ends on the root's octave.
                s.lead(b, ((8 + (phrase * 16)) * q) + (i * q * 0.75f), q * 0.6f, s.root + growl[i] + (phrase == 1 && i == 7 ? 2 : 0), 0.5f);
            }
        }
    }

    private static void Canopy(MixBuffer b, Style s)
    {
        var q = s.Beat;
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = s.chords[bar / 2];
            var t0 = bar * 4 * q;
            Synth.Kick(b, t0, 0.6f, 0.7f, 0.3f);
            Synth.Kick(b, t0 + (2.5f * q), 0.45f, 0.7f, 0.3f);
            for (var sx = 0; sx < 16; sx++)
            {
                // A shaker: long soft noise, leaning on the off-sixteenths.
                Synth.Hat(b, t0 + (sx * q / 4), sx % 2 == 1 ? 0.12f : 0.06f, 0.05f, 0.45f);
            }
            Synth.WoodBlock(b, t0 + q, 76f, 0.25f, -0.4f);
            Synth.WoodBlock(b, t0 + (2.75f * q), 81f, 0.2f, -0.4f);
            Synth.WoodBlock(b, t0 + (3 * q), 76f, 0.25f, -0.4f);
            int[] order = [0, 2, 1, 3, 2, 1, 3, 2];
            for (var e = 0; e < 8; e++)
            {
                var n = s.root + 12 + chord[order[e]];
                // The seed runs from 1 to 64 over the loop, so each pluck starts from its own
                // noise yet renders the same each time.
                Synth.Pluck(b, t0 + (e * q / 2), q * 0.9f, n, 0.35f, e % 2 == 0 ? -0.3f : 0.3f, 0.3f, 0.4985f, (uint)((bar * 8) + e + 1));
            }
            Synth.Bass(b, t0, 1.5f * q, s.root - 12 + chord[0], 0.45f, 0f, 150f, 250f, 0.2f);
            Synth.Bass(b, t0 + (2 * q), 1.5f * q, s.root - 12 + chord[0] + 7, 0.4f, 0f, 150f, 250f, 0.2f);
        }
        int[] melody = [19, 17, 16, 14, 16, 12, 14, 11, 12];
        float[] when = [16f, 17f, 17.5f, 18f, 20f, 21f, 24f, 25f, 26f];
        for (var i = 0; i < melody.Length; i++)
        {
            // The melody uses soft FM instead of the style's plucked lead, which would blend into
            // the plucked accompaniment; here that lead is heard only in RenderWin.
            Synth.Fm(b, when[i] * q, q * 0.9f, s.root + 12 + melody[i], 0.18f, 0.2f, 0.5f, 1f, 0.6f, 0.5f, 0.8f);
        }
    }
}
