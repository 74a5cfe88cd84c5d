using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// The UI's TrueType fonts, found at run time: Noto Sans, DejaVu Sans or Liberation Sans (regular and
/// bold) through fontconfig's <c>fc-match</c>, else in the usual font folders; Raylib's built-in font
/// when none is there. Text is rasterised at the exact pixel size it is drawn at (sizes are cached), so
/// it is sharp at every window size; past <see cref="MaxSizes"/> sizes the nearest larger one is scaled
/// down through mipmaps with trilinear filtering.
/// </summary>
internal static class UiFonts
{
    private const int MaxSizes = 28;
    private const int MinPixels = 6;
    private const int MaxPixels = 256;

    private static readonly string[] Families = ["Noto Sans", "DejaVu Sans", "Liberation Sans"];
    private static readonly (string Regular, string Bold)[] KnownFiles =
    [
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
    ];

    private static readonly Dictionary<int, Font> Cache = new();
    private static readonly Lazy<int[]> CodepointList = new(BuildCodepoints);

    /// <summary>Space left around every glyph in the atlas (as Raylib leaves it for TrueType fonts).</summary>
    private const int GlyphPadding = 4;
    private static string? regularPath;
    private static string? boldPath;
    private static bool searched;
    private static readonly object DiscoveryGate = new();
    private static Task<(string? Regular, string? Bold)>? discovery;
    private static bool useDefault;

    /// <summary>A font to draw at <paramref name="pixels"/> pixels, and the size to draw it at.</summary>
    public static Font Get(bool bold, float pixels, out float drawSize)
    {
        Discover();
        drawSize = MathF.Max(1f, pixels);
        if (useDefault)
        {
            return Raylib.GetFontDefault();
        }
        int px = Math.Clamp((int)MathF.Round(pixels), MinPixels, MaxPixels);
        int key = bold ? -px : px;
        if (Cache.TryGetValue(key, out var font))
        {
            return font;
        }
        if (Cache.Count < MaxSizes && Load(bold, px, out font))
        {
            Cache[key] = font;
            return font;
        }
        if (Cache.Count == 0)
        {
            useDefault = true;
            return Raylib.GetFontDefault();
        }
        return Nearest(bold, px);
    }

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
        foreach (var f in Cache.Values)
        {
            Raylib.UnloadFont(f);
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

    private static Font Nearest(bool bold, int px)
    {
        Font best = default;
        int bestSize = int.MaxValue;
        Font fallback = default;
        int fallbackSize = 0;
        foreach (var (key, font) in Cache)
        {
            if ((key < 0) != bold)
            {
                continue;
            }
            int size = Math.Abs(key);
            if (size >= px && size < bestSize)
            {
                best = font;
                bestSize = size;
            }
            if (size > fallbackSize)
            {
                fallback = font;
                fallbackSize = size;
            }
        }
        if (bestSize != int.MaxValue)
        {
            return best;
        }
        return fallbackSize > 0 ? fallback : Cache.Values.First();
    }

    private static bool Load(bool bold, int px, out Font font)
    {
        string? path = bold ? boldPath ?? regularPath : regularPath;
        font = default;
        if (path == null)
        {
            return false;
        }
        var atlas = Rasterise(path, px);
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

    /// <summary>Rasterises the glyphs at <paramref name="px"/> pixels and packs them with their mipmaps
    /// (CPU only, any thread); null when the file cannot be read or holds no glyphs.</summary>
    private static unsafe FontAtlas? Rasterise(string path, int px)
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
        var points = Codepoints;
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
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, px, GlyphPadding, 0);
        // The glyphs' own bitmaps are in the atlas now; only their metrics are kept.
        for (int i = 0; i < points.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadFontData(glyphs, points.Length);
            Raylib.MemFree(recs);
            return null;
        }
        // The atlas is grey and alpha, two bytes a pixel.
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
        byte[] chain = MipmapChain.Build(pixels, image.Width, image.Height, 2, out int levels);
        var atlas = new FontAtlas(px, points.Length, glyphs, recs, chain, image.Width, image.Height, levels);
        Raylib.UnloadImage(image);
        return atlas;
    }

    /// <summary>A rasterised size waiting for its upload: the glyph metrics and rectangles (Raylib's
    /// memory, handed to the font) and the atlas with its mipmaps.</summary>
    private sealed unsafe class FontAtlas(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, byte[] chain, int width, int height, int levels)
    {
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
        foreach (var family in Families)
        {
            string? regular = FcMatch($"{family}:style=Regular", family);
            if (regular != null)
            {
                return (regular, FcMatch($"{family}:style=Bold", family));
            }
        }
        foreach (var (regular, bold) in KnownFiles)
        {
            string? r = FindInFontFolders(regular);
            if (r != null)
            {
                return (r, FindInFontFolders(bold));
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
