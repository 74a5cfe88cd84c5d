/*
 * Tests AudioMixer without a device by pulling blocks of samples into arrays and comparing them
 * with what the clips hold. Play adds a source, each Mix call moves it on by the length of the
 * block, and Update brings in volume changes. Blocks are often cut at uneven places, since a
 * source's position has to carry over from one to the next. Clips rendered later and 16-bit clips
 * are covered here too, because the mixer must read them like plain ones.
 */
using HarborRoll.Engine.Audio;

namespace HarborRoll.Engine.Tests.Audio;

public class MixerTests
{
    private static AudioSource Source(float[] samples, bool loop = false, float volume = 1f) =>
        new() { Clip = new AudioClip("test", samples), Loop = loop, Volume = volume };

    /// <summary>
    /// Rises from one step, not from zero, so each sample is distinct and a zero in the output can
    /// only mean silence.
    /// </summary>
    private static float[] Ramp(int n, float scale = 0.001f) => Enumerable.Range(0, n).Select(i => (i + 1) * scale).ToArray();

    [Fact]
    public void OneShotPlaysOnceThenStops()
    {
        var mixer = new AudioMixer();
        var source = Source(Ramp(100));
        mixer.Play(source);
        var out1 = new float[64];
        mixer.Mix(out1);
        Assert.Equal(Ramp(64), out1);
        var out2 = new float[64];
        // Of 100 samples 64 are gone, so this block holds the last 36 and then 28 zeros.
        mixer.Mix(out2);
        Assert.Equal(Ramp(100)[64..], out2[..36]);
        Assert.All(out2[36..], v => Assert.Equal(0f, v));
        Assert.False(mixer.IsPlaying(source));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClipRenderedLaterIsSilentUntilReadyThenPlaysFromItsStart(bool loop)
    {
        using var release = new ManualResetEventSlim();
        var clip = AudioClip.ToRenderLater("later", () =>
        {
            // Holds the rendering open until the test lets go, which keeps the
            // started-but-unfinished state in place while a block is mixed. StartRendering must
            // therefore return without waiting for it.
            release.Wait();
            return new AudioClip("later", Ramp(40));
        });
        var source = new AudioSource { Clip = clip, Loop = loop, Volume = 1f };
        var mixer = new AudioMixer();
        mixer.Play(source);
        Assert.False(clip.IsReady);

        // Not started, then started but not finished: silence, and still playing.
        var silent = new float[32];
        mixer.Mix(silent);
        clip.StartRendering();
        mixer.Mix(silent);
        Assert.All(silent, v => Assert.Equal(0f, v));
        Assert.True(mixer.IsPlaying(source));

        release.Set();
        // The wait is bounded, so a rendering that never completes shows up in the assertions
        // below instead of hanging the run.
        SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(10));
        var output = new float[60];
        mixer.Mix(output);
        Assert.Equal(Ramp(40), output[..40]);
        // The block is 20 samples longer than the clip: a loop fills them from its start, a
        // one-shot leaves them zero. The silent blocks before did not use up any of the clip.
        Assert.Equal(loop ? Ramp(20) : new float[20], output[40..]);
        Assert.Equal(loop, mixer.IsPlaying(source));
    }

    [Fact]
    public void AClipRenderedLaterThatFailsIsSilentAndReadingItRendersAtOnce()
    {
        var failing = AudioClip.ToRenderLater("broken", () => throw new InvalidOperationException("no"));
        // Reading Samples renders the clip there and then. The factory's exception does not reach
        // the reader; the clip ends up empty and counts as ready.
        Assert.Empty(failing.Samples);
        Assert.True(failing.IsReady);

        var later = AudioClip.ToRenderLater("later", () => new AudioClip("later", Ramp(5), 22050));
        // The rate is known only from the rendered clip, so asking for it first has to render as
        // well.
        Assert.Equal(22050, later.SampleRate);
        Assert.Equal(Ramp(5), later.Samples);
    }

    [Fact]
    public void PlayAgainRestartsFromTheBeginning()
    {
        var mixer = new AudioMixer();
        var source = Source(Ramp(100));
        mixer.Play(source);
        mixer.Mix(new float[50]);
        mixer.Play(source);
        var out1 = new float[10];
        mixer.Mix(out1);
        Assert.Equal(Ramp(10), out1);
        // The second Play rewinds the source already in the mixer and does not add it twice.
        Assert.Equal(1, mixer.PlayingCount);
    }

    [Fact]
    public void LoopsWrapSampleExactly()
    {
        var mixer = new AudioMixer();
        var clip = Ramp(30);
        var source = Source(clip, loop: true);
        mixer.Play(source);
        var output = new float[100];
        // The cut at 45 falls halfway through the second pass of the 30-sample loop, so the
        // position within the loop must survive between calls.
        mixer.Mix(output.AsSpan(0, 45));
        mixer.Mix(output.AsSpan(45));
        for (int i = 0; i < output.Length; i++)
        {
            Assert.Equal(clip[i % 30], output[i]);
        }
        Assert.True(mixer.IsPlaying(source));
    }

