namespace HarborRoll.Game;

/// <summary>
/// Marks a class-level value that belongs to the process, not to a run of the game: a cache of shipped
/// content, a once-only registration, a command-line choice. <see cref="GameSetup.ResetRunState"/>
/// leaves it alone; every other class-level value the game can change is reset there.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute
{
}
