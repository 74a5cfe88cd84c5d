using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// The UI's TrueType fonts, found at run time: Noto Sans, DejaVu Sans or Liberation Sans (regular and
/// bold) in the usual font folders, else through fontconfig's <c>fc-match</c>; Raylib's built-in font
/// when none is there. Text is rasterised at the exact pixel size it is drawn at (sizes are cached), so
/// it is sharp at every window size; past <see cref="MaxSizes"/> sizes the nearest larger one is scaled
/// down through mipmaps with trilinear filtering.
/// <para>
/// Sizes up to <see cref="LargePixels"/> hold the whole character set; larger ones (titles, the HUD's
/// figures) hold the digits and the characters they have been asked to draw, and are made again when a
/// text brings new ones: the whole set at 96 px fills a 2048 × 1024 atlas (5.6 MB with its mipmaps) for
/// a title of ten letters, and at 36 to 48 px a 1024 × 512 one (1.4 MB) for a level's name and a count.
/// </para>
/// </summary>
internal static class UiFonts
{
    private const int MaxSizes = 28;
    private const int MinPixels = 6;
    private const int MaxPixels = 256;

    /// <summary>Sizes above this hold only the characters drawn with them.</summary>
    public const int LargePixels = 32;

    private static readonly string[] Families = ["Noto Sans", "DejaVu Sans", "Liberation Sans"];
    private static readonly (string Regular, string Bold)[] KnownFiles =
    [
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
    ];

    private static readonly Dictionary<int, Entry> Cache = new();
    private static readonly Dictionary<int, Rasterising> InFlight = new();
    private static readonly Lazy<int[]> CodepointList = new(BuildCodepoints);
    private static readonly Lazy<HashSet<int>> KnownCodepoints = new(() => [.. CodepointList.Value]);

    /// <summary>Space left around every glyph in the atlas (as Raylib leaves it for TrueType fonts).</summary>
    private const int GlyphPadding = 4;
    private static string? regularPath;
    private static string? boldPath;
    private static bool searched;
    private static readonly object DiscoveryGate = new();
    private static Task<(string? Regular, string? Bold)>? discovery;
    private static bool useDefault;
    private static int generation;
    private static readonly List<int> Unused = new();

    /// <summary>A font to draw <paramref name="text"/> at <paramref name="pixels"/> pixels, and the size to draw it at.</summary>
    public static Font Get(bool bold, float pixels, ReadOnlySpan<char> text, out float drawSize)
    {
        Discover();
        drawSize = MathF.Max(1f, pixels);
        if (useDefault)
        {
            return Raylib.GetFontDefault();
        }
        int px = Math.Clamp((int)MathF.Round(pixels), MinPixels, MaxPixels);
        int key = bold ? -px : px;
        if (!Cache.TryGetValue(key, out var entry))
        {
            if (TakeRasterised(key, out entry) || (Cache.Count < MaxSizes && Load(bold, px, px > LargePixels ? CharactersOf(text, null) : null, out entry)))
            {
                Cache[key] = entry;
            }
            else if (Cache.Count == 0)
            {
                useDefault = true;
                return Raylib.GetFontDefault();
            }
            else
            {
                entry = Nearest(bold, px);
            }
        }
        if (entry.Characters != null && Lacks(entry.Characters, text))
        {
            Extend(entry, text);
        }
        entry.LastUsed = generation;
        return entry.Font;
    }

    /// <summary>
    /// Called as a scene opens: unloads the sizes nothing drew while the scene before it was open (text
    /// shrunk to fit makes sizes of its own, and every screen has its titles), so the cache holds the
    /// sizes of the last two scenes. A size asked for again is rasterised again.
    /// </summary>
    public static void ReleaseUnused()
    {
        foreach (var (key, entry) in Cache)
        {
            if (entry.LastUsed != generation)
            {
                Unused.Add(key);
            }
        }
        if (Unused.Count > 0)
        {
            // Quads still batched may sample an atlas about to go.
            Rlgl.DrawRenderBatchActive();
        }
        foreach (int key in Unused)
        {
            Cache.Remove(key, out var entry);
            Raylib.UnloadFont(entry!.Font);
        }
        Unused.Clear();
        generation++;
    }

