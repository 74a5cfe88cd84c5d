namespace HarborRoll.Engine;

/// <summary>What a resumable routine yields to say how long it waits.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Resume on the first frame at or after <paramref name="seconds"/> of game time have passed.
    /// Zero seconds means the next frame.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class FrameWait : Wait
    {
    }

    internal sealed class SecondsWait : Wait
    {
        public SecondsWait(float seconds)
        {
            Duration = seconds;
        }

        public float Duration { get; }
    }
}
