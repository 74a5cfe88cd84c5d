/*
 * Writes short level texts to temporary files, loads them with SceneFileLoader and checks which
 * material each piece was given. It reads the scene description only and never builds the scene.
 * Each case covers one look, or none, with pieces that take the chapter's material and pieces that
 * name their own.
 */
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game.Tests.Level;

/// <summary>A level's `look` line gives the pieces after it their chapter's deck materials.</summary>
public sealed class ChapterDeckTests : IDisposable
{
    private readonly GameHarness harness = new();

    public void Dispose() => harness.Dispose();

    /// <summary>A description written beside the game's own levels, so it finds the shared include and the templates.</summary>
    private static SceneDescription Load(string text)
    {
        // The unique name keeps cases from overwriting each other's file.
        string path = Path.Combine(GameSetup.ContentDirectory, "levels", $"test-{Guid.NewGuid():N}.level");
        File.WriteAllText(path, text);
        try
        {
            return SceneFileLoader.LoadFile(path);
        }
        finally
        {
            // Runs even when the text fails to load, so no stray level stays among the game's own.
            File.Delete(path);
        }
    }

    private static string MaterialOf(SceneDescription desc, string name)
    {
        // A piece missing from the description fails here with a null reference, before any
        // material is compared.
        var renderer = desc.FindByPath("/Level/" + name)!.Component(typeof(MeshRenderer))!;
        Assert.True(renderer.TryGetConstant(nameof(MeshRenderer.Material), out var value));
        return ((Material)value!).Name;
    }

    [Theory]
    [InlineData(null, "wood_planks", "stone")]
    [InlineData("harbour", "wood_planks", "stone")]
    [InlineData("timber", "sawdust_planks", "stone")]
    [InlineData("market", "market_deck", "stone")]
    [InlineData("windy", "weathered_planks", "rock")]
    [InlineData("ice", "frost_deck", "snow")]
    [InlineData("storm", "wet_planks", "wet_stone")]
    public void TheLookLineSetsTheDecksAndMatStillWins(string? look, string wood, string stone)
    {
        // Without a look the line is left out entirely, and the result must equal harbour. Pieces
        // of a kind are numbered in order, so Walk2 is the one with mat=crate.
        var desc = Load("level 9 \"Test Quay\" chapter=\"Tests\"\n" + (look != null ? $"look {look}\n" : "") + """
            start 4x4
            walk 5
            walk 3 mat=crate
            plaza 4
            stones 1
            dock 5x3 mat=stone_light
            """);
        Assert.Equal(wood, MaterialOf(desc, "Walk1"));
        Assert.Equal("crate", MaterialOf(desc, "Walk2"));
        Assert.Equal(stone, MaterialOf(desc, "StartPier"));
        Assert.Equal(stone, MaterialOf(desc, "Plaza1"));
        Assert.Equal(stone, MaterialOf(desc, "Stone1"));
        Assert.Equal("stone_light", MaterialOf(desc, "Dock"));
    }
}
