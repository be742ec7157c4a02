namespace Lantern.Pack;

/// <summary>How a failed command ends: one clear line, the full error only when asked for.</summary>
internal static class Failure
{
    /// <summary>Prints the failure and returns the exit code 1.</summary>
    public static int Report(Exception error, bool verbose, TextWriter output)
    {
        if (verbose)
        {
            output.WriteLine("lantern-pack: " + error);
        }
        else if (error is PackException)
        {
            output.WriteLine("lantern-pack: " + error.Message);
        }
        else
        {
            // Not a refusal of the input but a fault on the way (a file that cannot be read, a full disk, a bug):
            // its kind helps tell which, and the stack is one flag away.
            output.WriteLine("lantern-pack: " + error.GetType().Name + ": " + error.Message + " (run again with --verbose for the details)");
        }

        return 1;
    }
}
