using System.Globalization;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Keeps painted pattern images on disk, so that a start or a level with materials painted before
/// reads them (a quarter of a megabyte each, well under a millisecond) instead of painting them again
/// (tens of milliseconds each on the first frame). The files live in a folder named after the build
/// of the painting code (the engine assembly's module id), so a changed painter never shows an old
/// picture; folders of other builds are removed when the cache is opened. A file of the wrong size is
/// painted again and rewritten; a folder that cannot be written leaves the cache read-only, and painting
/// goes on as without it. Files are written on a worker thread through a temporary name and a rename.
/// </summary>
public sealed class PatternCache
{
    private readonly string folder;
    private bool writable = true;

    private PatternCache(string folder)
    {
        this.folder = folder;
    }

    /// <summary>The version folder's name: changes whenever the engine (and so the painter) is rebuilt.</summary>
    public static string Version { get; } = typeof(PatternTextures).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The cache the window uses, or null (no data folder, headless).</summary>
    public static PatternCache? Current { get; set; }

    /// <summary>Opens the cache under <paramref name="root"/> (made on demand) and removes other builds' folders in the background.</summary>
    public static PatternCache Open(string root)
    {
        var cache = new PatternCache(Path.Combine(root, Version));
        Task.Run(() =>
        {
            try
            {
                if (!Directory.Exists(root))
                {
                    return;
                }
                foreach (var dir in Directory.GetDirectories(root))
                {
                    if (!string.Equals(Path.GetFileName(dir), Version, StringComparison.Ordinal))
                    {
                        Directory.Delete(dir, recursive: true);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Debug($"Old pattern images could not be removed: {e.Message}");
            }
        });
        return cache;
    }

    /// <summary>The folder this build's images are kept in.</summary>
    public string Folder => folder;

    /// <summary>The pattern's RGBA image: read from the cache when it holds it (into <paramref name="into"/>
    /// when that is the image's size, and then returned), else painted (over the cores unless
    /// <paramref name="inParallel"/> is false) and stored.</summary>
    public byte[] Get(SurfacePattern pattern, Color primary, Color secondary, int size = PatternTextures.DefaultSize, bool inParallel = true, byte[]? into = null)
    {
        string path = Path.Combine(folder, FileName(pattern, primary, secondary, size));
        int length = size * size * 4;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length == length)
            {
                if (into != null && into.Length == length)
                {
                    // Read into the caller's buffer: no fresh array of a quarter megabyte per pattern.
                    using var file = File.OpenHandle(path);
                    int read = 0;
                    while (read < length)
                    {
                        int n = RandomAccess.Read(file, into.AsSpan(read), read);
                        if (n <= 0)
                        {
                            break;
                        }
                        read += n;
                    }
                    if (read == length)
                    {
                        return into;
                    }
                }
                else
                {
                    byte[] stored = File.ReadAllBytes(path);
                    if (stored.Length == length)
                    {
                        return stored;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"The pattern image {path} could not be read: {e.Message}");
        }
        byte[] painted = PatternTextures.Generate(pattern, primary, secondary, size, inParallel);
        if (writable)
        {
            Task.Run(() => Store(path, painted));
        }
        return painted;
    }

    private void Store(string path, byte[] pixels)
    {
        string temp = path + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, pixels);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            Log.Debug($"Pattern images are not kept ({e.Message}).");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static string FileName(SurfacePattern pattern, Color primary, Color secondary, int size) =>
        string.Create(CultureInfo.InvariantCulture, $"{pattern}-{Hex(primary)}-{Hex(secondary)}-{size}.rgba");

    /// <summary>The colour's exact bits (materials' colours are floats; two that paint alike may differ in the last bit).</summary>
    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToInt32Bits(c.R):x8}{BitConverter.SingleToInt32Bits(c.G):x8}{BitConverter.SingleToInt32Bits(c.B):x8}");
}
