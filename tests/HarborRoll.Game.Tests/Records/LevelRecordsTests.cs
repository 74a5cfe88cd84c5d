using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Game.Records;

namespace HarborRoll.Game.Tests.Records;

/// <summary>
/// The level records: stars per case, records that only rise, the file written and read back, a
/// damaged file set aside with a warning and never written over, values out of range ignored.
/// </summary>
public sealed class LevelRecordsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "harborroll-tests", "records-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, LevelRecords.FileName);

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    // seconds, gems, gems in level, par, stars
    [InlineData(30.0, 3, 5, 18f, 1)]
    [InlineData(30.0, 5, 5, 18f, 2)]
    [InlineData(17.0, 3, 5, 18f, 2)]
    [InlineData(18.0, 5, 5, 18f, 3)]
    [InlineData(18.01, 5, 5, 18f, 2)]
    [InlineData(10.0, 0, 0, 18f, 2)] // no gems to collect: that star cannot be earned
    [InlineData(10.0, 4, 4, 0f, 2)] // no par: nor can that one
    [InlineData(10.0, 0, 0, 0f, 1)]
    public void StarsForARun(double seconds, int gems, int gemsInLevel, float par, int stars) =>
        Assert.Equal(stars, new LevelRun(1, seconds, gems, gemsInLevel, par).Stars);

    public static TheoryData<LevelRecord, LevelRun, LevelRecord, bool> Rises => new()
    {
        // A first finish is a new best.
        { default, new LevelRun(3, 25.5, 2, 4, 20f), new LevelRecord(25.5, 2, 1), true },
        // Slower with fewer gems: nothing moves, no new best.
        { new LevelRecord(19.0, 4, 3), new LevelRun(3, 25.5, 2, 4, 20f), new LevelRecord(19.0, 4, 3), false },
        // Faster but fewer gems: only the time rises.
        { new LevelRecord(25.0, 4, 2), new LevelRun(3, 22.0, 1, 4, 20f), new LevelRecord(22.0, 4, 2), true },
        // Slower but more gems: the gems and the gem star rise, the time stays.
        { new LevelRecord(25.0, 2, 1), new LevelRun(3, 30.0, 4, 4, 20f), new LevelRecord(25.0, 4, 2), true },
        // One run within par, another with every gem: together the record shows all three stars.
        { new LevelRecord(19.0, 3, 2), new LevelRun(3, 40.0, 4, 4, 20f), new LevelRecord(19.0, 4, 3), true },
        // An equal time is no new best.
        { new LevelRecord(22.0, 4, 2), new LevelRun(3, 22.0, 4, 4, 20f), new LevelRecord(22.0, 4, 2), false },
        // Stars once earned stay, even if the par time were made harder later.
        { new LevelRecord(19.0, 4, 3), new LevelRun(3, 19.5, 4, 4, 15f), new LevelRecord(19.0, 4, 3), false },
    };

    [Theory]
    [MemberData(nameof(Rises))]
    public void RecordsOnlyRise(LevelRecord before, LevelRun run, LevelRecord after, bool newBest)
    {
        if (before.Finished)
        {
            File.WriteAllText(Prepare(), string.Create(CultureInfo.InvariantCulture,
                $"{{\"levels\": {{\"3\": {{\"bestTime\": {before.BestSeconds}, \"mostGems\": {before.MostGems}, \"stars\": {before.Stars}}}}}}}"));
        }
        var records = LevelRecords.Open(dir);
        Assert.Equal(before, records.Get(3));
        var outcome = records.Submit(run);
        Assert.Equal(after, outcome.After);
        Assert.Equal(before, outcome.Before);
        Assert.Equal(newBest, outcome.NewBest);
        // What was kept is what the file now holds.
        Assert.Equal(after, LevelRecords.Open(dir).Get(3));
    }

    [Fact]
    public void RecordsAreWrittenThroughATemporaryFileAndReadBack()
    {
        var records = LevelRecords.Open(dir);
        records.Submit(new LevelRun(1, 12.3456, 5, 5, 15f));
        records.Submit(new LevelRun(7, 40.0, 2, 9, 30f));
        Assert.False(File.Exists(FilePath + SafeFile.TempSuffix));
        var again = LevelRecords.Open(dir);
        Assert.Equal(new LevelRecord(12.346, 5, 3), again.Get(1));
        Assert.Equal(new LevelRecord(40.0, 2, 1), again.Get(7));
        Assert.Equal(default, again.Get(2));
        Assert.Equal(4, again.TotalStars(42));
        // Levels past the count are kept but not counted.
        Assert.Equal(3, again.TotalStars(6));
    }

    [Fact]
    public void BackgroundWritesReachTheFileAndAFailureIsReportedAtTheNextSave()
    {
        var records = LevelRecords.Open(dir);
        records.WriteInBackground = true;
        records.Submit(new LevelRun(1, 12.5, 5, 5, 15f));
        Assert.True(records.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Equal(new LevelRecord(12.5, 5, 3), LevelRecords.Open(dir).Get(1));

        // A folder where the file goes: the write fails on the worker and nothing is said there.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        using var log = Log.Capture();
        records.Submit(new LevelRun(2, 30.0, 1, 4, 20f));
        Assert.True(records.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        // The next save reports it once and writes everything again.
        Directory.Delete(FilePath);
        records.Submit(new LevelRun(3, 25.0, 2, 2, 20f));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("records", StringComparison.Ordinal));
        Assert.True(records.WaitForWrites(TimeSpan.FromSeconds(5)));
        var again = LevelRecords.Open(dir);
        Assert.Equal(new LevelRecord(12.5, 5, 3), again.Get(1));
        Assert.Equal(new LevelRecord(30.0, 1, 1), again.Get(2));
        Assert.Equal(new LevelRecord(25.0, 2, 2), again.Get(3));
    }

    [Theory]
    [InlineData("{\"levels\": {\"1\": {\"stars\": 3}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"levels\": [1, 2]}")]
    [InlineData("\u00ff\u00fe not text")]
    public void ADamagedFileIsSetAsideWithAWarningAndNeverWrittenOver(string content)
    {
        byte[] bytes = content.StartsWith('\u00ff') ? [0xFF, 0xFE, 0x20, 0x41] : System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(Prepare(), bytes);
        using var log = Log.Capture();
        var records = LevelRecords.Open(dir);

        Assert.Equal(default, records.Get(1));
        Assert.NotNull(records.Notice);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged", StringComparison.Ordinal));
        string aside = Assert.Single(Directory.GetFiles(dir, LevelRecords.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        // The next finish writes a fresh file; the damaged one stays as it was.
        records.Submit(new LevelRun(1, 20.0, 1, 3, 10f));
        Assert.Equal(new LevelRecord(20.0, 1, 1), LevelRecords.Open(dir).Get(1));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData("\"2\": {\"bestTime\": -4, \"mostGems\": 3, \"stars\": 1}", 2, 0.0, 3, 1)]
    [InlineData("\"2\": {\"bestTime\": 31.5, \"mostGems\": 3, \"stars\": 4}", 2, 31.5, 3, 0)]
    [InlineData("\"2\": {\"bestTime\": 31.5, \"mostGems\": 2.5, \"stars\": 2}", 2, 31.5, 0, 2)]
    [InlineData("\"2\": {\"bestTime\": \"fast\", \"mostGems\": -1, \"stars\": 2}", 2, 0.0, 0, 2)]
    [InlineData("\"2\": {\"bestTime\": 1e9, \"mostGems\": 3, \"stars\": 2.0}", 2, 0.0, 3, 2)]
    public void ValuesOutOfRangeAreIgnoredAndTheRestUsed(string entry, int level, double seconds, int gems, int stars)
    {
        string content = "{\"levels\": {\"1\": {\"bestTime\": 9.5, \"mostGems\": 4, \"stars\": 3}, \"0\": {\"stars\": 3}, \"x\": {}, " + entry + "}}";
        File.WriteAllText(Prepare(), content);
        using var log = Log.Capture();
        var records = LevelRecords.Open(dir);

        Assert.Equal(new LevelRecord(9.5, 4, 3), records.Get(1));
        Assert.Equal(new LevelRecord(seconds, gems, stars), records.Get(level));
        Assert.Equal(default, records.Get(0));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("out of range", StringComparison.Ordinal));
        // The file as it was is kept aside; the one written in its place holds the usable values.
        string aside = Assert.Single(Directory.GetFiles(dir, LevelRecords.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var again = LevelRecords.Open(dir);
        Assert.Equal(new LevelRecord(9.5, 4, 3), again.Get(1));
        Assert.Equal(new LevelRecord(seconds, gems, stars), again.Get(level));
        Assert.Single(Directory.GetFiles(dir, LevelRecords.FileName + ".corrupt-*"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftAsItIsAndNothingIsWritten()
    {
        Directory.CreateDirectory(Prepare());
        using var log = Log.Capture();
        var records = LevelRecords.Open(dir);
        Assert.True(records.InMemoryOnly);
        Assert.NotNull(records.Notice);

        var outcome = records.Submit(new LevelRun(1, 20.0, 1, 3, 10f));
        Assert.True(outcome.NewBest);
        Assert.Equal(new LevelRecord(20.0, 1, 1), records.Get(1));
        Assert.True(Directory.Exists(FilePath));
        Assert.Empty(Directory.GetFiles(dir));
    }

    private string Prepare()
    {
        Directory.CreateDirectory(dir);
        return FilePath;
    }
}
