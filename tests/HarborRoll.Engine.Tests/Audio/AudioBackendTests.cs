/*
 * Exercises how DesktopAudio.Open settles on an audio backend and what that choice means for clips
 * and for sources already playing. A device factory that yields null or throws leaves the silent
 * backend in place; a working device is installed and takes over what is still sounding.
 * AudioSystem.Backend and ClipLibrary.SamplesNeeded are static state shared by the whole process,
 * so a test saves the backend first and puts it back in a finally block. The scene-based tests
 * start a host from in-memory content, find a source by object name and step game time by hand,
 * while CountingBackend stands in for a device and records the calls it gets.
 */
using HarborRoll.Engine.Audio;
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Audio;

public class AudioBackendTests
{
    [Fact]
    public void MissingDeviceGivesTheSilentBackendWithOneWarning()
    {
        var before = AudioSystem.Backend;
        try
        {
            // Capturing starts before the first Open, so the warnings of both attempts land in the
            // same list.
            using var log = Log.Capture();
            var backend = DesktopAudio.Open(() => null);
            Assert.IsType<SilentAudioBackend>(backend);
            Assert.Same(backend, AudioSystem.Backend);
            // Nothing will read a clip's samples: clips made from now on keep their length only.
            Assert.False(ClipLibrary.SamplesNeeded);
            // A factory that throws is handled like one that returns null: Open catches the
            // exception and carries its message into the warning, which is why the library name is
            // looked for below.
            var again = DesktopAudio.Open(() => throw new DllNotFoundException("libasound"));
            Assert.IsType<SilentAudioBackend>(again);
            var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
            Assert.Equal(2, warnings.Count); // one per attempt
            Assert.Contains("libasound", warnings[1].Message, StringComparison.Ordinal);
            Assert.All(log.Lines, l => Assert.NotEqual(LogLevel.Error, l.Level));

            // The game carries on: sources play (silently) and report their state.
            var source = new AudioSource { Clip = new AudioClip("c", new float[44100]) };
            // No time is stepped between Play and Stop, so only Stop can end this one-second clip.
            source.Play();
            Assert.True(source.IsPlaying);
            source.Stop();
            Assert.False(source.IsPlaying);
        }
        finally
        {
            AudioSystem.Backend = before;
            ClipLibrary.SamplesNeeded = true;
        }
    }

    [Fact]
    public void WithoutADeviceClipsKeepTheirLengthAndGiveUpTheirSamples()
    {
        // Counts runs of the factory, which tells a clip made anew from one the library already
        // held.
        int made = 0;
        ClipLibrary.RegisterFactory("test_long", () =>
        {
            made++;
            var samples = new float[22050];
            samples.AsSpan().Fill(0.25f);
            // 22050 samples at 22050 Hz make exactly one second, the figure the duration and the
            // playing times below rest on.
            return AudioClip.Pcm16("test_long", samples, 22050);
        });
        const string scene = """{ "objects": [ { "name": "S", "components": [ { "type": "AudioSource", "Clip": "test_long" } ] } ] }""";
        var before = AudioSystem.Backend;
        try
        {
            DesktopAudio.Open(() => null);
            // The factory first runs in this lookup, after Open has cleared SamplesNeeded, so the
            // finished clip drops its samples and keeps length and rate. The lookup has to follow
            // Open for that to happen.
            var clip = ClipLibrary.Find("test_long")!;
            Assert.True(clip.IsSilenced);
            Assert.Equal(22050, clip.Length);
            Assert.Equal(1f, clip.Duration);
            Assert.All(clip.Samples, s => Assert.Equal(0f, s));

            // A sound without samples still lasts as long as it would have.
            using var content = new TestContent(("One", scene));
            using var host = content.Host();
            host.Start(0);
            var source = SceneManager.FindObject("S")!.GetComponent<AudioSource>()!;
            source.Play();
            // Half a second into a one-second clip the source still plays; the further 0.75 s
            // brings it to 1.25 s, past the end.
            host.StepSeconds(0.5);
            Assert.True(source.IsPlaying);
            host.StepSeconds(0.75);
            Assert.False(source.IsPlaying);

            // Once samples are wanted again the clip is made again, samples and all.
            var device = new CountingBackend();
            DesktopAudio.Open(() => device);
            Assert.True(ClipLibrary.SamplesNeeded);
            // Opening a device has set SamplesNeeded again, so this lookup replaces the silenced
            // clip by running the factory a second time. The clip found before stays silenced,
            // which is why a new reference is taken.
            var again = ClipLibrary.Find("test_long")!;
            Assert.False(again.IsSilenced);
            Assert.Equal(2, made);
            // The 16-bit form rounds 0.25 to its nearest step, hence the comparison to three
            // decimals.
            Assert.Equal(0.25f, again.Samples[100], 3);
            // With samples present the clip is kept, and a further lookup returns the same object.
            Assert.Same(again, ClipLibrary.Find("test_long"));
        }
        finally
        {
            AudioSystem.Backend = before;
            ClipLibrary.SamplesNeeded = true;
        }
    }

