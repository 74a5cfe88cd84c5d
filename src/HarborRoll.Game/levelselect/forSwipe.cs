using System.Collections;
using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Game.LevelSelect;

/// <summary>
/// Turns a horizontal one-finger swipe (on the desktop, a left-button drag) into one page step of the
/// level strip: rightward shows earlier levels, leftward later ones. Each touch steps at most once.
/// </summary>
#pragma warning disable IDE1006 // class name shared with scene data
public sealed class forSwipe : Component
#pragma warning restore IDE1006
{
    private Vector3 startPos;
    private float minSwipeDistX;
    private bool isTouch;

    /// <summary>Horizontal pixels a touch must exceed to count as a swipe.</summary>
    public float MinSwipeDistance => minSwipeDistX;

    protected override void OnStart()
    {
        minSwipeDistX = Input.ScreenWidth / 6;
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (Input.TouchCount == 0)
        {
            return;
        }
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                startPos = new Vector3(touch.Position.X, touch.Position.Y, 0f);
                break;
            case TouchPhase.Moved:
                float dx = touch.Position.X - startPos.X;
                if (MathF.Abs(dx) > minSwipeDistX && !isTouch)
                {
                    isTouch = true;
                    StartRoutine(dx > 0f ? Right() : Left());
                }
                break;
            case TouchPhase.Ended:
                isTouch = false;
                break;
            default:
                break;
        }
    }

    private IEnumerator Right()
    {
        yield return Wait.Seconds(0f);
        Log.Info("Right");
        SceneManager.FindComponent<LevelChoose>()?.touchPrevios();
    }

    private IEnumerator Left()
    {
        yield return Wait.Seconds(0f);
        Log.Info("Left");
        SceneManager.FindComponent<LevelChoose>()?.touchNext();
    }
}
