/*
 * Checks that clips are found by name, directly and from scene files, and that an envelope gives
 * the right level over time. Factories go into the shared ClipLibrary before a host loads a scene
 * that names them.
 */
using HarborRoll.Engine.Audio;
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Audio;

public class ClipTests
{
    [Fact]
    public void AnUnknownClipNameFindsNothing() => Assert.Null(ClipLibrary.Find("no_such_clip"));

    [Fact]
    public void SceneFilesNameClipsInTheHeadlessHost()
    {
        ClipLibrary.RegisterFactory("test_hum", () =>
        {
            var samples = Synth.Silence(0.2f);
            Synth.Note(samples, 0f, 0.15f, 220f, 0.5f, new Envelope(0.01f, 0.02f, 0.8f, 0.03f));
            return new AudioClip("test_hum", samples);
        });
        // The lower-case "volume" key must still reach the Volume property, as the last assertion
        // shows.
        const string scene = """
            { "objects": [ { "name": "Ball", "components": [ { "type": "AudioSource", "Clip": "test_hum", "Loop": true, "volume": 0.5 } ] } ] }
            """;
        using var content = new TestContent(("One", scene));
        using var host = content.Host();
        host.Start(0);
        var source = SceneManager.FindObject("Ball")!.GetComponent<AudioSource>()!;
        Assert.Equal("test_hum", source.Clip?.Name);
        Assert.True(source.Loop);
        Assert.Equal(0.5f, source.Volume);
    }

    [Fact]
    public void EnvelopeRisesHoldsAndFadesToExactlyZero()
    {
        // Attack 0.1 s, decay 0.2 s to level 0.5, release 0.3 s. Held for 1 s, the note is halfway
        // up at 0.05, full at 0.1, near 0.5 at 0.99 and silent at 1 + 0.3 = 1.3.
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.3f);
        Assert.Equal(0f, env.Level(0f, 1f));
        Assert.Equal(0.5f, env.Level(0.05f, 1f), 4);
        Assert.Equal(1f, env.Level(0.1f, 1f), 4);
        Assert.InRange(env.Level(0.99f, 1f), 0.5f, 0.51f);
        Assert.True(env.Level(1.1f, 1f) < env.Level(1f, 1f));
        Assert.Equal(0f, env.Level(1.3f, 1f), 6);
        Assert.Equal(1.3f, env.Length(1f), 4);
        // A struck note with no hold still sounds: it completes its attack first.
        var pluck = Envelope.Pluck(0.01f, 0.1f);
        Assert.Equal(1f, pluck.Level(0.01f, 0f), 3);
        // With no hold the length is attack plus fade: 0.01 + 0.1 = 0.11.
        Assert.Equal(0.11f, pluck.Length(0f), 4);
    }
}
