
/*
 * Checks PreferenceStore when frame-end flushes hand their writes to the background. The tests
 * call WaitForBackgroundWrite before reading the file, since until then a write may be unfinished,
 * and read it through a second store so that values in memory cannot hide a missing write.
 */
namespace HarborRoll.Engine.Tests.Storage;

public sealed class BackgroundPrefsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "harborroll-prefs-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private int GemsOnDisk() => PreferenceStore.Open(dir).GetInt("gem");

    [Fact]
    public void FrameEndWritesReachTheFileInOrderAndTheLastOneWins()
    {
        var store = PreferenceStore.Open(dir);
        store.WriteInBackground = true;
        for (int gem = 1; gem <= 20; gem++)
        {
            store.SetInt("gem", gem);
            store.SetString("ball" + gem, "isAvailable");
            store.FlushAtFrameEnd();
            // Clean here means handed over, not yet on disk.
            Assert.False(store.IsDirty);
        }
        store.WaitForBackgroundWrite();
        var again = PreferenceStore.Open(dir);
        Assert.Equal(20, again.GetInt("gem"));
        Assert.Equal("isAvailable", again.GetString("ball20"));
        // A leftover temporary file would mean that a write stopped before its replace step.
        Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName + ".tmp")));
    }

    [Fact]
    public void AFailedBackgroundWriteIsReportedOnTheMainThreadAndTriedAgain()
    {
        var store = PreferenceStore.Open(dir);
        store.WriteInBackground = true;
        store.SetInt("gem", 5);
        store.FlushAtFrameEnd();
        store.WaitForBackgroundWrite();
        Assert.Equal(5, GemsOnDisk());

        // The hook runs before the old file is replaced, so the failed write leaves 5 on disk.
        store.BeforeReplace = () => throw new IOException("disk full");
        store.SetInt("gem", 6);
        using var log = Log.Capture();
        store.FlushAtFrameEnd();
        store.WaitForBackgroundWrite();
        // The failure stays unlogged until the main thread's next flush.
        Assert.Empty(log.Lines);
        Assert.Equal(5, GemsOnDisk());

        // The next frame end reports it, once, and queues the values again.
        store.FlushAtFrameEnd();
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("disk full", error.Message, StringComparison.Ordinal);
        store.WaitForBackgroundWrite();
        store.FlushAtFrameEnd();
        store.WaitForBackgroundWrite();
        // The retry has failed too by now, yet the log still holds a single line.
        Assert.Single(log.Lines);

        store.BeforeReplace = null;
        // Nothing was set again, so the 6 can only come from the values queued after the failure.
        store.FlushAtFrameEnd();
        store.WaitForBackgroundWrite();
        Assert.Equal(6, GemsOnDisk());
    }

    [Fact]
    public void TheQuitFlushWaitsForTheBackgroundAndWritesTheLatestValues()
    {
        var store = PreferenceStore.Open(dir);
        store.WriteInBackground = true;
        store.SetInt("gem", 1);
        store.FlushAtFrameEnd();
        store.SetInt("gem", 2);
        // Without waiting, the older write of 1 could land after this one and replace the 2.
        Assert.True(store.Flush());
        Assert.Equal(2, GemsOnDisk());
        Assert.False(store.IsDirty);
    }
}