    /// <summary>Starts rasterising a size <see cref="Get"/> will be asked for (with the same text) on a
    /// worker thread, unless it is made or on its way: the sizes a screen needs are then made side by
    /// side instead of one after the other when it is first drawn.</summary>
    public static void Request(bool bold, float pixels, ReadOnlySpan<char> text)
    {
        Discover();
        if (useDefault)
        {
            return;
        }
        int px = Math.Clamp((int)MathF.Round(pixels), MinPixels, MaxPixels);
        int key = bold ? -px : px;
        string? path = bold ? boldPath ?? regularPath : regularPath;
        if (path == null || Cache.ContainsKey(key) || InFlight.ContainsKey(key) || Cache.Count + InFlight.Count >= MaxSizes)
        {
            return;
        }
        var characters = px > LargePixels ? CharactersOf(text, null) : null;
        int[] points = Points(characters);
        InFlight[key] = new Rasterising(StartRasterising(path, px, points), path, characters);
    }

    /// <summary>The worker's part of <see cref="Request"/>. It is a method of its own because a lambda's
    /// captured locals are allocated where their scope begins: inside Request that would be on every call,
    /// that is every label of every frame, not only when a size is started.</summary>
    private static Task<FontAtlas?> StartRasterising(string path, int px, int[] points) => Task.Run(() => Rasterise(path, px, points));

    /// <summary>How many characters the cached font of this size holds (0 when it is not cached).</summary>
    internal static int CharacterCount(bool bold, int pixels) =>
        Cache.TryGetValue(bold ? -pixels : pixels, out var entry) ? entry.Font.GlyphCount : 0;

    /// <summary>Spacing Raylib's built-in font needs between letters; TrueType advances include it.</summary>
    public static float Spacing(Font font, float size) => useDefault ? size / 10f : 0f;