    [Fact]
    public void TheFrameHandsVolumesToTheBackendOncePerFrame()
    {
        var before = AudioSystem.Backend;
        var counting = new CountingBackend();
        try
        {
            AudioSystem.Backend = counting;
            using var content = new TestContent(("One", """{ "objects": [] }"""));
            using var host = content.Host();
            host.Start(0);
            host.Step(3);
            // Three steps give exactly three updates, so Start itself must not add one.
            Assert.Equal(3, counting.Updates);
        }
        finally
        {
            AudioSystem.Backend = before;
        }
    }

    [Fact]
    public void SilentBackendTimesOneShotsAndForgetsDestroyedSources()
    {
        // A tenth of a second of silence is enough: the silent backend only keeps time.
        ClipLibrary.RegisterFactory("test_blip", () => new AudioClip("test_blip", new float[4410]));
        const string scene = """{ "objects": [ { "name": "S", "components": [ { "type": "AudioSource", "Clip": "test_blip" } ] } ] }""";
        var before = AudioSystem.Backend;
        try
        {
            AudioSystem.Backend = new SilentAudioBackend();
            using var content = new TestContent(("One", scene));
            using var host = content.Host();
            host.Start(0);
            var source = SceneManager.FindObject("S")!.GetComponent<AudioSource>()!;
            source.Play();
            // One step is shorter than the blip's 0.1 s, so the source must still be playing after
            // it.
            host.Step();
            Assert.True(source.IsPlaying);
            host.StepSeconds(0.5); // the blip is over in a tenth of a second
            Assert.False(source.IsPlaying);
            // The source is played again so that it is sounding when its owner is destroyed. The
            // single step after that is too short to finish the blip, as shown above, so the
            // destruction is what ends it.
            source.Play();
            SceneManager.Destroy(source.Owner);
            host.Step();
            Assert.False(source.IsPlaying);
        }
        finally
        {
            AudioSystem.Backend = before;
        }
    }

    [Fact]
    public void WhatPlayedBeforeTheDeviceOpenedGoesOnThroughIt()
    {
        ClipLibrary.RegisterFactory("test_blip", () => new AudioClip("test_blip", new float[4410]));
        ClipLibrary.RegisterFactory("test_tune", () => new AudioClip("test_tune", new float[44100 * 4]));
        // One object for each case at the moment the device opens: a loop under way, a long
        // one-shot under way, a one-shot that has ended and a long one that was stopped.
        const string scene = """
            { "objects": [
              { "name": "Music", "components": [ { "type": "AudioSource", "Clip": "test_blip", "Loop": true } ] },
              { "name": "Voice", "components": [ { "type": "AudioSource", "Clip": "test_tune" } ] },
              { "name": "Blip", "components": [ { "type": "AudioSource", "Clip": "test_blip" } ] },
              { "name": "Hush", "components": [ { "type": "AudioSource", "Clip": "test_tune" } ] } ] }
            """;
        var before = AudioSystem.Backend;
        try
        {
            // The silent backend plays the part of the time before a device is open, keeping track
            // of which sources are still going.
            AudioSystem.Backend = new SilentAudioBackend();
            using var content = new TestContent(("One", scene));
            using var host = content.Host();
            host.Start(0);
            static AudioSource Named(string name) => SceneManager.FindObject(name)!.GetComponent<AudioSource>()!;
            Named("Blip").Play();
            Named("Hush").Play();
            Named("Hush").Stop();
            host.StepSeconds(0.5); // the blip is over
            // Music and Voice start after the half-second step, so Voice has its full four seconds
            // left when the device opens.
            Named("Music").Play();
            Named("Voice").Play();

            var device = new CountingBackend();
            Assert.Same(device, DesktopAudio.Open(() => device));
            Assert.True(ClipLibrary.SamplesNeeded);
            // The loop and the tune still under way move over; what ended or was stopped does not.
            Assert.Equal(["Music", "Voice"], device.Played.Select(s => s.Owner.Name).Order());
        }
        finally
        {
            AudioSystem.Backend = before;
        }
    }

    /// <summary>
    /// A device that makes no sound and only records Play and Update calls, for tests that ask what
    /// a backend was told.
    /// </summary>
    private sealed class CountingBackend : IAudioBackend
    {
        public int Updates { get; private set; }

        public List<AudioSource> Played { get; } = new();

        public void Play(AudioSource source) => Played.Add(source);

        public void Stop(AudioSource source)
        {
        }

        /// <summary>
        /// Answers false even for a source in Played, so tests with this backend check the recorded
        /// calls and not the playing state.
        /// </summary>
        public bool IsPlaying(AudioSource source) => false;

        public void Update() => Updates++;

        public void Dispose()
        {
        }
    }
}
