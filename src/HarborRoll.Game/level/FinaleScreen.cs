using HarborRoll.Engine;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Level;

/// <summary>
/// The closing screen reached after the last level: it plays the win sound once and takes the
/// player back to the home screen from its button or the back key.
/// </summary>
public sealed class FinaleScreen : Component
{
    /// <summary>The home screen's scene number.</summary>
    public const int HomeScene = 0;

    private bool leaving;

    protected override void OnStart()
    {
        SceneManager.FindComponent<SoundManager>()?.gamewin_m();
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (Input.BackKeyDown)
        {
            GoHome();
        }
    }

    /// <summary>Loads the home screen (the button's operation).</summary>
    public void GoHome()
    {
        if (leaving)
        {
            return;
        }
        leaving = true;
        SceneManager.FindComponent<SoundManager>()?.btn_play();
        SceneManager.LoadScene(HomeScene);
    }
}
