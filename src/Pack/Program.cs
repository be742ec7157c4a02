/*
 * Defines the tool's command line and runs the subcommand the user names. Each block declares a
 * subcommand's options, ties them to an action and adds the command to the root; the last
 * statement parses the arguments and returns the action's result as the exit code. The actions run
 * only then, and read their values from the parse result by option object. Exceptions thrown in an
 * action end in Failure.Report, which prints to standard error and gives exit code 1: serve
 * catches its own, the others go through Guarded or GuardedCode.
 */
using System.CommandLine;
using System.CommandLine.Help;
using Lantern.Pack;

// A plain command as the root, so that help names the tool as it is run (scripts/lantern-pack) rather than after its assembly.
var root = new Command("lantern-pack", "Builds what the Lantern shell reads (code packages, asset lists, updates), checks update folders and serves them.")
{
    new HelpOption(),
    new VersionOption(),
};
// Recursive lets the flag follow a subcommand too, as in "lantern-pack code ... --verbose"; the
// catch blocks read it to choose between one line and the full error.
var verbose = new Option<bool>("--verbose") { Description = "on failure, print the full error with its stack trace", Recursive = true };
root.Options.Add(verbose);

// Required makes the parser refuse a command line without the option before the action runs, which
// is why the actions may use "!" on its value.
var assembly = new Option<string>("--assembly") { Description = "the built hot-fix assembly (.dll)", Required = true };
var output = new Option<string>("--out") { Description = "the folder to write the code package and its signature into", Required = true };
// Left out, this gives null, and CodeCommand.Run then uses BuildSettings.Current.
var settings = new Option<string?>("--settings") { Description = "a build settings file (default: the settings this tool was built with)" };
var signingKey = new Option<string?>("--signing-key") { Description = "PEM private key that signs the package (default: LANTERN_SIGNING_KEY, or the development key)" };
var code = new Command("code", "Encrypt a hot-fix assembly into the code package \"App\" and sign it.") { assembly, output, settings, signingKey };
// Values are looked up by the option object, not its name, so several subcommands can each have an
// "--out" or "--source" of their own.
code.SetAction(parse => Guarded(parse, () => CodeCommand.Run(
    parse.GetValue(assembly)!, parse.GetValue(output)!, parse.GetValue(settings), parse.GetValue(signingKey), Console.Out)));
root.Subcommands.Add(code);

var folder = new Option<string>("--folder") { Description = "the resource folder to list", Required = true };
// Takes a text and belongs to this subcommand; the root's VersionOption takes none and prints the
// tool's version.
var version = new Option<string>("--version") { Description = "the asset version text", Required = true };
var date = new Option<string?>("--date") { Description = "the asset date text, yyyy-MM-dd (default: the day of SOURCE_DATE_EPOCH when set, otherwise today)" };
var resources = new Command("resources", "Write the asset list and the asset version and date texts for a resource folder.") { folder, version, date };
resources.SetAction(parse => Guarded(parse, () => ResourcesCommand.Run(
    parse.GetValue(folder)!, parse.GetValue(version)!, parse.GetValue(date), Console.Out)));
root.Subcommands.Add(resources);

var templateSource = new Option<string>("--source") { Description = "a template source (.json), or a folder whose *.json files are templates", Required = true };
// A separate object from the code command's "--assembly", and optional here: null is passed on
// when it is left out.
var templateAssembly = new Option<string?>("--assembly") { Description = "the built hot-fix assembly whose component classes the templates use" };
var templateOut = new Option<string>("--out") { Description = "the folder to write NAME.template files into (a source folder's subfolders are kept)", Required = true };
var template = new Command("template", "Check object templates against the engine's and the game's components and write their packed form.") { templateSource, templateAssembly, templateOut };
template.SetAction(parse => Guarded(parse, () => TemplateCommand.Run(
    parse.GetValue(templateSource)!, parse.GetValue(templateAssembly), parse.GetValue(templateOut)!, Console.Out)));
root.Subcommands.Add(template);

// From a folder, "hero/walk.anim.json" becomes "hero/walk.anim" under the output folder; a single
// file keeps just its file name.
var animationSource = new Option<string>("--source") { Description = "a clip source (.anim.json), or a folder whose *.anim.json files are clips", Required = true };
var animationOut = new Option<string>("--out") { Description = "the folder to write NAME.anim files into (a source folder's subfolders are kept)", Required = true };
var animation = new Command("animation", "Check animation clips and write the clip files the engine loads.") { animationSource, animationOut };
animation.SetAction(parse => Guarded(parse, () => AnimationCommand.Run(parse.GetValue(animationSource)!, parse.GetValue(animationOut)!, Console.Out)));
root.Subcommands.Add(animation);

