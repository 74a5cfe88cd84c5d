/*
 * Checks PreferenceStore with writes made on the calling thread: values read back after reopening,
 * wrong types, damaged files, an interrupted write and the flush done by the frame loop. Each test
 * has its own folder, because the class is built anew per test and names it with a new Guid.
 * Opening a second store on that folder plays the part of a restart.
 */
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "harborroll-prefs-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end without creating the folder; the exception for a missing directory is an
        // IOException and is ignored here.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string PrefsPath => Path.Combine(dir, PreferenceStore.FileName);

    [Fact]
    public void ValuesSurviveARestart()
    {
        var store = PreferenceStore.Open(dir);
        store.SetInt("gem", 25);
        store.SetString("ball3", "isAvailable");
        Assert.True(store.Flush());

        var again = PreferenceStore.Open(dir);
        Assert.Equal(25, again.GetInt("gem"));
        Assert.Equal("isAvailable", again.GetString("ball3"));
        Assert.Equal(1, again.GetInt("levelReached", 1));
        Assert.Equal("", again.GetString("ball9"));
    }

    [Fact]
    public void AWrongTypeReadsAsTheDefault()
    {
        Directory.CreateDirectory(dir);
        // Each value is judged by itself: 4.5 is a number but not a whole one, so it falls back to
        // the caller's 1, while materialInt in the same file still reads as 2.
        File.WriteAllText(PrefsPath, """{ "gem": "lots", "ball1": 3, "levelReached": 4.5, "materialInt": 2 }""");
        var store = PreferenceStore.Open(dir);
        Assert.Equal(0, store.GetInt("gem"));
        Assert.Equal("", store.GetString("ball1"));
        Assert.Equal(1, store.GetInt("levelReached", 1));
        Assert.Equal(2, store.GetInt("materialInt"));
    }

    /// <summary>
    /// Cut-off JSON, plain text, and valid JSON that is a list where an object is needed: all three
    /// count as damaged.
    /// </summary>
    [Theory]
    [InlineData("{ \"gem\": 12, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    public void ACorruptFileIsSetAsideAndTheDefaultsComeBack(string damaged)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsPath, damaged);
        using var log = Log.Capture();
        var store = PreferenceStore.Open(dir);
        Assert.Equal(0, store.GetInt("gem"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged", StringComparison.Ordinal));
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The damaged text is kept byte for byte under another name, so it can still be recovered
        // by hand.
        Assert.Equal(damaged, File.ReadAllText(aside[0]));

        // A fresh write does not touch the kept copy.
        store.SetInt("gem", 1);
        store.Flush();
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Equal(1, PreferenceStore.Open(dir).GetInt("gem"));
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFileWhole()
    {
        var store = PreferenceStore.Open(dir);
        store.SetInt("gem", 5);
        store.Flush();
        string before = File.ReadAllText(PrefsPath);

        store.SetInt("gem", 99);
        // Throws at the last moment before the new file takes the old one's place, as if the power
        // failed there.
        store.BeforeReplace = () => throw new IOException("power cut");
        using (Log.Capture())
        {
            Assert.False(store.Flush());
        }
        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.Equal(5, PreferenceStore.Open(dir).GetInt("gem"));
        // The store must stay dirty after a failed write, or the 99 would be lost: the second
        // Flush succeeds without another SetInt.
        Assert.True(store.IsDirty);

        store.BeforeReplace = null;
        Assert.True(store.Flush());
        Assert.Equal(99, PreferenceStore.Open(dir).GetInt("gem"));
    }

    [Fact]
    public void TheFrameLoopWritesChangesAtTheEndOfTheFrame()
    {
        using var content = new TestContent(("One", """{ "objects": [] }"""));
        using (var host = content.Host(withData: true))
        {
            host.Start(0);
            Prefs.SetInt("levelfails", 3);
            // Setting a value touches memory only; the file appears when the frame ends.
            Assert.False(File.Exists(Path.Combine(content.Data, PreferenceStore.FileName)));
            host.Step();
            // Read while the host is still alive, so the value was written by Step and not by
            // disposing the host.
            Assert.Equal(3, PreferenceStore.Open(content.Data).GetInt("levelfails"));
        }
    }
}
