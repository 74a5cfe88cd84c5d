using HarborRoll.Engine;
using HarborRoll.Game.LevelSelect;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.LevelSelect;

/// <summary>A stored "levelReached" outside 1..42 (an old or hand-edited store) still opens level 1 and
/// never more levels than there are; the stored value is left as it is.</summary>
public sealed class ProgressBoundsTests
{
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(42, 42)]
    [InlineData(43, 42)]
    [InlineData(int.MaxValue, 42)]
    public void ButtonsAndLabelHoldTheStoredProgressWithinOneAndTheLevelCount(int? stored, int open)
    {
        using var h = new GameHarness();
        h.Load(0);
        if (stored is { } s)
        {
            Prefs.SetInt("levelReached", s);
        }
        h.Load(1);
        h.Step(3);

        Assert.Equal($"{open}/42", Text("/Canvas/TopBar/Progress/Count"));
        var opened = Enumerable.Range(1, 42).Where(n => At("/Canvas/Level/" + n).GetComponent<LevelPick>()!.IsAvailable);
        Assert.Equal(Enumerable.Range(1, open), opened);
        Assert.Equal(stored ?? -1, Prefs.GetInt("levelReached", -1));

        // Level 1 is open whatever was stored: its button starts it.
        Click("/Canvas/Level/1");
        h.Step();
        Assert.Equal("Lv 1", SceneManager.ActiveScene!.Name);
    }
}
