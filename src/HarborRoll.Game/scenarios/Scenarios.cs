/*
 * Holds the table of scripted play-throughs, looked up by name without regard to case, and the one
 * script in it. The script is an iterator that the runner advances: each yielded wait hands
 * control back to the game, and a wait that times out ends the script, so later lines may rely on
 * its condition. Checks only record failures and let the script go on. The helpers act on the live
 * scene, finding a button by object name and moving the ball.
 */
using System.Collections;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Level;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Scenarios;

/// <summary>The scenarios the behaviour tests play and <c>--test NAME</c> shows in the window.</summary>
public static class Scenarios
{
    /// <summary>
    /// Level n is played in scene n + 1, so level 1 is scene 2.
    /// </summary>
    private const int LevelOneScene = 2;

    public static IReadOnlyList<Scenario> All { get; } =
    [
        new("lose-every-life-and-continue",
            "level 1: the ball is thrown into the sea five times, the continue offer opens, Continue buys two lives for 20 gems and play goes on",
            LevelOneScene, LoseEveryLifeAndContinue),
    ];

    /// <summary>The scenario of that name (any case), or null.</summary>
    public static Scenario? Find(string name) => All.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    private static IEnumerator LoseEveryLifeAndContinue(ScenarioRunner run)
    {
        GameManager? gm = null;
        // The condition itself fills gm, and the script resumes only once it held, so the two
        // null-forgiving reads below are sound.
        yield return run.WaitUntil(() => (gm = SceneManager.FindComponent<GameManager>()) is { player: not null }, 5, "the level manager and its ball are there");
        var manager = gm!;
        var ball = manager.player!;
        // A known balance makes the price check below exact: 25 less a price of 20 leaves 5.
        Prefs.SetInt("gem", 25);
        yield return Wait.Seconds(1);
        int lives = GameManager.lifeInt;
        run.Check(lives == 5, $"the level starts with 5 lives (has {lives})");
        for (int life = 1; life <= 5; life++)
        {
            yield return run.WaitUntil(() => manager.canFollow, 5, $"the ball is in play before throw {life}");
            yield return Wait.Seconds(0.5f);
            ThrowIntoTheSea(ball, manager);
            // Read before yielding again, so the throw cannot have cost its life yet.
            int before = GameManager.lifeInt;
            yield return run.WaitUntil(() => GameManager.lifeInt < before, 5, $"throw {life} costs a life");
            run.Check(GameManager.lifeInt == 5 - life, $"{5 - life} lives left after throw {life} (has {GameManager.lifeInt})");
        }
        yield return run.WaitUntil(() => manager.askingPopUp is { ActiveSelf: true }, 5, "the continue offer opens once the lives are gone");
        yield return Wait.Seconds(1);
        var button = Descendant(manager.askingPopUp!, "ContinueButton")?.GetComponent<Button>();
        run.Check(button != null, "the continue offer has its Continue button");
        // A failed check does not stop the script, so it must end here itself before using the
        // button.
        if (button == null)
        {
            yield break;
        }
        // Pressed and released over the button, as a click does.
        button.Press();
        yield return Wait.Seconds(0.15f);
        button.Release(click: true);
        yield return Wait.Frame;
        run.Check(!manager.askingPopUp!.ActiveSelf, "Continue closes the offer");
        run.Check(GameManager.lifeInt == GameManager.LivesAfterContinue, $"Continue gives {GameManager.LivesAfterContinue} lives (has {GameManager.lifeInt})");
        run.Check(Prefs.GetInt("gem", 0) == 25 - GameManager.ContinuePrice, $"Continue costs {GameManager.ContinuePrice} gems (has {Prefs.GetInt("gem", 0)} of 25)");
        yield return run.WaitUntil(() => manager.canFollow, 5, "play goes on after Continue");
        yield return Wait.Seconds(2);
        // The height test also catches a ball that is already falling but has not yet cost a life.
        run.Check(GameManager.lifeInt == GameManager.LivesAfterContinue && ball.Transform.Position.Y > -0.5f, "the ball is still in play two seconds later");
    }

    /// <summary>
    /// Searches depth first and returns the first exact match, or null; the root's own name is not
    /// tested.
    /// </summary>
    private static SceneObject? Descendant(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
            if (Descendant(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Lifts the ball well out to the side of the course, over open sea, and lets it drop.</summary>
    private static void ThrowIntoTheSea(SceneObject ball, GameManager manager)
    {
        var side = manager.camHolder?.Transform.Right ?? Vector3.UnitX;
        side.Y = 0f;
        // Normalizing a near-zero vector would give unusable numbers, so a sideways direction that
        // vanishes once flattened falls back to the X axis.
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        ball.Transform.Position += side * 25f + new Vector3(0f, 2f, 0f);
        if (ball.GetComponent<RigidBody>() is { } body)
        {
            // Without this the ball would keep its rolling speed and drift as it drops.
            body.Velocity = Vector3.Zero;
        }
    }
}
