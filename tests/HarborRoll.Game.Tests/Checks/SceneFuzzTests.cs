/*
 * Damages one content file at a time and checks that the engine either runs the result or refuses
 * it with a located message. The constructor copies the game's content to a temporary directory,
 * and the test first runs each target scene there undamaged. Each case then picks a target, has
 * Mutate alter its bytes, writes them into the copy, runs the scene on a separate thread and puts
 * the original bytes back. RunCase turns what happened into an outcome word plus a problem that is
 * null when the behaviour is acceptable. Problems and slow cases are gathered, so one run reports
 * them together at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Scenes;
using Xunit.Abstractions;

namespace HarborRoll.Game.Tests.Checks;

/// <summary>
/// A fixed-seed set of mutations of the game's own scene, level and template files: cut short, bytes
/// flipped, keys and lines deleted, values of the wrong type, huge numbers, deep nesting, include
/// cycles, names no file can have. Each either loads and runs 30 headless frames without a fault, or is refused with one line
/// naming the file and line; none throws anything else, hangs or takes more than a second.
/// </summary>
public sealed partial class SceneFuzzTests : IDisposable
{
    private const int Cases = 300;
    /// <summary>
    /// One generator seeded with this makes all the choices in sequence, so adding a draw, or
    /// reordering Targets or the mutation kinds, changes the cases that follow.
    /// </summary>
    private const int Seed = 1515;

    /// <summary>The files mutated and the scene that loads each (level 1 is scene 2).</summary>
    private static readonly (string File, int Scene)[] Targets =
    [
        ("scenes/home.scene", 0), ("scenes/levelselect.scene", 1), ("scenes/shared/level_common.scene", 2),
        ("scenes/shared/menu_harbour.scene", 0), ("levels/lv01.level", 2), ("levels/lv09.level", 10),
        ("levels/lv22.level", 23), ("levels/lv33.level", 34), ("levels/lv40.level", 41),
        ("templates/gem.scene", 2), ("templates/coinparticals.scene", 2), ("templates/WaterImpact.scene", 2),
        ("templates/spherePart.scene", 2), ("templates/crate.scene", 2), ("templates/rock.scene", 2),
        ("templates/boat.scene", 2), ("templates/checkpoint.scene", 2), ("templates/LevelButton.scene", 1),
        ("templates/PageDot.scene", 1), ("templates/tutorial.scene", 2), ("templates/look_harbour.scene", 2),
    ];

    /// <summary>
    /// The fresh GUID keeps runs apart and gives Copy an empty destination, which it needs because
    /// File.Copy without overwrite throws on an existing file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "harborroll-fuzz", Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public SceneFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Copy(GameSetup.ContentDirectory, Content);
    }

    private string Content => Path.Combine(dir, "content");

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A fault does not stop the loop: it goes into failures with its case number, kind and file,
    /// and the asserts come after the tallies are written, so the output is there for a failing run
    /// too.
    /// </summary>
    [Fact]
    public void MutatedContentLoadsAndRunsOrIsRefusedInOneLine()
    {
        // Each scene once as it is, so that the first run of its code is not timed as a case.
        foreach (int scene in Targets.Select(t => t.Scene).Distinct())
        {
            // This also shows that the undamaged copy loads, so a later refusal can be put down to
            // the mutation.
            Assert.Equal("loaded and ran", RunWithTimeout(scene, out string? unmutated));
            Assert.Null(unmutated);
        }
        var random = new Random(Seed);
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        var byKind = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var failures = new List<string>();
        var slowest = TimeSpan.Zero;
        for (int i = 0; i < Cases; i++)
        {
            var (file, scene) = Targets[random.Next(Targets.Length)];
            string path = Path.Combine(Content, file);
            // Kept in memory for the finally block below, which restores it so that damage from
            // one case cannot add to the next.
            byte[] original = File.ReadAllBytes(path);
            var (kind, mutated) = Mutate(file, original, random);
            File.WriteAllBytes(path, mutated);
            try
            {
                var clock = Stopwatch.StartNew();
                string outcome = RunWithTimeout(scene, out string? problem);
                clock.Stop();
                slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
                byKind[$"{kind}: {outcome}"] = byKind.GetValueOrDefault($"{kind}: {outcome}") + 1;
                // A case gives at most one failure: time is looked at only when there is no other
                // problem, so a hung case is not listed again as slow.
                if (problem != null)
                {
                    failures.Add($"case {i} ({kind} in {file}): {problem}");
                }
                else if (clock.Elapsed > TimeSpan.FromSeconds(1))
                {
                    failures.Add($"case {i} ({kind} in {file}): took {clock.Elapsed.TotalMilliseconds:0} ms");
                }
            }
            finally
            {
                File.WriteAllBytes(path, original);
            }
        }
        output.WriteLine($"{Cases} cases: {string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}"))}; slowest {slowest.TotalMilliseconds:0} ms");
        output.WriteLine(string.Join("; ", byKind.Select(k => $"{k.Key} {k.Value}")));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The set is not all refusals: mutations that keep the content usable load and run.
        Assert.True(outcomes.GetValueOrDefault("loaded and ran") > Cases / 10, "too few cases loaded");
        // With 300 cases the bound is 30, so at least 31 must be refused; otherwise the mutations
        // would be testing little of the refusal path.
        Assert.True(outcomes.GetValueOrDefault("refused") > Cases / 10, "too few cases were refused");
    }

    /// <summary>One case on its own thread so that a hang fails the test instead of stopping it.</summary>
    private string RunWithTimeout(int scene, out string? problem)
    {
        string outcome = "crashed";
        string? fault = null;
        // The lambda writes to locals because it cannot capture an out parameter. The stack is 16
        // MiB, and a background thread does not keep the process alive if the case never ends.
        var thread = new Thread(() => outcome = RunCase(scene, out fault), 16 << 20) { IsBackground = true };
        thread.Start();
        // Ten seconds is the limit for a hang; a case that ends between one and ten seconds is
        // reported by the caller as slow. The locals are read only once Join has returned true.
        if (!thread.Join(TimeSpan.FromSeconds(10)))
        {
            problem = "hung";
            return "hung";
        }
        problem = fault;
        return outcome;
    }

    private string RunCase(int scene, out string? problem)
    {
        problem = null;
        GameSetup.ResetRunState();
        HeadlessHost? host = null;
        try
        {
            // Only ComponentAssemblies is taken from these options; the host gets its own set so
            // that ContentDirectory points at the mutated copy.
            var options = GameSetup.CreateHostOptions(null, offline: true, faultsAreFatal: true);
            host = new HeadlessHost(new HostOptions
            {
                ContentDirectory = Content,
                FaultsAreFatal = true,
                Offline = true,
                ComponentAssemblies = options.ComponentAssemblies,
            });
            GameSetup.Install(host.Runtime);
            host.Start(scene);
            host.Step(30);
            // A load can also fail without an exception reaching this method, so the recorded
            // fault is checked after the steps and judged like a thrown one.
            if (host.Runtime.Scenes.LoadFault is { } late)
            {
                return Refused(late, out problem);
            }
            return "loaded and ran";
        }
        catch (SceneFileException e)
        {
            return Refused(e, out problem);
        }
        catch (ComponentFaultException e) when (e.InnerException is SceneFileException inner)
        {
            // A file error raised inside a component arrives wrapped; it counts as a refusal,
            // while a component fault with any other cause falls through to the crash case.
            return Refused(inner, out problem);
        }
        catch (Exception e)
        {
            problem = e.ToString();
            return "crashed";
        }
        finally
        {
            host?.Dispose();
        }
    }

    /// <summary>
    /// The outcome is "refused" even for a badly formed message; the non-null problem is what makes
    /// that case fail.
    /// </summary>
    private static string Refused(SceneFileException e, out string? problem)
    {
        problem = e.Message.Contains('\n', StringComparison.Ordinal) || !FaultStart().IsMatch(e.Message)
            ? $"not one clear line: {e.Message}"
            : null;
        return "refused";
    }

    /// <summary>
    /// Accepts a start such as "levels/lv01.level:12:". A message with a backslash path, no line
    /// number or words before the path does not match.
    /// </summary>
    [GeneratedRegex(@"^[\w./-]+\.(scene|level|json):\d+[:,]")]
    private static partial Regex FaultStart();

    private static (string Kind, byte[] Bytes) Mutate(string file, byte[] bytes, Random random)
    {
        string text = Encoding.UTF8.GetString(bytes);
        switch (random.Next(9))
        {
            case 0:
                // The kept length runs from 0 to one less than the full length, so at least one
                // byte is lost and the file may end up empty.
                return ("truncation", bytes[..random.Next(bytes.Length)]);
            case 1:
                {
                    var copy = (byte[])bytes.Clone();
                    // One to three rounds, each inverting a single bit of a random byte.
                    for (int n = 1 + random.Next(3); n > 0; n--)
                    {
                        copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                    }
                    return ("flipped bytes", copy);
                }
            case 2:
                return ("deleted key", Encoding.UTF8.GetBytes(DeleteKey(text, file, random)));
            case 3:
                // A whole number such as 7 becomes 7.5 in the last case, and one that already has
                // a point, such as 0.5, becomes true.
                return ("wrong type", Encoding.UTF8.GetBytes(ReplaceOne(text, Number(), random, m => random.Next(3) switch
                {
                    0 => "\"x\"",
                    1 => "[]",
                    _ => m.Value.Contains('.', StringComparison.Ordinal) ? "true" : m.Value + ".5",
                })));
            case 4:
                string[] huge = ["1e39", "-1e39", "1e308", "99999999999", "-4294967338", "1e-50", "0", "-1"];
                return ("huge number", Encoding.UTF8.GetBytes(ReplaceOne(text, Number(), random, _ => huge[random.Next(huge.Length)])));
            case 5:
                {
                    // Half the cases nest 70 to 169 deep and the other half 30,000. The brackets
                    // balance, so depth is tested and not a missing close.
                    int depth = random.Next(2) == 0 ? 70 + random.Next(100) : 30_000;
                    int at = random.Next(text.Length);
                    return ("deep nesting", Encoding.UTF8.GetBytes(text[..at] + new string('[', depth) + new string(']', depth) + text[at..]));
                }
            case 6:
                return ("include cycle", Encoding.UTF8.GetBytes(IncludeCycle(text, file)));
            case 7:
                return ("wrong name", Encoding.UTF8.GetBytes(ReplaceOne(text, Word(), random, m => m.Value + "x")));
            default:
                // The doubled backslashes put the escape sequence itself into the file, leaving it
                // to the reader to decode.
                string[] odd = ["\"\"", "\"a\\u0000b\"", "\"../scenes/home\"", "\"/\"", "\"\\uD800\"", "\"" + new string('n', 5000) + "\""];
                return ("odd text", Encoding.UTF8.GetBytes(ReplaceOne(text, Word(), random, _ => odd[random.Next(odd.Length)])));
        }
    }

    /// <summary>
    /// The look-arounds skip digits inside names and after #, so "lv01" and "#12ff" give no match
    /// while "-1.5" is taken whole.
    /// </summary>
    [GeneratedRegex(@"(?<![\w#.])-?\d+(\.\d+)?(?![\w.])")]
    private static partial Regex Number();

    [GeneratedRegex(@"""[A-Za-z_][\w]*""")]
    private static partial Regex Word();

    /// <summary>
    /// The first form takes a JSON key with the rest of its line, so deleting an opening line such
    /// as "a": { also unbalances the braces; the second takes one key=value from a level line.
    /// </summary>
    [GeneratedRegex(@"^\s*""\w+""\s*:.*$|\b\w+=\S+", RegexOptions.Multiline)]
    private static partial Regex SceneKey();

    /// <summary>
    /// With no match the text comes back unchanged and nothing is drawn from random, so such a case
    /// runs the file as it was.
    /// </summary>
    private static string ReplaceOne(string text, Regex pattern, Random random, Func<Match, string> with)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0)
        {
            return text;
        }
        var m = matches[random.Next(matches.Count)];
        return text[..m.Index] + with(m) + text[(m.Index + m.Length)..];
    }

    /// <summary>A scene key line or a level's key=value, or a level's whole line, taken out.</summary>
    private static string DeleteKey(string text, string file, Random random)
    {
        // Level files lose a whole line about half the time; the extra draw happens only for them,
        // because && stops early for scenes.
        if (file.EndsWith(".level", StringComparison.Ordinal) && random.Next(2) == 0)
        {
            var lines = text.Split('\n').ToList();
            lines.RemoveAt(random.Next(lines.Count));
            return string.Join('\n', lines);
        }
        return ReplaceOne(text, SceneKey(), random, _ => string.Empty);
    }

    /// <summary>The file made to include itself, or a shared file made to include the home screen that includes it.</summary>
    private static string IncludeCycle(string text, string file)
    {
        if (file.EndsWith(".level", StringComparison.Ordinal))
        {
            // The leading newline keeps the directive on its own line when the file does not end
            // with one.
            return text + "\ninclude ../levels/" + Path.GetFileName(file) + "\n";
        }
        string self = file.StartsWith("scenes/shared/", StringComparison.Ordinal) ? "../home.scene" : Path.GetFileName(file);
        int list = text.IndexOf("\"include\": [", StringComparison.Ordinal);
        if (list >= 0)
        {
            return text.Insert(list + "\"include\": [".Length, $"\"{self}\", ");
        }
        // IndexOf gives the newline's position, and adding 2 steps past it and the brace: in "//
        // note\n{" the newline is at 7 and the insertion goes in at 9.
        int brace = text.StartsWith('{') ? 1 : text.IndexOf("\n{", StringComparison.Ordinal) + 2;
        return text.Insert(brace, $" \"include\": [\"{self}\"],");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var sub in Directory.EnumerateDirectories(from))
        {
            Copy(sub, Path.Combine(to, Path.GetFileName(sub)));
        }
    }
}
