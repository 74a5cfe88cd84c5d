/*
 * Checks what PreferenceStore and SafeFile do when prefs.json is damaged, unreadable or not a
 * regular file. Each test puts something at PrefsPath in a temporary folder, opens a store on that
 * folder, then checks the values, the captured warnings and what is left on disk. xUnit builds a
 * new instance for each case, so cases share neither folder nor log capture. The fault hooks on
 * SafeFile are static and outlive an instance, so Dispose clears them. The fifo and /dev cases
 * need a Unix-like system.
 */
using System.Diagnostics;
using System.Text;

namespace HarborRoll.Engine.Tests.Storage;

/// <summary>Saves that cannot be used are never written over, never hang or crash the start, and
/// writes never go through a planted link.</summary>
public sealed class SafeSaveTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "harborroll-safe-tests", Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = Log.Capture();

    public SafeSaveTests()
    {
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// The hooks go first, since a later test would otherwise meet a fault it never asked for. An
    /// IOException from the delete is swallowed: a leftover folder does not fail the test, and its
    /// random name keeps it out of later runs.
    /// </summary>
    public void Dispose()
    {
        SafeFile.ReadFault = null;
        SafeFile.SetAsideFault = null;
        log.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string PrefsPath => Path.Combine(dir, PreferenceStore.FileName);

    /// <summary>
    /// Filtered again on each access, so it shows what has been logged up to that moment.
    /// </summary>
    private string[] Warnings => log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToArray();

    /// <summary>
    /// The exit code is asserted so that a failed mkfifo shows up here, not as a puzzling result in
    /// the test that needs the fifo.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts the fixture in place of prefs.json.</summary>
    private void Plant(string fixture)
    {
        switch (fixture)
        {
            case "damaged":
                File.WriteAllText(PrefsPath, "{ \"gem\": 41, ");
                break;
            case "invalid utf-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is a plain "(" and not a
                // continuation byte. The JSON around the pair is complete, so the encoding is the
                // one thing wrong.
                File.WriteAllBytes(PrefsPath, [.. "{ \"gem\": 41, \"name\": \""u8, 0xC3, 0x28, .. "\" }"u8]);
                break;
            case "oversized":
                // The JSON is valid and 13 bytes long; the spaces after it bring the file to
                // MaxBytes + 13, so only its size can rule it out.
                File.WriteAllText(PrefsPath, "{ \"gem\": 41 }" + new string(' ', SafeFile.MaxBytes));
                break;
            case "unreadable":
                File.WriteAllText(PrefsPath, "{ \"gem\": 41 }");
                // The file itself is good. The hook answers for this path alone and returns null,
                // meaning no fault, for others.
                SafeFile.ReadFault = p => p == PrefsPath ? new UnauthorizedAccessException("Permission denied") : null;
                break;
            case "damaged, cannot be set aside":
                File.WriteAllText(PrefsPath, "{ \"gem\": 41, ");
                SafeFile.SetAsideFault = p => p == PrefsPath ? new IOException("Read-only file system") : null;
                break;
            case "folder":
                Directory.CreateDirectory(PrefsPath);
                break;
            case "fifo":
                MakeFifo(PrefsPath);
                break;
            case "link to /dev/zero":
                // /dev/zero never reaches an end, so reading it to the end would not finish.
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                break;
            default:
                throw new ArgumentException(fixture);
        }
    }

    /// <summary>What is at the path: a link, a folder, something that is not a file, or a file's bytes.</summary>
    private static string Describe(string path)
    {
        // The link test has to come first, because Directory.Exists and an ordinary read would
        // both follow the link and describe its target.
        if (new FileInfo(path).LinkTarget is { } target)
        {
            return "link to " + target;
        }
        if (Directory.Exists(path))
        {
            return "folder";
        }
        // Four times the normal limit lets the "oversized" fixture be read whole, so its bytes are
        // compared and not just its state.
        var read = SafeFile.Read(path, 4 * SafeFile.MaxBytes);
        return read.State == SafeFileState.Read ? Convert.ToBase64String(read.Bytes!) : read.State.ToString();
    }

    /// <summary>
    /// With setAside true, the old file must move to a .corrupt-* name and a new save take its
    /// place. With false, the path must stay as it was and the store keeps its values in memory
    /// only.
    /// </summary>
    [Theory]
    [InlineData("damaged", true)]
    [InlineData("invalid utf-8", true)]
    [InlineData("oversized", true)]
    [InlineData("unreadable", false)]
    [InlineData("damaged, cannot be set aside", false)]
    [InlineData("folder", false)]
    [InlineData("fifo", false)]
    [InlineData("link to /dev/zero", false)]
    public async Task ASaveTheGameCannotUseIsSetAsideOrLeftAloneAndNeverWrittenOver(string fixture, bool setAside)
    {
        Plant(fixture);
        // Taken before the store opens, so the later comparisons are against the untouched
        // fixture.
        string before = Describe(PrefsPath);

        // A hang (a fifo opened for reading waits for a writer) fails the test instead of stalling it.
        var store = await Task.Run(() => PreferenceStore.Open(dir)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, store.GetInt("gem"));
        Assert.Single(Warnings);
        Assert.NotNull(store.Notice);
        Assert.Equal(!setAside, store.InMemoryOnly);
        store.SetInt("gem", 7);
        // Flush reports true in the in-memory cases too, although the checks below show that
        // nothing at the path changed.
        Assert.True(store.Flush());

        var asides = Directory.GetFileSystemEntries(dir, PreferenceStore.FileName + ".corrupt-*");
        if (setAside)
        {
            Assert.Equal(before, Describe(Assert.Single(asides)));
            // A second store can only get the 7 from disk, which proves the flush reached the
            // file.
            Assert.Equal(7, PreferenceStore.Open(dir).GetInt("gem"));
        }
        else
        {
            Assert.Empty(asides);
            Assert.Equal(before, Describe(PrefsPath));
            Assert.Equal(7, store.GetInt("gem"));
        }
        Assert.False(File.Exists(PrefsPath + SafeFile.TempSuffix));
    }

    [Fact]
    public void DamagedSavesSetAsideWithinOneSecondKeepEveryCopy()
    {
        for (int i = 0; i < 4; i++)
        {
            // The missing closing brace makes each file damaged, and the digit makes each one
            // different. If two set-aside copies got the same name, one digit would be missing
            // from the list below.
            File.WriteAllText(PrefsPath, "{ \"gem\": " + i);
            PreferenceStore.Open(dir);
        }
        // GetFiles promises no order, hence the sort before comparing.
        var kept = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["{ \"gem\": 0", "{ \"gem\": 1", "{ \"gem\": 2", "{ \"gem\": 3"], kept);
    }

    /// <summary>
    /// What counts is the value, not the spelling: 4.1e1 is 4.1 x 10 = 41. Such a file is sound, so
    /// there is no warning and no set-aside copy.
    /// </summary>
    [Theory]
    [InlineData("41.0", 41)]
    [InlineData("4.1e1", 41)]
    [InlineData("-2.0", -2)]
    public void AWholeNumberWrittenWithAPointReadsAsThatInteger(string number, int value)
    {
        File.WriteAllText(PrefsPath, $$"""{ "gem": {{number}} }""");
        var store = PreferenceStore.Open(dir);
        Assert.Equal(value, store.GetInt("gem"));
        Assert.Empty(Warnings);
        Assert.False(store.InMemoryOnly);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    /// <summary>
    /// A fraction, a boolean, an array and 2^32, which is past int.MaxValue (2147483647) and would
    /// wrap to 0 in an unchecked cast. Only the bad entry is dropped, so levelReached falls back to
    /// the default passed in.
    /// </summary>
    [Theory]
    [InlineData("4.5")]
    [InlineData("true")]
    [InlineData("[1]")]
    [InlineData("4294967296")]
    public void AValueTheGameCannotUseSetsTheFileAsideAndTheRestIsKept(string value)
    {
        string text = $$"""{ "gem": 41, "levelReached": {{value}}, "ball2": "isAvailable" }""";
        File.WriteAllText(PrefsPath, text);
        var store = PreferenceStore.Open(dir);
        Assert.Equal(41, store.GetInt("gem"));
        Assert.Equal("isAvailable", store.GetString("ball2"));
        Assert.Equal(1, store.GetInt("levelReached", 1));
        Assert.Contains("levelReached", Assert.Single(Warnings), StringComparison.Ordinal);
        // The copy holds the full original text, so the rejected value can still be found there.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"))));

        // The next save writes what was usable.
        Assert.True(store.Flush());
        // Nothing was set before the flush, so these values show that the store writes its usable
        // entries even without a change by the caller.
        var again = PreferenceStore.Open(dir);
        Assert.Equal(41, again.GetInt("gem"));
        Assert.Equal("isAvailable", again.GetString("ball2"));
    }

    [Fact]
    public void APlantedTempLinkIsReplacedAndWhatItPointsToIsUntouched()
    {
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The store opens before the link is planted, because opening clears a leftover temp file
        // and the flush would then never meet the link.
        var store = PreferenceStore.Open(dir);
        File.CreateSymbolicLink(PrefsPath + SafeFile.TempSuffix, victim);
        store.SetInt("gem", 9);
        Assert.True(store.Flush());
        Assert.Equal("keep me", File.ReadAllText(victim));
        // Had the link itself been renamed into place, prefs.json would now be a link to the
        // victim.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(9, PreferenceStore.Open(dir).GetInt("gem"));
        Assert.False(File.Exists(PrefsPath + SafeFile.TempSuffix));
    }

    [Fact]
    public void ATempFileLeftByAKilledRunIsRemovedAtStartAndTheSaveKept()
    {
        File.WriteAllText(PrefsPath, "{ \"gem\": 5 }");
        // The leftover is cut short and holds a different number, so reading 5 shows that the temp
        // file was not used.
        File.WriteAllText(PrefsPath + SafeFile.TempSuffix, "{ \"gem\": 6");
        var store = PreferenceStore.Open(dir);
        Assert.Equal(5, store.GetInt("gem"));
        Assert.False(File.Exists(PrefsPath + SafeFile.TempSuffix));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void ReadsTakeRegularFilesUpToTheLimit()
    {
        string path = Path.Combine(dir, "f");
        File.WriteAllText(path, "abc");
        Assert.Equal("abc", Encoding.UTF8.GetString(SafeFile.Read(path).Bytes!));
        // The limit is inclusive: three bytes are too many for 2 but pass with 3.
        Assert.Equal(SafeFileState.TooLarge, SafeFile.Read(path, maxBytes: 2).State);
        Assert.Equal(SafeFileState.Read, SafeFile.Read(path, maxBytes: 3).State);
        Assert.Equal(SafeFileState.Missing, SafeFile.Read(Path.Combine(dir, "none")).State);
        // A link whose target does not exist counts as Missing, the same as no entry at all.
        File.CreateSymbolicLink(Path.Combine(dir, "dangling"), Path.Combine(dir, "none"));
        Assert.Equal(SafeFileState.Missing, SafeFile.Read(Path.Combine(dir, "dangling")).State);
        Assert.Equal(SafeFileState.NotRegular, SafeFile.Read("/dev/urandom").State);
    }
}
