using System.CommandLine;
using Lantern.Pack;

var root = new RootCommand("lantern-pack: builds what the Lantern shell reads (code packages, asset lists).");

var assembly = new Option<string>("--assembly") { Description = "the built hot-fix assembly (.dll)", Required = true };
var output = new Option<string>("--out") { Description = "the folder to write the code package and its signature into", Required = true };
var settings = new Option<string?>("--settings") { Description = "a build settings file (default: the settings this tool was built with)" };
var signingKey = new Option<string?>("--signing-key") { Description = "PEM private key that signs the package (default: LANTERN_SIGNING_KEY, or the development key)" };
var code = new Command("code", "Encrypt a hot-fix assembly into the code package \"App\" and sign it.") { assembly, output, settings, signingKey };
code.SetAction(parse => Guarded(() => CodeCommand.Run(
    parse.GetValue(assembly)!, parse.GetValue(output)!, parse.GetValue(settings), parse.GetValue(signingKey), Console.Out)));
root.Subcommands.Add(code);

var folder = new Option<string>("--folder") { Description = "the resource folder to list", Required = true };
var version = new Option<string>("--version") { Description = "the asset version text", Required = true };
var date = new Option<string?>("--date") { Description = "the asset date text (default: today, yyyy-MM-dd)" };
var resources = new Command("resources", "Write the asset list and the asset version and date texts for a resource folder.") { folder, version, date };
resources.SetAction(parse => Guarded(() => ResourcesCommand.Run(
    parse.GetValue(folder)!, parse.GetValue(version)!, parse.GetValue(date), Console.Out)));
root.Subcommands.Add(resources);

return root.Parse(args).Invoke();

static int Guarded(Action work)
{
    try
    {
        work();
        return 0;
    }
    catch (PackException e)
    {
        Console.Error.WriteLine("lantern-pack: " + e.Message);
        return 1;
    }
}
