using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Tests.Replay;

/// <summary>
/// A recorded run plays again to the bit: the same clock steps, the same gems and the ball at the boat
/// at the same position, at the frame rate it was recorded at and at others. The levels carry what moves
/// under or against the ball: level 5 a drifting raft, wind and saws, level 7 a path follower and a
/// shuttle raft, level 12 saws on tracks and a raft, level 25 wind and rafts.
/// </summary>
public sealed class ReplayExactnessTests
{
    public static TheoryData<int, int, int> Cases => new()
    {
        { 5, 60, 60 },
        { 5, 60, 144 },
        { 5, 60, 30 },
        { 7, 60, 60 },
        { 7, 60, 144 },
        { 7, 60, 30 },
        { 12, 60, 144 },
        { 12, 60, 30 },
        { 25, 60, 144 },
        { 25, 60, 30 },
        { 7, 144, 60 },
        { 12, 30, 60 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_recorded_run_plays_again_bit_for_bit(int level, int recordFps, int playFps)
    {
        var run = ReplayRuns.Record(level, recordFps);
        Assert.True(run.Finished);
        Assert.True(run.EventCount > 0, "the run holds the bot's presses");

        var played = ReplayRuns.Play(run, playFps);

        Assert.Equal(run.ClockSteps, played.ClockSteps);
        Assert.Equal(run.Gems, played.Gems);
        Assert.Equal(BitConverter.SingleToInt32Bits(run.FinalPosition.X), BitConverter.SingleToInt32Bits(played.FinalPosition.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(run.FinalPosition.Y), BitConverter.SingleToInt32Bits(played.FinalPosition.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(run.FinalPosition.Z), BitConverter.SingleToInt32Bits(played.FinalPosition.Z));
        Assert.True(played.Matches && played.SamePosition);
    }

    [Fact]
    public void A_run_read_back_from_its_file_plays_the_same()
    {
        var run = ReplayRuns.Record(12);
        var read = ReplayFile.TryRead(ReplayFile.Write(run), out string problem);
        Assert.True(read != null, problem);

        var played = ReplayRuns.Play(read, 144);

        Assert.True(played.Matches, $"{played.ClockSteps} steps against {run.ClockSteps}");
        Assert.True(played.SamePosition);
    }
}
