/*
 * Runs UpdateFolderChecker and turns its list into printed lines and an exit code.
 */
namespace Lantern.Pack;

/// <summary>Checks an update folder and prints each violation; the exit code is 1 when there is any.</summary>
internal static class VerifyCommand
{
    public static int Run(string folder, string version, PackProgress progress)
    {
        // Without this test, a mistyped folder would be reported as a missing catalogue, with the
        // same exit code as a faulty update.
        if (!Directory.Exists(folder))
        {
            throw new PackException("The update folder " + folder + " does not exist.");
        }

        var violations = UpdateFolderChecker.Check(folder, version, progress);
        foreach (var violation in violations)
        {
            progress.Output.WriteLine("violation: " + violation);
        }

        progress.Output.WriteLine(violations.Count == 0
            ? "The update in " + folder + " for version " + version + " follows every rule."
            : violations.Count + " violation(s) in " + folder + ".");
        return violations.Count == 0 ? 0 : 1;
    }
}
