using System.Globalization;

namespace Lantern.Bench;

/// <summary>Writes a run's report under the results folder, named by its start time and groups.</summary>
internal static class ResultFile
{
    /// <summary>
    /// Writes <paramref name="text"/> to <c>TIME-GROUPS.md</c> in <paramref name="directory"/> and returns its
    /// path. A run that starts in the same second as another gets a numbered name instead of replacing its file.
    /// </summary>
    public static string Write(string directory, DateTimeOffset started, string groups, string text)
    {
        Directory.CreateDirectory(directory);
        var stem = started.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + groups;
        for (var attempt = 1; ; attempt++)
        {
            var path = Path.Combine(directory, attempt == 1 ? stem + ".md" : stem + "-" + attempt.ToString(CultureInfo.InvariantCulture) + ".md");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                using var writer = new StreamWriter(file);
                writer.Write(text);
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken by a run started in the same second; try the next number.
            }
        }
    }
}
