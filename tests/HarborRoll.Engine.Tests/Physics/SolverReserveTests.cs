/*
 * Hands collections to SolverReserve.GrowByFilling as plain objects and checks both outcomes: an
 * empty list gains capacity, while a list with entries or a set stays unchanged.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

/// <summary>The solver's lists that the native build cannot size through their own method are grown by
/// filling them and emptying them again.</summary>
public class SolverReserveTests
{
    private readonly record struct Entry(int Index, Vector3 Point);

    /// <summary>
    /// Covers a value type and a reference type as the element.
    /// </summary>
    public static TheoryData<object> EmptyLists => new()
    {
        new List<Entry>(),
        new List<string>(),
    };

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void AnEmptyListKeepsTheRoomButNoEntries(object list)
    {
        SolverReserve.GrowByFilling(list, 64);

        var items = (System.Collections.IList)list;
        Assert.Empty(items);
        // The element type is not known here and IList has no Capacity, so it is read by
        // reflection.
        Assert.True((int)list.GetType().GetProperty("Capacity")!.GetValue(list)! >= 64);
    }

    [Fact]
    public void AListInUseOrAnotherCollectionIsLeftAsItIs()
    {
        var inUse = new List<Entry> { new(1, Vector3.One) };
        var set = new HashSet<int> { 3 };

        SolverReserve.GrowByFilling(inUse, 64);
        SolverReserve.GrowByFilling(set, 64);

        Assert.Equal([new Entry(1, Vector3.One)], inUse);
        // The entries alone would not reveal growth, so the capacity is checked too.
        Assert.True(inUse.Capacity < 64);
        Assert.Equal([3], set);
    }
}
