using System.Diagnostics;

namespace Lantern.Engine.Rendering;

/// <summary>Finds a font for simplified Chinese through fontconfig.</summary>
internal static class FontLocator
{
    private const string Language = "zh-cn";

    /// <summary>The best installed font that covers simplified Chinese, or null when fontconfig has none.</summary>
    public static FontSource? FindChineseFont()
    {
        string output;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{index}\n%{lang}");
            start.ArgumentList.Add(":lang=" + Language);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            output = process.StandardOutput.ReadToEnd();

            // fc-match answers from its cache in milliseconds; the limit only guards a hung fontconfig.
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }

        return Parse(output);
    }

    /// <summary>
    /// Reads fc-match's answer. fontconfig always names its closest font, so the answer counts only when
    /// that font lists the language.
    /// </summary>
    internal static FontSource? Parse(string output)
    {
        var lines = output.Split('\n');
        if (lines.Length < 3 || lines[0].Length == 0 || !File.Exists(lines[0]))
        {
            return null;
        }

        var languages = lines[2].Split('|');
        if (!languages.Contains(Language, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }

        return new FontSource(lines[0], int.TryParse(lines[1], out var index) && index >= 0 ? index : 0);
    }
}
