/*
 * Looks for a font file by trying sources in order and returning the first that exists. Windows
 * checks only its own fonts folder; other systems ask fontconfig through the fc-match tool and
 * then try a fixed list of paths. Failure to find a font is reported as null rather than as an
 * exception, so the caller needs its own fallback.
 */
using System.Diagnostics;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>Finds a sans-serif font installed on this machine: fontconfig first, then well-known paths.</summary>
public static class SystemFontFinder
{
    /// <summary>
    /// Order is preference, as the first existing file wins.
    /// </summary>
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>The path of a bold sans-serif TrueType font, or null when none is found.</summary>
    public static string? FindSansBold()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            // Bold files come first; the regular weights are taken only when neither bold one
            // exists.
            foreach (var name in new[] { "segoeuib.ttf", "arialbd.ttf", "segoeui.ttf", "arial.ttf" })
            {
                string p = Path.Combine(fonts, name);
                if (File.Exists(p))
                {
                    return p;
                }
            }
            return null;
        }
        string? matched = FontConfigMatch("sans-serif:bold");
        if (matched != null)
        {
            return matched;
        }
        return KnownPaths.FirstOrDefault(File.Exists);
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            // Makes fc-match print the bare file path instead of its usual descriptive line.
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            string ext = Path.GetExtension(file).ToLowerInvariant();
            // fc-match answers with its closest match, which may be another font format, so only
            // an existing .ttf or .otf is accepted; anything else gives null and leads to the
            // known paths.
            return file.Length > 0 && (ext is ".ttf" or ".otf") && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
