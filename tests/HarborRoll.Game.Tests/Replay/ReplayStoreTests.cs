/*
 * Checks that a replay store keeps the fastest run of each level, in memory and in files that a
 * later store can read. Tests build synthetic tracks with Run, pass them to Offer and read them
 * back through Best or BestFor. Opening a second store on the same folder stands for a restart.
 * xUnit creates a new instance of the class for each test case, so the constructor and Dispose
 * give each case its own temporary folder.
 */
using System.Numerics;
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Tests.Replay;

public sealed class ReplayStoreTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));

    public ReplayStoreTests()
    {
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        // A file still in use makes the delete throw IOException. Swallowing it keeps clean-up
        // from failing a test that has passed.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Builds a finished track whose step i lies at x = i, so a position shows which step it came
    /// from. It adds one step more than the clock counts: Run(3, 900) records 901 steps with
    /// ClockSteps 900.
    /// </summary>
    private static RunTrack Run(int level, int clockSteps, ulong hash = 1)
    {
        var t = new RunTrack(8, 2);
        t.Begin(level, hash, ControlScheme.Buttons);
        for (int i = 0; i < clockSteps + 1; i++)
        {
            t.AddStep(default, new Vector3(i, 0.5f, 0f));
        }
        t.ClockSteps = clockSteps;
        t.Finished = true;
        return t;
    }

    private string Folder => Path.Combine(data, ReplayStore.FolderName);

    [Fact]
    public void Only_a_faster_run_replaces_the_kept_one_and_it_survives_a_restart()
    {
        var store = ReplayStore.Open(data);
        Assert.True(store.Offer(Run(3, 900)));
        Assert.False(store.Offer(Run(3, 950)));
        // An equal time is refused too, so a tie keeps the run already stored.
        Assert.False(store.Offer(Run(3, 900)));
        Assert.True(store.Offer(Run(3, 880)));

        var again = ReplayStore.Open(data);
        Assert.True(again.Has(3));
        Assert.Equal(880, again.Best(3)!.ClockSteps);
        Assert.False(again.Has(4));
        Assert.Null(again.Best(4));
    }

    [Fact]
    public void The_kept_run_is_a_copy_of_its_own_length_so_the_recording_buffers_can_go_on()
    {
        var store = ReplayStore.InMemory();
        var run = Run(3, 900);
        run.AddEvent(new ReplayEvent(5, ReplayEventKind.Pause, false, Vector3.One));
        // Taken before the offer, these bytes are the reference for both later comparisons.
        // Comparing serialized bytes covers the event as well as the steps.
        byte[] asRecorded = ReplayFile.Write(run);
        Assert.True(store.Offer(run));
        var kept = store.Best(3)!;
        Assert.NotSame(run, kept);
        Assert.Equal(asRecorded, ReplayFile.Write(kept));
        Assert.Equal(901, kept.Inputs.Length);

        // The recorder starts the next level in the same buffers: the kept run does not change.
        run.Begin(4, 1, ControlScheme.Buttons);
        run.AddStep(default, new Vector3(-7f, 0f, 0f));
        Assert.Equal(asRecorded, ReplayFile.Write(kept));
        // Positions count from the first added step as 1: the sixth call of AddStep had i = 5,
        // hence x = 5.
        Assert.Equal(new Vector3(5f, 0.5f, 0f), kept.PositionAt(6));
    }

    [Fact]
    public void A_run_of_an_earlier_version_of_the_level_is_not_shown_and_gives_way_to_any_run()
    {
        var store = ReplayStore.Open(data);
        store.Offer(Run(5, 600, hash: 1));

        Assert.Null(store.BestFor(5, contentHash: 2));
        // 700 is slower than the stored 600 but is accepted, because times are compared only
        // between runs with the same content hash.
        Assert.True(store.Offer(Run(5, 700, hash: 2)));
        Assert.Equal(700, store.BestFor(5, 2)!.ClockSteps);
    }

    [Fact]
    public void Only_the_level_last_asked_for_stays_in_memory_and_the_others_are_read_again_from_their_files()
    {
        var store = ReplayStore.Open(data);
        for (int level = 1; level <= 5; level++)
        {
            Assert.True(store.Offer(Run(level, 100 + level)));
        }
        Assert.Equal(1, store.LoadedCount);

        Assert.Equal(102, store.Best(2)!.ClockSteps);
        // Level 4 is no longer in memory here, yet 120 loses to its stored 104. The offer
        // therefore has to consult the file before it decides, or a slower run would overwrite a
        // better one.
        Assert.False(store.Offer(Run(4, 120)));
        Assert.True(store.Offer(Run(4, 90)));
        Assert.Equal(1, store.LoadedCount);
        Assert.Equal(90, store.Best(4)!.ClockSteps);
        Assert.Equal(105, store.Best(5)!.ClockSteps);
    }

    [Fact]
    public void A_run_that_has_no_file_to_come_back_from_is_never_let_go()
    {
        var memory = ReplayStore.InMemory();
        for (int level = 1; level <= 3; level++)
        {
            memory.Offer(Run(level, 100 + level));
        }
        Assert.Equal(3, memory.LoadedCount);
        Assert.Equal(101, memory.Best(1)!.ClockSteps);

        // Level 2's file may not be written over (its place is a folder): its new best lives in memory only.
        Directory.CreateDirectory(Path.Combine(Folder, ReplayStore.FileNameFor(2)));
        var store = ReplayStore.Open(data);
        store.Offer(Run(2, 300));
        store.Offer(Run(3, 400));
        store.Offer(Run(4, 500));
        // Levels 3 and 4 were offered after level 2. Had its run been dropped like those with a
        // file, this lookup would find nothing to load.
        Assert.Equal(300, store.Best(2)!.ClockSteps);
        Assert.Equal(400, store.Best(3)!.ClockSteps);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("other level")]
    public void A_refused_file_is_set_aside_before_a_new_best_takes_its_place(string kind)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, ReplayStore.FileNameFor(6));
        // The second case is a well-formed replay of level 9 under the file name of level 6, so
        // the level inside the file must be checked as well as its format.
        byte[] old = kind == "garbage" ? "not a replay at all"u8.ToArray() : ReplayFile.Write(Run(9, 100));
        File.WriteAllBytes(path, old);
        var store = ReplayStore.Open(data);

        Assert.Null(store.Best(6));
        // Looking up a refused file leaves it in place; only the accepted offer below moves it
        // aside.
        Assert.Equal(old, File.ReadAllBytes(path));
        Assert.True(store.Offer(Run(6, 500)));

        var aside = Assert.Single(Directory.GetFiles(Folder, "*.corrupt-*"));
        Assert.Equal(old, File.ReadAllBytes(aside));
        Assert.Equal(500, ReplayStore.Open(data).Best(6)!.ClockSteps);
    }

    [Fact]
    public void A_replay_path_that_is_not_a_file_is_left_alone()
    {
        string path = Path.Combine(Folder, ReplayStore.FileNameFor(2));
        Directory.CreateDirectory(path);
        var store = ReplayStore.Open(data);

        Assert.Null(store.Best(2));
        store.Offer(Run(2, 300));

        Assert.True(Directory.Exists(path));
        Assert.Equal(300, store.Best(2)!.ClockSteps);
    }
}