var uiSource = new Option<string>("--source") { Description = "the UI package's source folder: component files (.json), PNG images, fonts, sounds and an optional package.json", Required = true };
var uiOut = new Option<string>("--out") { Description = "the folder to write NAME.bytes, its atlas images and its files into", Required = true };
// Stays null when left out, so that the command can tell "not given" from a name and fall back as
// described.
var uiName = new Option<string?>("--name") { Description = "the package's name (default: \"name\" of package.json, else the source folder's name)" };
var ui = new Command("ui", "Check a UI package's source and write its description, atlases and files.") { uiSource, uiOut, uiName };
ui.SetAction(parse => Guarded(parse, () => UiCommand.Run(parse.GetValue(uiSource)!, parse.GetValue(uiOut)!, parse.GetValue(uiName), Console.Out)));
root.Subcommands.Add(ui);

var updateFolder = new Option<string>("--folder") { Description = "the resource folder whose files the update brings", Required = true };
// This is the version the fetching application already has, not that of the new content; a wrong
// one yields files under names that application does not ask for.
var updateVersion = new Option<string>("--version") { Description = "the asset version of the application that fetches this update (names Update-{v}.json and MD5-{v}.txt)", Required = true };
var updateOut = new Option<string>("--out") { Description = "the update folder to write (its Android/ folder is replaced)", Required = true };
// The factory is needed because a missing long would otherwise read as 0, which means no packages.
// The size closes a package rather than capping it: with 100 and files of 60, 50, 120 and 30
// bytes, PackageGrouper packs 60 and 50 together (110), leaves 120 loose for its size, and leaves
// 30 loose as the only file of its group.
var zipSize = new Option<long>("--zip-size") { Description = "bytes of one zip package; larger files stay loose, 0 makes no packages", DefaultValueFactory = _ => UpdateCommand.DefaultZipSize };
var previous = new Option<string?>("--previous") { Description = "the resource folder the application ships; files with the same bytes there are left out" };
var update = new Command("update", "Build an update folder: bundles, manifest, zip packages, catalogue and digest.") { updateFolder, updateVersion, updateOut, zipSize, previous };
// ForConsole is called when the action runs, and picks bars or plain lines by whether output is
// redirected and the terminal interactive.
update.SetAction(parse => Guarded(parse, () => UpdateCommand.Run(
    parse.GetValue(updateFolder)!, parse.GetValue(updateVersion)!, parse.GetValue(updateOut)!, parse.GetValue(zipSize), parse.GetValue(previous), PackProgress.ForConsole())));
root.Subcommands.Add(update);

var serveFolder = new Argument<string>("DIR") { Description = "the folder to serve" };
// Without the option the value is 0, the default of int, which stands for a free port.
var port = new Option<int>("--port") { Description = "the port on 127.0.0.1 (default: a free one)" };
var serve = new Command("serve", "Serve a folder over HTTP with byte ranges on 127.0.0.1 until Ctrl+C.") { serveFolder, port };
// Has its own try block because Guarded and GuardedCode take synchronous work; the token is how
// Ctrl+C reaches the running server.
serve.SetAction(async (parse, cancellation) =>
{
    try
    {
        // The await must stay inside the try: returning the task itself would let a failure while
        // serving get past the catch.
        return await ServeCommand.RunAsync(parse.GetValue(serveFolder)!, parse.GetValue(port), Console.Out, cancellation);
    }
    catch (Exception e)
    {
        return Failure.Report(e, parse.GetValue(verbose), Console.Error);
    }
});
root.Subcommands.Add(serve);

var verifyFolder = new Argument<string>("DIR") { Description = "the update folder (holding Android/)" };
// Must be the text given to "update --version", since the files to check carry it in their names.
var verifyVersion = new Option<string>("--version") { Description = "the asset version the update is named for", Required = true };
var verify = new Command("verify", "Check an update folder against the rules the shell relies on; exit 1 on any violation.") { verifyFolder, verifyVersion };
// Uses GuardedCode, as the check's own result is the exit code; Guarded would turn a found
// violation into 0.
verify.SetAction(parse => GuardedCode(parse, () => VerifyCommand.Run(parse.GetValue(verifyFolder)!, parse.GetValue(verifyVersion)!, PackProgress.ForConsole())));
root.Subcommands.Add(verify);

// Failures are reported by the actions themselves, in one line each.
return root.Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });

// Passes the work's exit code through and turns an exception into 1. Errors go to standard error,
// so redirected standard output holds just the command's normal text.
int GuardedCode(ParseResult parse, Func<int> work)
{
    try
    {
        return work();
    }
    catch (Exception e)
    {
        return Failure.Report(e, parse.GetValue(verbose), Console.Error);
    }
}

// For work without a result: returning normally means exit code 0, while an exception skips the
// return and GuardedCode makes it 1.
int Guarded(ParseResult parse, Action work) => GuardedCode(parse, () =>
{
    work();
    return 0;
});