    [Fact]
    public void SourcesSumAtTheirOwnVolumesAndVolumeChangesGlide()
    {
        var mixer = new AudioMixer();
        var a = Source(Enumerable.Repeat(0.2f, 1000).ToArray(), volume: 1f);
        var b = Source(Enumerable.Repeat(0.2f, 1000).ToArray(), volume: 0.5f);
        mixer.Play(a);
        mixer.Play(b);
        var output = new float[100];
        mixer.Mix(output);
        // 0.2 at full volume plus 0.2 at half volume gives 0.3.
        Assert.All(output, v => Assert.Equal(0.3f, v, 5));

        a.Volume = 0f;
        // The mixer takes up the new volume here, and the next block spreads the change over its
        // length. Only the second source's 0.1 remains at the end.
        mixer.Update();
        mixer.Mix(output);
        // Glides from 0.3 to 0.1 across the block, without a jump.
        Assert.True(output[0] > 0.29f && MathF.Abs(output[^1] - 0.1f) < 1e-4f);
        for (int i = 1; i < output.Length; i++)
        {
            Assert.True(output[i] <= output[i - 1] + 1e-6f);
        }
        mixer.Mix(output);
        Assert.All(output, v => Assert.Equal(0.1f, v, 5));
    }

    [Fact]
    public void StopAndDestroyedSourcesFallSilent()
    {
        var mixer = new AudioMixer();
        // Looping, so the source cannot fall silent by reaching its end.
        var source = Source(Enumerable.Repeat(0.5f, 1000).ToArray(), loop: true);
        mixer.Play(source);
        mixer.Stop(source);
        var output = new float[10];
        mixer.Mix(output);
        Assert.All(output, v => Assert.Equal(0f, v));
        Assert.False(mixer.IsPlaying(source));
        mixer.Update();
        Assert.Equal(0, mixer.PlayingCount);
    }

    /// <summary>
    /// Up to 0.8 on either side the limiter returns its input exactly, the upper edge included.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(-0.3f, -0.3f)]
    public void LimiterLeavesQuietSamplesAlone(float x, float expected) => Assert.Equal(expected, AudioMixer.Limit(x));

    [Fact]
    public void LimiterKeepsLoudSumsWithinFullScaleAndInOrder()
    {
        float previous = 0f;
        // Starts where the limiter begins to act. Output may flatten out but not fall as input
        // grows, and negative input must mirror positive.
        for (float x = 0.8f; x < 6f; x += 0.05f)
        {
            float y = AudioMixer.Limit(x);
            Assert.True(y <= 1f && y >= previous);
            Assert.Equal(-y, AudioMixer.Limit(-x));
            previous = y;
        }
    }

    [Fact]
    public void ClipsAtAnotherRateAreResampled()
    {
        var mixer = new AudioMixer(44100);
        var source = new AudioSource { Clip = new AudioClip("half", [0f, 0.5f, 0f, -0.5f], sampleRate: 22050) };
        mixer.Play(source);
        var output = new float[8];
        mixer.Mix(output);
        // At half the mixer's rate each clip sample covers two output samples, with midpoints
        // interpolated: 0 and 0.5 give 0.25 between them. The last sample has no successor in a
        // one-shot, so -0.5 is repeated.
        Assert.Equal([0f, 0.25f, 0.5f, 0.25f, 0f, -0.25f, -0.5f, -0.5f], output);
    }

    [Theory]
    [InlineData(44100, false)]
    [InlineData(44100, true)]
    [InlineData(22050, true)]
    public void A16BitClipPlaysLikeItsFloatSamplesToWithinOneStep(int rate, bool loop)
    {
        var samples = Ramp(40, 0.02f);
        // Ending on -0.8 puts a negative value and a steep jump at the loop's seam, where a wrong
        // neighbour in the interpolation would show most.
        samples[^1] = -0.8f;
        var pcm = AudioClip.Pcm16("pcm", samples, rate);
        var floats = new AudioClip("float", samples, rate);
        Assert.Equal((40, floats.Duration), (pcm.Length, pcm.Duration));

        // A new mixer for each clip starts both at sample zero. At 22050 Hz a pass lasts 80 output
        // samples, so the loop wraps inside the second block.
        float[] Played(AudioClip clip)
        {
            var mixer = new AudioMixer();
            mixer.Play(new AudioSource { Clip = clip, Loop = loop, Volume = 1f });
            var output = new float[150];
            mixer.Mix(output.AsSpan(0, 70));
            mixer.Mix(output.AsSpan(70));
            return output;
        }
        var fromPcm = Played(pcm);
        var fromFloats = Played(floats);
        for (int i = 0; i < fromPcm.Length; i++)
        {
            Assert.True(MathF.Abs(fromPcm[i] - fromFloats[i]) <= AudioClip.Pcm16Step, $"sample {i}: {fromPcm[i]} against {fromFloats[i]}");
        }
        // Guards against two silent outputs passing as a match.
        Assert.Contains(fromPcm, v => v != 0f);
    }

    [Fact]
    public void A16BitClipRoundsToTheNearestStepAndClipsPastFullScale()
    {
        // Covers exact zero, halves that round to 16384 steps, full scale, values beyond it that
        // are held at 1 or -1, and a quarter step that rounds to zero.
        var clip = AudioClip.Pcm16("edges", [0f, 0.5f, -0.5f, 1f, -1f, 1.5f, -3f, 0.25f * AudioClip.Pcm16Step]);
        var s = clip.Samples;
        Assert.Equal([0f, 16384 * AudioClip.Pcm16Step, -16384 * AudioClip.Pcm16Step, 1f, -1f, 1f, -1f, 0f], s);
        // Every read is a copy: the clip keeps its 16-bit samples only.
        Assert.NotSame(s, clip.Samples);
    }
}
