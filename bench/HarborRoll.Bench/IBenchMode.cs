namespace HarborRoll.Bench;

/// <summary>One measurement of the bench program, chosen by name on the command line.</summary>
public interface IBenchMode
{
    /// <summary>The name given on the command line ("physics").</summary>
    string Name { get; }

    /// <summary>What it measures, for the usage text.</summary>
    string Description { get; }

    /// <summary>Runs the measurement and prints its result line. Returns the process exit code.</summary>
    int Run(IReadOnlyList<string> arguments);
}
