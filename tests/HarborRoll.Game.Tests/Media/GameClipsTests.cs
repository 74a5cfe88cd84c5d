using HarborRoll.Engine.Audio;
using HarborRoll.Game.Media;

namespace HarborRoll.Game.Tests.Media;

public class GameClipsTests
{
    public static TheoryData<string> ClipNames => new(GameClips.Names.Keys);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EveryClipIsAudibleWithinFullScaleAndOfASensibleLength(string name)
    {
        GameClips.Register();
        var clip = ClipLibrary.Find(name);
        Assert.NotNull(clip);
        var s = clip.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = Synth.Peak(s);
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(Synth.Rms(s) > 0.03f, $"{name} is nearly silent (rms {Synth.Rms(s)})");
        if (name == "music")
        {
            Assert.InRange(clip.Duration, 20f, 40f);
        }
        else
        {
            Assert.InRange(clip.Duration, 0.05f, 3f);
        }
        if (!GameClips.Names[name])
        {
            // One-shots start and end at rest, so they neither click on nor click off.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Theory]
    [InlineData("fan")]
    [InlineData("rolling")]
    [InlineData("music")]
    public void LoopsJoinWithoutASeam(string name)
    {
        GameClips.Register();
        var s = ClipLibrary.Find(name)!.Samples;
        // The jump from the last sample to the first must look like any other step of the clip.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = MathF.Abs(s[i + 1] - s[i]);
        }
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam {MathF.Abs(s[0] - s[^1])} > {typical}");
        // And the slope carries on: the step across the seam is close to the steps either side of it.
        float before = s[^1] - s[^2], across = s[0] - s[^1], after = s[1] - s[0];
        Assert.True(MathF.Abs(across - (before + after) / 2f) <= typical, $"slope breaks at the seam: {before}, {across}, {after}");
    }

    [Fact]
    public void ClipsAreMadeOnceAndTheSameEveryRun()
    {
        GameClips.Register();
        Assert.Same(ClipLibrary.Find("gem"), ClipLibrary.Find("gem"));
        Assert.Equal(GameClips.Gem().Samples, ClipLibrary.Find("gem")!.Samples);
        Assert.Null(ClipLibrary.Find("no_such_clip"));
    }
}
