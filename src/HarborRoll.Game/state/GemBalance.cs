using HarborRoll.Engine;

namespace HarborRoll.Game.State;

/// <summary>
/// The gem balance in the preference store ("gem"). Every change goes through <see cref="Add"/>: the
/// new balance is worked out in 64 bits and held within 0 to the largest 32-bit value, so a large
/// reward never wraps around to a negative balance and nothing writes one below 0.
/// </summary>
public static class GemBalance
{
    public const string Key = "gem";

    public static int Read() => Prefs.GetInt(Key, 0);

    /// <summary>Adds <paramref name="amount"/> gems (a negative amount takes them) and returns the
    /// balance written.</summary>
    public static int Add(int amount)
    {
        int balance = (int)Math.Clamp((long)Read() + amount, 0L, int.MaxValue);
        Prefs.SetInt(Key, balance);
        return balance;
    }
}
