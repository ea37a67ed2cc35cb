using System.Collections;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>The fade of the music at the end of an attempt, shared by the play flow of levels and the tutorial's.</summary>
public static class MusicFade
{
    /// <summary>
    /// From the music's volume now down to nothing over <paramref name="duration"/> seconds of game time, then the
    /// music stops. The next <c>PlayMusic</c> puts the settings' volume back.
    /// </summary>
    public static IEnumerator Out(float duration)
    {
        var music = AudioManager.Instance?.musicSource;
        if (music is null)
        {
            yield break;
        }
        var start = Time.time;
        var from = music.volume;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (music.volume > 0.05f)
            {
                music.volume = Mathf.Lerp(from, 0f, (Time.time - start) / duration);
            }
            else
            {
                music.volume = 0f;
                music.Stop();
                yield break;
            }
        }
    }
}
