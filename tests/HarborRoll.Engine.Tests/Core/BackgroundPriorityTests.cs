namespace HarborRoll.Engine.Tests.Core;

public sealed class BackgroundPriorityTests
{
    [Fact]
    public void AThreadOfItsOwnRunsAtTheLowerPriorityAndTheOthersKeepTheirs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        int before = -1;
        int after = -1;
        var thread = new Thread(() =>
        {
            before = CurrentNice();
            BackgroundPriority.LowerCurrentThread();
            after = CurrentNice();
        });
        thread.Start();
        thread.Join();
        Assert.Equal(Math.Min(19, before + BackgroundPriority.Nice), after);
        if (before < 19)
        {
            Assert.NotEqual(after, CurrentNice());
        }
    }

    /// <summary>The calling thread's nice value, the 19th field of its /proc stat line.</summary>
    private static int CurrentNice()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        // The command name (field 2) is in parentheses and may hold spaces: count from after it.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
    }
}
