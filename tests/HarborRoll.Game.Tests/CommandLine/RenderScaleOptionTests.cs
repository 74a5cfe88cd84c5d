namespace HarborRoll.Game.Tests.CommandLine;

/// <summary>The 3D pass's share of the window as the command line gives it to the window.</summary>
public sealed class RenderScaleOptionTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData("--render-scale auto", null)]
    [InlineData("--render-scale AUTO", null)]
    [InlineData("--render-scale 0.6", 0.6f)]
    [InlineData("--render-scale 0.85", 0.85f)]
    [InlineData("--render-scale 1", 1f)]
    public void AutoLeavesTheScaleToTheFrameTimesAndANumberFixesIt(string args, float? expected)
    {
        var options = new CommandLineOptions();
        var parse = options.CreateRoot().Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(parse.Errors);
        Assert.Equal(expected, CommandLineOptions.FixedRenderScale(parse.GetValue(options.RenderScale)));
    }
}
