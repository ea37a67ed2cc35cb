using System.Collections;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>Leaves the splash scene for the next scene of the build order after <see cref="delay"/> seconds.</summary>
public sealed class SplashTransition : Component
{
    public float delay = 2f;

    protected override void Start() => StartRoutine(LoadAfterDelay());

    private IEnumerator LoadAfterDelay()
    {
        yield return new WaitForSeconds(delay);
        LoadGameScene();
    }

    public void LoadGameScene() => SceneManager.LoadSceneAsync(1);
}
