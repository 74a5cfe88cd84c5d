namespace HarborRoll.Game.Replay;

/// <summary>What the player did between two physics steps (or the bot within one): a direction button
/// pressed or let go, the game paused or resumed.</summary>
public enum ReplayEventKind : byte
{
    LeftDown = 1,
    LeftUp = 2,
    RightDown = 3,
    RightUp = 4,
    ForwardDown = 5,
    ForwardUp = 6,
    BackwardDown = 7,
    BackwardUp = 8,
    Pause = 9,
    Resume = 10,
}
