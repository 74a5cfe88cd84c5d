/*
 * Turns the description's header lines into shared state that the rest of the expander reads.
 * Header and Look build scene nodes at once, while Bot and Note only store values, which Document
 * later writes into the route. Look also sets the deck materials, so its place among the lines
 * matters.
 */
namespace HarborRoll.Game.Level;

/// <summary>The level description's header lines: the level itself, its look, the bot's settings and notes.</summary>
public sealed partial class LevelExpander
{
    // ---- Header -------------------------------------------------------------------------------

    private void Header(LevelLine l)
    {
        if (info != null)
        {
            throw l.Fault("the level header is given twice");
        }
        l.Check(2, "chapter", "par");
        int number = (int)l.WordNumber(0, "the level number");
        // The cast cuts off the fraction, so comparing with the uncut number rejects 2.5 (2
        // against 2.5), and 0.5 already fails as 0.
        if (number < 1 || number != l.WordNumber(0, "the level number"))
        {
            throw l.Fault($"expected a whole level number from 1, found \"{l.Words[0]}\"");
        }
        string title = l.Words.Count > 1 ? l.Words[1] : throw l.Fault("expected the level's title in quotes after its number");
        float par = l.Float("par", 0f);
        if (par < 0f)
        {
            throw l.Fault("par: expected seconds (0 or more)");
        }
        info = Obj(("name", Str("LevelInfo")), ("parent", Str("/Level")), ("components", Arr(Obj(
            ("type", Str("LevelInfo")), ("Number", Int(number)), ("Title", Str(title)), ("Chapter", Str(l.Option("chapter") ?? "")), ("Par", Num(par))))));
        overrides.Add(Obj(("path", Str("/HUD/LevelTitle")), ("set", Obj(("Label.Text", Str($"Level {number}"))))));
    }

    /// <summary>
    /// Harbour has no case of its own below and gets the default decks.
    /// </summary>
    private void Look(LevelLine l)
    {
        l.Check(1);
        string name = l.Word(0, "the look's name (harbour, timber, market, windy, ice, storm)");
        objects.Add(Obj(("use", Str("look_" + name)), ("name", Str("Look")), ("parent", Str("/Level"))));
        // The chapter's decks, for the pieces after this line.
        (woodDeck, stoneDeck) = name switch
        {
            "timber" => ("sawdust_planks", "stone"),
            "market" => ("market_deck", "stone"),
            "windy" => ("weathered_planks", "rock"),
            "ice" => ("frost_deck", "snow"),
            "storm" => ("wet_planks", "wet_stone"),
            _ => ("wood_planks", "stone"),
        };
    }

    private void Bot(LevelLine l)
    {
        l.Check(0, "cruise", "time");
        // Both settings are assigned on each bot line, so a later line giving only time sets
        // cruise back to null.
        cruise = l.FloatOrNull("cruise");
        timeLimit = l.FloatOrNull("time");
    }

    private void Note(LevelLine l)
    {
        l.Check(1);
        notes.Add(Str(l.Word(0, "a text in quotes")));
    }
}
