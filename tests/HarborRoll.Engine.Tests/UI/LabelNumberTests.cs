using HarborRoll.Engine.UI;

namespace HarborRoll.Engine.Tests.UI;

public sealed class LabelNumberTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(-20, "-20")]
    [InlineData(1000, "1000")]
    [InlineData(123456789, "123456789")]
    public void ShowsTheNumberInInvariantDigits(int value, string expected)
    {
        var label = new Label { Text = "old" };
        label.SetNumber(value);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void KeepsItsTextWhileTheNumberHoldsAndFollowsAChange()
    {
        var label = new Label();
        label.SetNumber(1234);
        string first = label.Text;
        label.SetNumber(1234);
        Assert.Same(first, label.Text);

        label.SetNumber(1235);
        Assert.Equal("1235", label.Text);

        // Text written directly is replaced by the next number, even an unchanged one.
        label.Text = "paused";
        label.SetNumber(1235);
        Assert.Equal("1235", label.Text);
    }

    [Fact]
    public void AnUnchangedNumberAllocatesNothing()
    {
        var label = new Label();
        label.SetNumber(98765);
        label.SetNumber(98765);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            label.SetNumber(98765);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
