using HarborRoll.Engine;

namespace HarborRoll.Game.Ball;

/// <summary>
/// The way the course goes on from a checkpoint: the camera holder's yaw (0, 90, 180 or 270 degrees)
/// that looks along it. A ball that comes back at this checkpoint has the camera turned this way, so
/// that "forward" points along the course again.
/// </summary>
public sealed class CheckpointFacing : Component
{
    /// <summary>Yaw in degrees, taken to the nearest quarter.</summary>
    public float Yaw;
}
