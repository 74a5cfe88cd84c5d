namespace HarborRoll.Game.Records;

/// <summary>How stars are earned on a level.</summary>
public static class LevelStars
{
    /// <summary>Stars a level can give.</summary>
    public const int PerLevel = 3;

    /// <summary>Stars for a finish in <paramref name="seconds"/> with <paramref name="gems"/> of the
    /// level's <paramref name="gemsInLevel"/> picked up: one for finishing, one for every gem (a level
    /// with no gems gives none), one for a time within <paramref name="par"/> (none when par is 0).</summary>
    public static int For(double seconds, int gems, int gemsInLevel, float par)
    {
        int stars = 1;
        if (gemsInLevel > 0 && gems >= gemsInLevel)
        {
            stars++;
        }
        if (par > 0f && seconds <= par)
        {
            stars++;
        }
        return stars;
    }
}
