namespace HarborRoll.Game.Records;

/// <summary>One finished run of a level: its time, the gems picked up out of the level's gems and the
/// level's par time (0 when the level has none).</summary>
public readonly record struct LevelRun(int Level, double Seconds, int Gems, int GemsInLevel, float Par)
{
    /// <summary>The run's stars: one for finishing, one for every gem of the level, one for finishing
    /// within par. A level without gems or without a par time cannot give the star it lacks.</summary>
    public int Stars => LevelStars.For(Seconds, Gems, GemsInLevel, Par);
}
