namespace HarborRoll.Engine.Audio;

/// <summary>
/// An ADSR loudness envelope: a linear rise over <see cref="Attack"/> seconds, an exponential fall to
/// <see cref="Sustain"/> with the time constant <see cref="Decay"/> while the note is held, and an
/// exponential fade over <see cref="Release"/> seconds once it is let go (it reaches zero exactly at
/// the end of the release, so notes never click off).
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: a rise over <paramref name="attack"/> seconds, then an exponential fade
    /// that is over after <paramref name="ring"/> seconds more (play it with no hold time).</summary>
    public static Envelope Pluck(float attack, float ring) => new(attack, 0f, 1f, ring);

    /// <summary>Length of a note held for <paramref name="held"/> seconds, release included. A note is
    /// held at least until its attack is complete.</summary>
    public float Length(float held) => MathF.Max(held, Attack) + Release;

    /// <summary>Loudness 0..1 at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0f)
        {
            return 0f;
        }
        held = MathF.Max(held, Attack);
        if (t < held)
        {
            return Held(t);
        }
        if (Release <= 0f)
        {
            return 0f;
        }
        float r = (t - held) / Release;
        if (r >= 1f)
        {
            return 0f;
        }
        // exp(-5r) reaches 0.7% at the end; the linear term takes it to exactly zero.
        return Held(held) * (MathF.Exp(-5f * r) - r * MathF.Exp(-5f));
    }

    private float Held(float t)
    {
        if (Attack > 0f && t < Attack)
        {
            return t / Attack;
        }
        if (Decay <= 0f)
        {
            return Sustain;
        }
        return Sustain + (1f - Sustain) * MathF.Exp(-(t - Attack) / Decay);
    }
}
