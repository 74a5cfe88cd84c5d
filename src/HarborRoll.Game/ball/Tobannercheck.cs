using HarborRoll.Engine;

namespace HarborRoll.Game.Ball;

/// <summary>A marker some scenes carry; it has no fields and does nothing.</summary>
public sealed class Tobannercheck : Component
{
}
