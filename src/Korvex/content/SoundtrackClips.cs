using Korvex.Engine.Audio;

namespace Korvex;

/// <summary>The sounds of one soundtrack: its looping music and its win and lose jingles.</summary>
public sealed record SoundtrackClips(byte id, string key, AudioClip music, AudioClip winSfx, AudioClip loseSfx);
