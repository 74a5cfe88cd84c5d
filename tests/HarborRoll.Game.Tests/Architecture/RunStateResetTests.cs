using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HarborRoll.Game.Tests.Architecture;

/// <summary>
/// Every class-level value of the game that a run can change is put back by the game's own reset:
/// each one is spoiled by reflection, the reset runs, and the value must be as the reset leaves it.
/// A new static field fails here until the reset covers it (or it is marked process-wide).
/// </summary>
public class RunStateResetTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Class-level fields the game can write: not constants, not read-only, not made by the
    /// compiler for its own use (cached delegates, closures), not marked process-wide.</summary>
    public static IEnumerable<FieldInfo> RunStateFields() =>
        typeof(GameSetup).Assembly.GetTypes()
            .Where(t => !IsCompilerMade(t))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && f.GetCustomAttribute<ProcessWideAttribute>() == null);

    public static TheoryData<string> FieldNames => new(RunStateFields().Select(Name));

    [Fact]
    public void TheGameHasRunStateAndTheSearchFindsIt()
    {
        // The search itself must see the values the reset has always covered.
        var names = RunStateFields().Select(Name).ToList();
        Assert.Contains("GlobalValue.levelno", names);
        Assert.Contains("GameManager.lifeInt", names);
        Assert.Contains("GameServices.<Current>k__BackingField", names);
        Assert.DoesNotContain("GameAssets.registered", names);
    }

    [Theory]
    [MemberData(nameof(FieldNames))]
    public void TheResetPutsTheValueBack(string name)
    {
        var field = RunStateFields().Single(f => Name(f) == name);
        GameSetup.ResetRunState();
        object? clean = field.GetValue(null);
        try
        {
            field.SetValue(null, Spoiled(field.FieldType, clean));
            Assert.False(Same(clean, field.GetValue(null)), $"{name} could not be spoiled");
            GameSetup.ResetRunState();
            Assert.True(Same(clean, field.GetValue(null)), $"{name} is not reset by GameSetup.ResetRunState (reset it there, or mark it [ProcessWide] if it belongs to the process)");
        }
        finally
        {
            GameSetup.ResetRunState();
        }
    }

    private static string Name(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

    private static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
        {
            if (x.GetCustomAttribute<CompilerGeneratedAttribute>() != null || x.Name.Contains('<', StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Objects compare by type (a reset makes a new one), everything else by value.</summary>
    private static bool Same(object? a, object? b)
    {
        if (a == null || b == null)
        {
            return a == null && b == null;
        }
        return a.GetType().IsValueType || a is string ? a.Equals(b) : a.GetType() == b.GetType();
    }

    /// <summary>A value of the field's type that differs from <paramref name="clean"/>.</summary>
    private static object? Spoiled(Type type, object? clean)
    {
        var inner = Nullable.GetUnderlyingType(type);
        if (inner != null)
        {
            return clean == null ? Spoiled(inner, Activator.CreateInstance(inner)) : null;
        }
        return clean switch
        {
            bool b => !b,
            int i => i + 7,
            float f => f + 1.5f,
            double d => d + 1.5,
            string s => s + "-spoiled",
            Vector3 v => v + new Vector3(1f, 2f, 3f),
            Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
            null when type == typeof(string) => "spoiled",
            null => RuntimeHelpers.GetUninitializedObject(Concrete(type)),
            _ when !type.IsValueType => null,
            _ => throw new InvalidOperationException($"no spoiled value for {type}"),
        };
    }

    /// <summary>The type itself, or for an interface or abstract class a concrete class of the game that is one.</summary>
    private static Type Concrete(Type type) =>
        !type.IsAbstract ? type : typeof(GameSetup).Assembly.GetTypes().First(t => !t.IsAbstract && type.IsAssignableFrom(t));
}
