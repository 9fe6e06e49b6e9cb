/*
 * Yields font files that exist on this machine as a lazy sequence, in order of preference: fixed
 * Japanese paths, Japanese fonts listed by fontconfig, fixed Latin paths, then DejaVu Sans as
 * fontconfig finds it. Each fontconfig query starts a process, and only once the caller enumerates
 * that far, so a caller that stops at an early candidate avoids that cost. The same path can
 * appear twice, and the sequence is empty when nothing is found.
 */
using System.Diagnostics;

namespace Vessa.Platform.Desktop.Ui;

/// <summary>A font file the UI may draw with, and whether it carries Japanese glyphs.</summary>
internal readonly record struct FontCandidate(string Path, bool HasJapanese);

/// <summary>Finds font files with Latin and Japanese glyphs on this machine, best first, then Latin-only ones.</summary>
internal static class FontLocator
{
    /// <summary>
    /// Array order is preference order, and each entry is reported as having Japanese glyphs
    /// without opening the file.
    /// </summary>
    private static readonly string[] JapaneseFonts =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        @"C:\Windows\Fonts\YuGothM.ttc",
        @"C:\Windows\Fonts\meiryo.ttc",
        @"C:\Windows\Fonts\msgothic.ttc",
    ];

    private static readonly string[] LatinFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    public static IEnumerable<FontCandidate> Candidates()
    {
        foreach (var path in JapaneseFonts)
        {
            if (File.Exists(path))
            {
                yield return new FontCandidate(path, true);
            }
        }

        // Single-face files first: they need no unpacking.
        var listed = AskFontconfig(":lang=ja");
        // OrderBy is stable, so fontconfig's own order survives within the single-face files and
        // within the collections.
        foreach (var path in listed.OrderBy(static p => p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 1 : 0))
        {
            yield return new FontCandidate(path, true);
        }

        foreach (var path in LatinFonts)
        {
            if (File.Exists(path))
            {
                yield return new FontCandidate(path, false);
            }
        }

        foreach (var path in AskFontconfig("DejaVuSans"))
        {
            // An exact file name match drops other files the pattern lists, such as a bold style.
            if (Path.GetFileName(path).Equals("DejaVuSans.ttf", StringComparison.OrdinalIgnoreCase))
            {
                yield return new FontCandidate(path, false);
            }
        }
    }

    /// <summary>Font files fontconfig lists for a pattern; none when fontconfig is not installed.</summary>
    private static List<string> AskFontconfig(string pattern)
    {
        var files = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            return files;
        }

        try
        {
            var start = new ProcessStartInfo("fc-list", [pattern, "file"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
            {
                return files;
            }

            // Reading to the end before waiting keeps fc-list from blocking on a full output pipe.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // A line such as "/a/b.ttf: " arrives trimmed to "/a/b.ttf:", and losing the colon
                // leaves the bare path.
                var path = line.TrimEnd(':').Trim();
                var extension = Path.GetExtension(path).ToLowerInvariant();
                // The existence check applies to all three extensions, since the "or" patterns
                // bind before &&.
                if (extension is ".ttf" or ".otf" or ".ttc" && File.Exists(path))
                {
                    files.Add(path);
                }
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fc-list is not installed: only the well-known paths are tried.
        }

        return files;
    }
}
