using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>The figures of one launch of either game (seconds since launch, frames/s, MiB).</summary>
public sealed class PeerLaunchResult
{
    public double FirstFrameSeconds { get; set; }

    public double MappedSeconds { get; set; }

    public double FramesPerSecond { get; set; }

    public double RssMiB { get; set; }

    public int Threads { get; set; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"mapped {MappedSeconds:0.000} s, first frame {FirstFrameSeconds:0.000} s, {FramesPerSecond:0.0} frames/s, RSS {RssMiB:0.0} MiB, {Threads} threads");
}
