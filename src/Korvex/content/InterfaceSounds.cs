/*
 * Synthesises short interface sounds as sample arrays. Each method layers Synth notes in a fresh
 * MixBuffer, then FinishOneShot adds echo and room, trims the silent end and scales to the peak
 * given last. That call must come last, since it may hand the buffer's memory on.
 */
namespace Korvex;

/// <summary>The gem sparkle and the interface's hover and press sounds: short, soft, never tiring.</summary>
internal static class InterfaceSounds
{
    public static float[] Gem()
    {
        var b = new MixBuffer(1.5f);
        Synth.Fm(b, 0f, 0.08f, 88f, 0.6f, -0.2f, 0.5f, 3.5f, 1.6f, 0.05f, 0.25f, 0.1f);
        Synth.Fm(b, 0.07f, 0.2f, 95f, 0.7f, 0.2f, 0.5f, 3.5f, 1.6f, 0.06f, 0.35f, 0.15f);
        return b.FinishOneShot(0.11f, 0.3f, 0.4f, 0.6f);
    }

    public static float[] HoverLow()
    {
        var b = new MixBuffer(0.4f);
        Synth.Fm(b, 0f, 0.02f, 84f, 0.5f, 0f, 0f, 1f, 0.4f, 0.01f, 0.025f, 0.02f);
        // Zero echo and room skip both effects, keeping the tick dry.
        return b.FinishOneShot(0f, 0f, 0f, 0.35f);
    }

    public static float[] HoverHigh()
    {
        var b = new MixBuffer(0.4f);
        Synth.Fm(b, 0f, 0.02f, 88f, 0.5f, 0f, 0f, 1f, 0.4f, 0.01f, 0.022f, 0.02f);
        return b.FinishOneShot(0f, 0f, 0f, 0.32f);
    }

    public static float[] Press()
    {
        var b = new MixBuffer(0.6f);
        Synth.WoodBlock(b, 0f, 79f, 0.5f, 0f);
        Synth.Fm(b, 0.012f, 0.05f, 91f, 0.35f, 0f, 0.2f, 2f, 1f, 0.02f, 0.06f, 0.04f);
        return b.FinishOneShot(0f, 0f, 0.2f, 0.5f);
    }
}
