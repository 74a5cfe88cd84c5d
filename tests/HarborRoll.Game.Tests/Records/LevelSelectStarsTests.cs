using HarborRoll.Engine.UI;
using HarborRoll.Game.LevelSelect;
using HarborRoll.Game.Records;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Records;

/// <summary>The level select with kept records: each open button shows its best stars, locked ones
/// show none, and the star total counts every level's stars beside the unchanged levels counter.</summary>
public sealed class LevelSelectStarsTests
{
    private const string Strip = "/Canvas/Level";

    [Fact]
    public void OpenButtonsShowTheirBestStarsAndTheTotalCountsThemAll()
    {
        string dir = Path.Combine(Path.GetTempPath(), "harborroll-tests", "stars-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"levelReached": 3}""");
        File.WriteAllText(Path.Combine(dir, LevelRecords.FileName),
            """{"levels": {"1": {"bestTime": 15.2, "mostGems": 3, "stars": 2}, "2": {"bestTime": 20, "mostGems": 6, "stars": 3}, "5": {"bestTime": 40, "mostGems": 1, "stars": 1}}}""");
        try
        {
            using var h = new GameHarness(dataDirectory: dir);
            h.Load(1);
            h.Step();

            foreach (var (level, stars) in new[] { (1, 2), (2, 3), (3, 0) })
            {
                var row = At($"{Strip}/{level}/Stars");
                Assert.True(row.ActiveInHierarchy);
                Assert.Equal(stars, row.GetComponent<ButtonStars>()!.StarsShown);
                for (int n = 1; n <= 3; n++)
                {
                    var color = At($"{Strip}/{level}/Stars/Star{n}").GetComponent<Image>()!.IconColor;
                    Assert.Equal(n <= stars ? ButtonStars.EarnedColor : ButtonStars.MissedColor, color);
                }
            }
            // A locked level shows its padlock and no stars, whatever was kept for it.
            Assert.False(At($"{Strip}/5/Stars").ActiveSelf);
            Assert.False(At($"{Strip}/4/Stars").ActiveSelf);

            Assert.Equal("6/126", Text("/Canvas/TopBar/Stars/Count"));
            Assert.Equal("star", At("/Canvas/TopBar/Stars/Icon").GetComponent<Image>()!.Icon);
            Assert.Equal("3/42", Text("/Canvas/TopBar/Progress/Count"));
            Assert.NotEqual("star", At("/Canvas/TopBar/Progress/Icon").GetComponent<Image>()!.Icon);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
