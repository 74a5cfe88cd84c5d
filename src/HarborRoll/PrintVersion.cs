using System.CommandLine;
using System.CommandLine.Invocation;
using HarborRoll.Game;

namespace HarborRoll;

/// <summary>--version: the number and the commit the build came from.</summary>
internal sealed class PrintVersion : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine($"HarborRoll {GameVersion.Text}");
        return 0;
    }
}
