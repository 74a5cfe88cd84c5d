using HarborRoll.Engine.Audio;

namespace HarborRoll.Game.Media;

/// <summary>
/// The game's sounds, rendered by <see cref="Synth"/> the first time a scene names them. One-shots are
/// normalised to a common peak and faded at their edges; the loops ("fan", "rolling", "music") are
/// rendered with wrap-around so they repeat without a seam. Every clip is kept as 16-bit samples.
/// </summary>
public static class GameClips
{
    /// <summary>Peak level of the effects (about -1.4 dBFS): loud, with room below full scale.</summary>
    public const float EffectPeak = 0.85f;

    /// <summary>Peak level of the background music, well under the effects.</summary>
    public const float MusicPeak = 0.55f;

    [ProcessWide]
    private static int registered;

    public static readonly IReadOnlyDictionary<string, bool> Names = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["tap"] = false,
        ["buy"] = false,
        ["lock"] = false,
        ["level_lost"] = false,
        ["level_won"] = false,
        ["gem"] = false,
        ["water"] = false,
        ["restart"] = false,
        ["fan"] = true,
        ["rolling"] = true,
        ["crash"] = false,
        ["buy_coin"] = false,
        ["music"] = true,
    };

    /// <summary>Registers every clip with the clip library (once per process).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }
        ClipLibrary.RegisterFactory("tap", Tap);
        ClipLibrary.RegisterFactory("buy", Buy);
        ClipLibrary.RegisterFactory("lock", Lock);
        ClipLibrary.RegisterFactory("level_lost", LevelLost);
        ClipLibrary.RegisterFactory("level_won", LevelWon);
        ClipLibrary.RegisterFactory("gem", Gem);
        ClipLibrary.RegisterFactory("water", Water);
        ClipLibrary.RegisterFactory("restart", Restart);
        ClipLibrary.RegisterFactory("fan", Fan);
        ClipLibrary.RegisterFactory("rolling", Rolling);
        ClipLibrary.RegisterFactory("crash", Crash);
        ClipLibrary.RegisterFactory("buy_coin", BuyCoin);
        ClipLibrary.RegisterFactory("music", Music);
    }

    /// <summary>A soft, round "tock": a short sine blip falling in pitch with a tiny click on top.</summary>
    public static AudioClip Tap()
    {
        var b = Synth.Silence(0.12f);
        Synth.Note(b, 0f, 0.0f, 1180f, 1f, Envelope.Pluck(0.0015f, 0.05f), endFrequency: 620f, glide: 0.05f);
        Synth.Note(b, 0f, 0.0f, 2360f, 0.18f, Envelope.Pluck(0.0005f, 0.012f), endFrequency: 1500f, glide: 0.02f);
        Synth.Noise(b, 0f, 0.0f, 0.25f, Envelope.Pluck(0.0003f, 0.004f), new NoiseSource(11), Biquad.HighPass(3000f));
        return OneShot("tap", b);
    }

    /// <summary>Purchase: a bright "ka-ching", a metallic scrape then two rising bell notes.</summary>
    public static AudioClip Buy()
    {
        var b = Synth.Silence(1.0f);
        Synth.Noise(b, 0f, 0.02f, 0.35f, new Envelope(0.002f, 0.02f, 0.3f, 0.04f), new NoiseSource(21), Biquad.BandPass(4200f, 2.5f));
        Synth.Bell(b, 0.04f, Synth.Midi(84), 0.55f, ring: 0.35f); // C6
        Synth.Bell(b, 0.13f, Synth.Midi(91), 0.6f, ring: 0.45f); // G6
        Synth.Bell(b, 0.13f, Synth.Midi(96), 0.2f, ring: 0.3f); // C7 sparkle
        return OneShot("buy", b);
    }

    /// <summary>Locked: a dull wooden knock and two low, muffled tones going down ("nuh-uh").</summary>
    public static AudioClip Lock()
    {
        var b = Synth.Silence(0.42f);
        Synth.Note(b, 0f, 0.0f, 190f, 0.8f, Envelope.Pluck(0.001f, 0.03f), endFrequency: 120f, glide: 0.04f);
        Synth.Note(b, 0.01f, 0.07f, 233f, 0.45f, new Envelope(0.004f, 0.05f, 0.7f, 0.03f), Waveform.Square, cutoff: 900f);
        Synth.Note(b, 0.13f, 0.14f, 175f, 0.5f, new Envelope(0.004f, 0.08f, 0.6f, 0.08f), Waveform.Square, cutoff: 700f);
        return OneShot("lock", b);
    }

    /// <summary>Level lost: a soft muted-brass "wah wah wah waaah", each note sagging, the last one wobbling.</summary>
    public static AudioClip LevelLost()
    {
        var b = Synth.Silence(2.75f);
        float[] notes = [67, 66, 65, 64]; // G4 F#4 F4 E4
        float t = 0.02f;
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            float held = last ? 1.05f : 0.3f;
            float f = Synth.Midi(notes[i]);
            var env = new Envelope(0.05f, 0.2f, 0.75f, last ? 0.35f : 0.08f);
            Synth.Note(b, t, held, f, 0.5f, env, Waveform.Saw, endFrequency: f * 0.97f,
                vibratoRate: last ? 5.5f : 0f, vibratoDepth: last ? 0.35f : 0f, cutoff: last ? 1100f : 1300f);
            Synth.Note(b, t, held, f * 0.5f, 0.25f, env, Waveform.Triangle, endFrequency: f * 0.485f);
            t += last ? 0f : 0.42f;
        }
        return OneShot("level_lost", b);
    }

    /// <summary>Level won: a rising marimba arpeggio into a bright held major chord with sparkles.</summary>
    public static AudioClip LevelWon()
    {
        var b = Synth.Silence(2.6f);
        float[] run = [72, 76, 79, 84]; // C5 E5 G5 C6
        for (int i = 0; i < run.Length; i++)
        {
            Synth.Marimba(b, 0.02f + i * 0.11f, Synth.Midi(run[i]), 0.55f, ring: 0.45f);
        }
        float chord = 0.02f + run.Length * 0.11f + 0.02f;
        foreach (float n in new float[] { 72, 76, 79, 84, 88 })
        {
            Synth.Bell(b, chord, Synth.Midi(n), 0.28f, ring: 0.8f);
            Synth.Note(b, chord, 0.7f, Synth.Midi(n), 0.09f, new Envelope(0.03f, 0.4f, 0.5f, 0.6f), Waveform.Triangle);
        }
        float[] sparkle = [96, 100, 103, 108];
        for (int i = 0; i < sparkle.Length; i++)
        {
            Synth.Bell(b, chord + 0.12f + i * 0.07f, Synth.Midi(sparkle[i]), 0.08f, ring: 0.25f);
        }
        Synth.Note(b, chord, 0.6f, Synth.Midi(48), 0.35f, new Envelope(0.01f, 0.3f, 0.5f, 0.5f), Waveform.Sine);
        return OneShot("level_won", b);
    }

    /// <summary>Gem: two quick glassy pings going up, with a faint shimmer.</summary>
    public static AudioClip Gem()
    {
        var b = Synth.Silence(0.55f);
        Synth.Bell(b, 0f, Synth.Midi(83), 0.5f, ring: 0.12f); // B5
        Synth.Bell(b, 0.06f, Synth.Midi(88), 0.6f, ring: 0.22f); // E6
        Synth.Bell(b, 0.1f, Synth.Midi(100), 0.12f, ring: 0.12f); // E7
        return OneShot("gem", b);
    }

    /// <summary>Splash: a low plop, a burst of spray whose brightness falls away, then a few bubbles.</summary>
    public static AudioClip Water()
    {
        var b = Synth.Silence(1.1f);
        Synth.Note(b, 0f, 0f, 320f, 0.7f, Envelope.Pluck(0.002f, 0.05f), endFrequency: 90f, glide: 0.09f);
        var spray = new Biquad();
        Synth.Noise(b, 0.005f, 0.05f, 0.9f, new Envelope(0.006f, 0.12f, 0.35f, 0.45f), new NoiseSource(31), spray,
            (f, t) => f.SetBandPass(2600f * MathF.Exp(-t * 3.2f) + 350f, 0.8f));
        var rumble = new Biquad();
        Synth.Noise(b, 0f, 0.05f, 0.5f, new Envelope(0.004f, 0.1f, 0.2f, 0.3f), new NoiseSource(32), rumble,
            (f, t) => f.SetLowPass(700f - 400f * Math.Min(1f, t * 3f)));
        var rng = new NoiseSource(33);
        for (int i = 0; i < 9; i++)
        {
            float at = 0.16f + rng.NextUnit() * 0.65f;
            float f0 = 350f + rng.NextUnit() * 450f;
            float level = 0.22f * (1f - (at - 0.16f) / 0.8f);
            Synth.Note(b, at, 0f, f0, level, Envelope.Pluck(0.002f, 0.018f), endFrequency: f0 * 2.4f, glide: 0.03f);
        }
        return OneShot("water", b);
    }

    /// <summary>Respawn: a rising airy whoosh under a quick climbing chime.</summary>
    public static AudioClip Restart()
    {
        var b = Synth.Silence(0.95f);
        var whoosh = new Biquad();
        Synth.Noise(b, 0f, 0.3f, 0.35f, new Envelope(0.2f, 0.2f, 0.8f, 0.2f), new NoiseSource(41), whoosh,
            (f, t) => f.SetBandPass(300f * MathF.Pow(14f, Math.Min(1f, t / 0.5f)), 1.2f));
        float[] run = [79, 84, 88, 91]; // G5 C6 E6 G6
        for (int i = 0; i < run.Length; i++)
        {
            Synth.Bell(b, 0.18f + i * 0.055f, Synth.Midi(run[i]), 0.35f, ring: 0.25f);
        }
        Synth.Note(b, 0.05f, 0.25f, Synth.Midi(60), 0.2f, new Envelope(0.15f, 0.2f, 0.7f, 0.2f), Waveform.Triangle, endFrequency: Synth.Midi(72));
        return OneShot("restart", b);
    }

    /// <summary>Cutter hit: a metallic clang with a sharp scrape over a heavy thud.</summary>
    public static AudioClip Crash()
    {
        var b = Synth.Silence(0.85f);
        Span<(float, float, float)> clang = [(1f, 1f, 0.18f), (2.71f, 0.7f, 0.12f), (4.38f, 0.5f, 0.09f), (6.06f, 0.35f, 0.06f), (7.9f, 0.2f, 0.04f)];
        Synth.Struck(b, 0f, 520f, 0.45f, clang, attack: 0.0005f);
        Synth.Noise(b, 0f, 0.02f, 0.8f, new Envelope(0.0005f, 0.03f, 0.2f, 0.12f), new NoiseSource(51), Biquad.HighPass(2500f));
        Synth.Note(b, 0f, 0f, 150f, 0.9f, Envelope.Pluck(0.001f, 0.09f), endFrequency: 45f, glide: 0.15f);
        Synth.Noise(b, 0f, 0.03f, 0.5f, Envelope.Pluck(0.001f, 0.06f), new NoiseSource(52), Biquad.LowPass(400f));
        return OneShot("crash", b);
    }

    /// <summary>Gems granted: a quick cascade of coin clinks ending in a bright ping.</summary>
    public static AudioClip BuyCoin()
    {
        var b = Synth.Silence(1.1f);
        var rng = new NoiseSource(61);
        float t = 0f;
        for (int i = 0; i < 9; i++)
        {
            float f = 2400f + rng.NextUnit() * 900f + i * 60f;
            Span<(float, float, float)> coin = [(1f, 1f, 0.07f), (1.52f, 0.6f, 0.05f), (2.23f, 0.35f, 0.035f)];
            Synth.Struck(b, t, f, 0.32f + 0.03f * i, coin, attack: 0.0004f);
            t += 0.075f - i * 0.004f;
        }
        Synth.Bell(b, t + 0.03f, Synth.Midi(96), 0.5f, ring: 0.3f);
        Synth.Bell(b, t + 0.03f, Synth.Midi(103), 0.2f, ring: 0.2f);
        return OneShot("buy_coin", b);
    }

    /// <summary>A fan: a motor hum with the whoosh of its blades passing, as a one-second seamless loop.</summary>
    public static AudioClip Fan()
    {
        const float length = 1f;
        var b = Synth.Silence(length);
        int n = b.Length;
        // Every frequency is a whole number of cycles per loop, so the loop is periodic.
        var air = new float[n];
        var src = new NoiseSource(71);
        for (int i = 0; i < n; i++)
        {
            air[i] = src.Next();
        }
        Biquad.BandPass(900f, 0.6f).ApplyLooped(air);
        var low = (float[])air.Clone();
        Biquad.LowPass(300f).ApplyLooped(low);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float blade = 0.55f + 0.45f * MathF.Pow(0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 18f * t), 2f);
            float hum = 0.25f * MathF.Sin(2f * MathF.PI * 100f * t) + 0.12f * MathF.Sin(2f * MathF.PI * 200f * t) + 0.05f * MathF.Sin(2f * MathF.PI * 300f * t);
            b[i] = air[i] * blade * 1.6f + low[i] * 0.8f + hum * (0.85f + 0.15f * blade);
        }
        Synth.Normalize(b, 0.6f);
        return AudioClip.Pcm16("fan", b);
    }

    /// <summary>A ball rolling on planks: a low rumble with a slow roll and a little grit, as a seamless loop.</summary>
    public static AudioClip Rolling()
    {
        const float length = 2f;
        var b = Synth.Silence(length);
        int n = b.Length;
        var src = new NoiseSource(81);
        var rumble = new float[n];
        for (int i = 0; i < n; i++)
        {
            rumble[i] = src.Next();
        }
        Biquad.LowPass(160f, 0.9f).ApplyLooped(rumble);
        Biquad.HighPass(35f).ApplyLooped(rumble);
        var texture = new float[n];
        for (int i = 0; i < n; i++)
        {
            texture[i] = src.Next();
        }
        Biquad.BandPass(650f, 0.7f).ApplyLooped(texture);
        // Grit: soft ticks at irregular places, wrapped so the loop has no seam.
        var grit = new float[n];
        for (int k = 0; k < 26; k++)
        {
            float at = src.NextUnit() * length;
            Synth.Note(grit, at, 0f, 900f + src.NextUnit() * 900f, 0.05f + 0.05f * src.NextUnit(), Envelope.Pluck(0.0005f, 0.006f), wrap: true);
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float roll = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 3f * t) + 0.08f * MathF.Sin(2f * MathF.PI * 7f * t);
            b[i] = rumble[i] * 5f * roll + texture[i] * 0.6f * roll + grit[i];
        }
        Synth.Normalize(b, 0.7f);
        return AudioClip.Pcm16("rolling", b);
    }

    /// <summary>
    /// The background music: a calm harbour tune at 96 beats a minute in F major, 12 bars (30 s) that
    /// repeat without a seam. Marimba arpeggios over a soft round bass and a quiet pad, a vibraphone-like
    /// melody, a slow wash of waves, and a light echo.
    /// </summary>
    public static AudioClip Music()
    {
        const float beat = 60f / 96f;
        const float eighth = beat / 2f;
        const float bar = beat * 4f;
        const int bars = 12;
        var b = Synth.Silence(bar * bars);

        // Chords: root for the bass, four tones for the arpeggio, three for the pad.
        (int Root, int[] Arp, int[] Pad)[] chords =
        [
            (41, [65, 69, 72, 76], [57, 60, 64]), // Fmaj7
            (38, [62, 65, 69, 72], [57, 60, 62]), // Dm7
            (34, [62, 65, 69, 74], [58, 62, 65]), // Bbmaj7
            (36, [60, 64, 67, 72], [55, 60, 64]), // C
        ];
        (int Root, int[] Arp, int[] Pad)[] bridge =
        [
            (43, [62, 67, 70, 74], [58, 62, 65]), // Gm7
            (45, [64, 69, 72, 76], [57, 60, 64]), // Am7
            (34, [62, 65, 69, 74], [58, 62, 65]), // Bbmaj7
            (36, [60, 64, 67, 70], [55, 58, 64]), // C7
        ];
        int[] patternA = [0, 2, 1, 2, 3, 2, 1, 2];
        int[] patternB = [0, 1, 2, 3, 2, 1, 3, 2];

        for (int barIndex = 0; barIndex < bars; barIndex++)
        {
            var chord = barIndex < 8 ? chords[barIndex % 4] : bridge[barIndex % 4];
            float t0 = barIndex * bar;
            var pattern = barIndex % 2 == 0 ? patternA : patternB;
            for (int e = 0; e < 8; e++)
            {
                float accent = e % 4 == 0 ? 1f : e % 2 == 0 ? 0.8f : 0.65f;
                Synth.Marimba(b, t0 + e * eighth, Synth.Midi(chord.Arp[pattern[e]]), 0.2f * accent, ring: 0.5f, wrap: true);
            }
            // Bass: root on beat one, fifth on beat three.
            var bassEnv = new Envelope(0.012f, 0.35f, 0.45f, 0.25f);
            Synth.Note(b, t0, beat * 1.6f, Synth.Midi(chord.Root), 0.34f, bassEnv, Waveform.Triangle, cutoff: 500f, wrap: true);
            Synth.Note(b, t0 + beat * 2f, beat * 1.6f, Synth.Midi(chord.Root + 7), 0.26f, bassEnv, Waveform.Triangle, cutoff: 500f, wrap: true);
            // Pad: overlapping bars, swelling in and out.
            foreach (int note in chord.Pad)
            {
                var padEnv = new Envelope(0.7f, 1.2f, 0.7f, 0.9f);
                Synth.Note(b, t0, bar - 0.3f, Synth.Midi(note), 0.045f, padEnv, Waveform.Saw, cutoff: 900f, wrap: true);
                Synth.Note(b, t0, bar - 0.3f, Synth.Midi(note) * 1.004f, 0.035f, padEnv, Waveform.Triangle, wrap: true);
            }
        }

        // Melody: (bar, eighth, note, length in eighths).
        (int Bar, int At, int Note, int Len)[] melody =
        [
            (0, 0, 84, 2), (0, 2, 81, 2), (0, 4, 79, 2), (0, 6, 81, 2),
            (1, 0, 77, 4), (1, 4, 74, 2), (1, 6, 77, 2),
            (2, 0, 74, 2), (2, 2, 77, 2), (2, 4, 81, 4),
            (3, 0, 79, 6),
            (4, 0, 84, 2), (4, 2, 81, 2), (4, 4, 84, 2), (4, 6, 86, 2),
            (5, 0, 84, 4), (5, 4, 81, 4),
            (6, 0, 77, 2), (6, 2, 79, 2), (6, 4, 81, 2), (6, 6, 86, 2),
            (7, 0, 84, 8),
            (8, 0, 86, 3), (8, 3, 84, 1), (8, 4, 81, 2), (8, 6, 79, 2),
            (9, 0, 81, 4), (9, 4, 84, 2), (9, 6, 81, 2),
            (10, 0, 77, 2), (10, 2, 74, 2), (10, 4, 77, 2), (10, 6, 79, 2),
            (11, 0, 79, 4), (11, 4, 76, 2), (11, 6, 72, 2),
        ];
        foreach (var (barIndex, at, note, len) in melody)
        {
            float start = barIndex * bar + at * eighth;
            float f = Synth.Midi(note);
            float ring = 0.35f + len * eighth * 0.35f;
            Span<(float, float, float)> vibes = [(1f, 1f, ring), (4f, 0.12f, ring * 0.3f), (2f, 0.08f, ring * 0.5f)];
            Synth.Struck(b, start, f, 0.2f, vibes, attack: 0.004f, wrap: true);
        }

        Synth.Echo(b, eighth * 3f, 0.3f, 0.22f, loop: true);

        // Waves: filtered noise swelling four times per loop.
        var waves = new float[b.Length];
        var src = new NoiseSource(91);
        for (int i = 0; i < waves.Length; i++)
        {
            waves[i] = src.Next();
        }
        Biquad.LowPass(420f).ApplyLooped(waves);
        Biquad.LowPass(900f).ApplyLooped(waves);
        float swell = b.Length / 4f;
        for (int i = 0; i < b.Length; i++)
        {
            float s = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / swell);
            b[i] += waves[i] * (0.05f + 0.25f * s * s);
        }

        Synth.Normalize(b, MusicPeak);
        return AudioClip.Pcm16("music", b);
    }

    private static AudioClip OneShot(string name, float[] samples)
    {
        // Long ringing tails are cut by a fade over the last quarter (at most 0.3 s), never abruptly.
        Synth.FadeEdges(samples, fadeOut: MathF.Min(0.3f, samples.Length / (float)Synth.SampleRate * 0.25f));
        Synth.Normalize(samples, EffectPeak);
        return AudioClip.Pcm16(name, samples);
    }
}
