using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>A short hold on a loading screen, then on to the given scene, so the screen is never a dead end.</summary>
public class LoadingScreen : Component
{
    /// <summary>Build index of the scene that follows.</summary>
    public int nextScene;
    /// <summary>How long the loading screen stays, in seconds.</summary>
    [NotNegative]
    public float holdSeconds = 1f;

    protected override void OnStart() => Invoke(nameof(Continue), holdSeconds);

    public void Continue() => World.Scenes.LoadScene(nextScene);
}
