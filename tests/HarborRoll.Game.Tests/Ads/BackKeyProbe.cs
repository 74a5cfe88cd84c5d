using HarborRoll.Engine;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>A component that counts the back-key presses and clicks the game sees.</summary>
public sealed class BackKeyProbe : Component
{
    public int BackPresses { get; private set; }

    public int PointerPresses { get; private set; }

    protected override void OnUpdate(float deltaTime)
    {
        if (Input.BackKeyDown)
        {
            BackPresses++;
        }
        if (EngineRuntime.Current.Input.PointerPressedThisFrame)
        {
            PointerPresses++;
        }
    }
}