    /// <summary>Width of a run of text in pixels.</summary>
    public static float Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        float scale = size / font.BaseSize;
        float spacing = Spacing(font, size);
        float width = 0f;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(font, rune.Value) * scale;
            count++;
        }
        return width + MathF.Max(0, count - 1) * spacing;
    }

    /// <summary>Draws a run of text with its top-left corner at <paramref name="position"/>.</summary>
    public static void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float size, RColor color)
    {
        float scale = size / font.BaseSize;
        float spacing = Spacing(font, size);
        var pen = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        if (UiFrameCache.Recording)
        {
            UiFrameCache.NoteText(font.Texture.Id, text, pen, size, color, Measure(font, text, size));
            return;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t')
            {
                Raylib.DrawTextCodepoint(font, cp, pen, size, color);
            }
            pen.X += Advance(font, cp) * scale + spacing;
        }
    }

    public static void Unload()
    {
        foreach (var rasterising in InFlight.Values)
        {
            rasterising.Atlas.GetAwaiter().GetResult()?.Free();
        }
        InFlight.Clear();
        foreach (var entry in Cache.Values)
        {
            Raylib.UnloadFont(entry.Font);
        }
        Cache.Clear();
    }

    /// <summary>The regular and bold font files in use (null when Raylib's own font is used).</summary>
    public static (string? Regular, string? Bold) Files
    {
        get
        {
            Discover();
            return (regularPath, boldPath);
        }
    }

    private static unsafe float Advance(Font font, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        float advance = font.Glyphs[i].AdvanceX;
        return advance > 0 ? advance : font.Recs[i].Width;
    }

    private static Entry Nearest(bool bold, int px)
    {
        Entry? best = null;
        int bestSize = int.MaxValue;
        Entry? fallback = null;
        int fallbackSize = 0;
        foreach (var (key, entry) in Cache)
        {
            if ((key < 0) != bold)
            {
                continue;
            }
            int size = Math.Abs(key);
            if (size >= px && size < bestSize)
            {
                best = entry;
                bestSize = size;
            }
            if (size > fallbackSize)
            {
                fallback = entry;
                fallbackSize = size;
            }
        }
        return best ?? fallback ?? Cache.Values.First();
    }

    /// <summary>The size asked for ahead (<see cref="Request"/>) and rasterised on a worker, uploaded now;
    /// false when it was not asked for or could not be made.</summary>
    private static bool TakeRasterised(int key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Entry? entry)
    {
        entry = null;
        if (!InFlight.Remove(key, out var rasterising) || !Make(rasterising.Path, rasterising.Atlas.GetAwaiter().GetResult(), out var font))
        {
            return false;
        }
        entry = new Entry { Font = font, Path = rasterising.Path, Characters = rasterising.Characters };
        return true;
    }

    private static bool Load(bool bold, int px, HashSet<int>? characters, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Entry? entry)
    {
        entry = null;
        string? path = bold ? boldPath ?? regularPath : regularPath;
        if (path == null || !TryLoad(path, px, characters, out var font))
        {
            return false;
        }
        entry = new Entry { Font = font, Path = path, Characters = characters };
        return true;
    }

    private static bool TryLoad(string path, int px, HashSet<int>? characters, out Font font) =>
        Make(path, Rasterise(path, px, Points(characters)), out font);

    /// <summary>The characters to rasterise: the whole set, or the ones a large size holds.</summary>
    private static int[] Points(HashSet<int>? characters) => characters == null ? Codepoints : [.. characters.Order()];

    /// <summary>Uploads a rasterised size; false (with one warning) when there is none or it is not valid.</summary>
    private static bool Make(string path, FontAtlas? atlas, out Font font)
    {
        font = default;
        if (atlas == null)
        {
            Log.Warning($"The font {path} could not be loaded; using Raylib's built-in font.");
            return false;
        }
        font = atlas.Upload();
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            font = default;
            Log.Warning($"The font {path} could not be loaded; using Raylib's built-in font.");
            return false;
        }
        return true;
    }

    /// <summary>Makes a large size again with the characters of <paramref name="text"/> it lacks.</summary>
    private static void Extend(Entry entry, ReadOnlySpan<char> text)
    {
        var characters = CharactersOf(text, entry.Characters);
        if (!TryLoad(entry.Path, entry.Font.BaseSize, characters, out var font))
        {
            return;
        }
        // Quads already batched this frame may still sample the old atlas: draw them first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(entry.Font);
        entry.Font = font;
        entry.Characters = characters;
    }

    /// <summary>The space and the drawable characters of <paramref name="text"/>, with those of <paramref name="into"/>, as a new set.</summary>
    private static HashSet<int> CharactersOf(ReadOnlySpan<char> text, HashSet<int>? into)
    {
        // Counters and clocks change digit by digit: the digits come with every set.
        var set = into == null ? new HashSet<int> { ' ', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9' } : new HashSet<int>(into);
        foreach (var rune in text.EnumerateRunes())
        {
            if (KnownCodepoints.Value.Contains(rune.Value))
            {
                set.Add(rune.Value);
            }
        }
        return set;
    }

    private static bool Lacks(HashSet<int> characters, ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!characters.Contains(rune.Value) && KnownCodepoints.Value.Contains(rune.Value))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A size being rasterised on a worker: the atlas to come and what it is made of.</summary>
    private sealed record Rasterising(Task<FontAtlas?> Atlas, string Path, HashSet<int>? Characters);

    private sealed class Entry
    {
        public Font Font;
        public required string Path;

        /// <summary>The characters a large size holds; null for the whole set.</summary>
        public HashSet<int>? Characters;

        /// <summary>The scene generation in which this size was last drawn.</summary>
        public int LastUsed;
    }

    /// <summary>Rasterises the glyphs at <paramref name="px"/> pixels and packs them with their mipmaps
    /// (CPU only, any thread); null when the file cannot be read or holds no glyphs.</summary>
    private static unsafe FontAtlas? Rasterise(string path, int px, int[] points)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (bytes.Length == 0)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cp = points)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, px, cp, points.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        var pixels = PackAtlas(glyphs, points.Length, out var recs, out int width, out int height);
        // The glyphs' own bitmaps are in the atlas now; only their metrics are kept.
        for (int i = 0; i < points.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        byte[] chain = MipmapChain.Build(pixels, width, height, 2, out int levels);
        return new FontAtlas(px, points.Length, glyphs, recs, chain, width, height, levels);
    }

    /// <summary>
    /// Packs the glyph bitmaps in rows, <see cref="GlyphPadding"/> clear around each, into a grey and
    /// alpha atlas (white, the glyph's coverage as alpha) whose width is the smallest power of two that
    /// keeps it no taller than wide, and whose height is what the rows take. Raylib's own packer guesses
    /// the size from the glyphs' area and drops the glyphs that do not fit, which a small set (a title's
    /// letters) can hit. The rectangles are Raylib's memory, as the font that takes them frees them.
    /// </summary>
    internal static unsafe byte[] PackAtlas(GlyphInfo* glyphs, int count, out Rectangle* recs, out int width, out int height)
    {
        int rowHeight = 1;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            rowHeight = Math.Max(rowHeight, glyphs[i].Image.Height);
            widest = Math.Max(widest, glyphs[i].Image.Width);
        }
        rowHeight += 2 * GlyphPadding;
        width = 64;
        while (true)
        {
            height = RowsHeight(glyphs, count, width, rowHeight);
            if ((width >= widest + 2 * GlyphPadding && height <= width) || width >= 16384)
            {
                break;
            }
            width *= 2;
        }
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < pixels.Length; i += 2)
        {
            pixels[i] = 255;
        }
        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        int x = GlyphPadding, y = GlyphPadding;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + GlyphPadding > width)
            {
                x = GlyphPadding;
                y += rowHeight;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            var source = (byte*)image.Data;
            for (int row = 0; source != null && row < image.Height; row++)
            {
                for (int column = 0; column < image.Width; column++)
                {
                    pixels[((y + row) * width + x + column) * 2 + 1] = source[row * image.Width + column];
                }
            }
            x += image.Width + 2 * GlyphPadding;
        }
        return pixels;
    }

    /// <summary>The height the rows of glyphs take at this atlas width.</summary>
    private static unsafe int RowsHeight(GlyphInfo* glyphs, int count, int width, int rowHeight)
    {
        int x = GlyphPadding, rows = 1;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width;
            if (x + w + GlyphPadding > width)
            {
                x = GlyphPadding;
                rows++;
            }
            x += w + 2 * GlyphPadding;
        }
        return rows * rowHeight + GlyphPadding;
    }

    /// <summary>A rasterised size waiting for its upload: the glyph metrics and rectangles (Raylib's
    /// memory, handed to the font) and the atlas with its mipmaps.</summary>
    private sealed unsafe class FontAtlas(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, byte[] chain, int width, int height, int levels)
    {
        /// <summary>Releases the metrics of a size that was never uploaded.</summary>
        public void Free()
        {
            Raylib.UnloadFontData(glyphs, glyphCount);
            Raylib.MemFree(recs);
        }

        /// <summary>Makes the font on the window's thread: the atlas goes to the GPU, the metrics to the font.</summary>
        public Font Upload()
        {
            var texture = MipmapChain.Upload(chain, width, height, levels, PixelFormat.UncompressedGrayAlpha);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return new Font
            {
                BaseSize = size,
                GlyphCount = glyphCount,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
        }
    }

    private static int[] Codepoints => CodepointList.Value;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(['…', '–', '—', '‘', '’', '“', '”', '•', '€', '×', '→', '←', '★', '✓']);
        return list.ToArray();
    }

    /// <summary>Starts looking for the font files on a worker thread (fontconfig runs as a separate
    /// program, tens of milliseconds), so that the answer is there when the first text is drawn.</summary>
    public static void StartDiscovery()
    {
        lock (DiscoveryGate)
        {
            discovery ??= Task.Run(FindFiles);
        }
    }

    private static void Discover()
    {
        if (searched)
        {
            return;
        }
        searched = true;
        StartDiscovery();
        (regularPath, boldPath) = discovery!.GetAwaiter().GetResult();
        if (regularPath == null)
        {
            useDefault = true;
            Log.Warning("No TrueType font (Noto Sans, DejaVu Sans, Liberation Sans) was found; the UI uses Raylib's built-in font.");
        }
        else
        {
            Log.Info($"UI font: {regularPath}{(boldPath != null ? $", bold {boldPath}" : "")}");
        }
    }

    /// <summary>The regular and bold files of the first family found, through fontconfig or in the font folders.</summary>
    private static (string? Regular, string? Bold) FindFiles()
    {
        // The usual font folders first: asking fontconfig starts a program, and with it the runtime's
        // child-process and pipe threads, which then stay for the whole run.
        foreach (var (regular, bold) in KnownFiles)
        {
            string? r = FindInFontFolders(regular);
            if (r != null)
            {
                return (r, FindInFontFolders(bold));
            }
        }
        foreach (var family in Families)
        {
            string? regular = FcMatch($"{family}:style=Regular", family);
            if (regular != null)
            {
                return (regular, FcMatch($"{family}:style=Bold", family));
            }
        }
        return (null, null);
    }

    /// <summary>The file fontconfig picks for the pattern, if it really is the family asked for.</summary>
    private static string? FcMatch(string pattern, string family)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match")
            {
                ArgumentList = { "-f", "%{file}\n%{family}", pattern },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null)
            {
                return null;
            }
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000) || process.ExitCode != 0)
            {
                return null;
            }
            var lines = output.Split('\n', 2);
            string file = lines[0].Trim();
            string families = lines.Length > 1 ? lines[1] : "";
            bool matches = families.Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
            return matches && IsTrueType(file) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FindInFontFolders(string fileName)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts")];
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, fileName, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                {
                    return f;
                }
            }
            catch (IOException)
            {
            }
        }
        return null;
    }

    /// <summary>Splits text into lines that fit <paramref name="maxWidth"/>, breaking at spaces and at
    /// newlines; a word longer than the width stays whole on its own line.</summary>
    public static void Wrap(Font font, string text, float size, float maxWidth, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int newline = text.IndexOf('\n', lineStart);
            int paragraphEnd = newline < 0 ? text.Length : newline;
            WrapParagraph(font, text, lineStart, paragraphEnd, size, maxWidth, lines);
            if (newline < 0)
            {
                break;
            }
            lineStart = newline + 1;
        }
    }

    private static void WrapParagraph(Font font, string text, int start, int end, float size, float maxWidth, List<(int, int)> lines)
    {
        if (start >= end)
        {
            lines.Add((start, 0));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            int lastFit = -1;
            int i = lineStart;
            while (i <= end)
            {
                if (i == end || text[i] == ' ')
                {
                    if (Measure(font, text.AsSpan(lineStart, i - lineStart), size) <= maxWidth || lastFit < 0)
                    {
                        lastFit = i;
                        if (i == end)
                        {
                            break;
                        }
                    }
                    else
                    {
                        break;
                    }
                }
                i++;
            }
            if (lastFit < 0)
            {
                lastFit = end;
            }
            lines.Add((lineStart, lastFit - lineStart));
            lineStart = lastFit;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }
}
