/*
 * Checks that Label.SetNumber shows the right digits and makes no garbage when a number repeats or
 * lies in a range given to NumberTexts.Prepare. Reference equality shows that a string was reused,
 * and the thread's allocation counter shows that nothing was created. NumberTexts is static, so a
 * prepared range is not tied to one label.
 */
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
        // Same compares references: an equal but newly built string would fail.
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
        // These calls create the text and get first-use costs out of the way before the counter is
        // read.
        label.SetNumber(98765);
        label.SetNumber(98765);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            label.SetNumber(98765);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ACounterGoingUpThroughThePreparedRangeAllocatesNothing()
    {
        // Ten numbers from 1234 cover 1234 to 1243, exactly where the loop below stops.
        NumberTexts.Prepare(1234, 10);
        var label = new Label();
        label.SetNumber(1234);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int value = 1235; value <= 1243; value++)
        {
            label.SetNumber(value);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1243", label.Text);
        Assert.Same(NumberTexts.Of(1240), NumberTexts.Of(1240));

        // Past the range a number is still shown, made when asked for; a new range keeps the texts of
        // the numbers both hold.
        label.SetNumber(1244);
        Assert.Equal("1244", label.Text);
        string kept = NumberTexts.Of(1240);
        // The new range is 1238 to 1240, so 1240 lies in both and must keep its string.
        NumberTexts.Prepare(1238, 3);
        Assert.Same(kept, NumberTexts.Of(1240));
        Assert.Equal("-5", NumberTexts.Of(-5));
        // Only two ints remain from this start, so a range of ten must stop at int.MaxValue and
        // not wrap to negative numbers.
        NumberTexts.Prepare(int.MaxValue - 1, 10);
        Assert.Equal("2147483647", NumberTexts.Of(int.MaxValue));
    }
}
