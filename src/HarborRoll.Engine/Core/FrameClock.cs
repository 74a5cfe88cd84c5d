namespace HarborRoll.Engine;

/// <summary>Game time: the sum of frame times, and the frame counter.</summary>
public sealed class FrameClock
{
    /// <summary>The longest frame time handed to the game: a stall never makes physics jump further.</summary>
    public const float MaxFrameTime = 1f / 3f;

    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public long FrameIndex { get; private set; }

    internal void BeginFrame(float rawDeltaSeconds)
    {
        DeltaTime = Math.Clamp(rawDeltaSeconds, 0f, MaxFrameTime);
        Time += DeltaTime;
        FrameIndex++;
    }
}
