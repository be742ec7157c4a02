/*
 * Turns a text file of timed input events into calls on ScriptedInput while the game runs.
 * InputScript.Load reads the lines and Parse makes a step of each, sorted by frame; one bad line
 * rejects the whole script. InputScriptReplay.Start then adds a component that walks the sorted
 * steps with a single index and, at each Update, queues those due in the following frame. The
 * index only moves forward, so the replay relies on the steps being in frame order.
 */
using System.Globalization;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>What one line of an input script does.</summary>
internal enum InputScriptAction
{
    Down,
    Move,
    Up,
    Key,
    KeyDown,
    KeyUp,
    Text,
    Scroll,
}

/// <summary>One line of an input script: an action queued for the input pass of <see cref="Frame"/>.</summary>
internal readonly record struct InputScriptStep(int Frame, int Line, InputScriptAction Action, Vector2 Value = default, int PointerId = 0, PointerButton Button = PointerButton.Left, Key Key = Key.None, string? Text = null);

/// <summary>
/// Pointer and key events at frame numbers, read from a text file, one event a line (the format is in the
/// Player's README). Positions are screen pixels from the top left, as a screenshot shows them.
/// </summary>
internal sealed class InputScript
{
    public const string Format = "<frame> down|move|up <x> <y> [pointer] [left|right|middle], <frame> key|keydown|keyup <Key>, <frame> text <text> or <frame> scroll <dx> <dy>";

    private InputScript(IReadOnlyList<InputScriptStep> steps) => Steps = steps;

    /// <summary>The steps in frame order; steps of one frame keep the order of their lines.</summary>
    public IReadOnlyList<InputScriptStep> Steps { get; }

    /// <summary>Reads a script file; an unreadable file or a bad line is an <see cref="ArgumentException"/> naming it.</summary>
    public static InputScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Turned into an ArgumentException so that an unreadable file is reported in the same
            // way as a bad option.
            throw new ArgumentException("--input-script " + path + " cannot be read: " + e.Message, e);
        }

        return Parse(lines, path);
    }

    /// <summary>
    /// The source is used only in error messages. Skipped blank and # lines still count, so a
    /// reported line number matches the file.
    /// </summary>
    public static InputScript Parse(IReadOnlyList<string> lines, string source)
    {
        var steps = new List<InputScriptStep>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            try
            {
                // ParseLine and its helpers throw a FormatException that holds just the reason;
                // the catch below adds the source, the line number and the text.
                steps.Add(ParseLine(line, i + 1));
            }
            catch (FormatException e)
            {
                throw new ArgumentException("--input-script " + source + ", line " + (i + 1) + ": " + e.Message + " in '" + line + "'; lines read " + Format + ".", e);
            }
        }

        // A stable sort: a frame's steps keep the order of their lines.
        return new InputScript([.. steps.OrderBy(s => s.Frame)]);
    }

    /// <summary>
    /// As an example, "10 down 100 200 1 right" gives frame 10, Down, position (100, 200), pointer
    /// 1 and the right button; "10 down 100 200" gives pointer 0 and the left button.
    /// </summary>
    private static InputScriptStep ParseLine(string line, int number)
    {
        // A null separator splits at white space, and the limit of 3 keeps everything after the
        // action in one piece, so "5 text a  b" still has both spaces inside "a  b".
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw new FormatException("a frame and an action are needed");
        }

        // NumberStyles.None allows digits alone, so "-1", "+5" and "1.0" fail here, as does a
        // number too large for an int; 0 is stopped by the second test.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            throw new FormatException("the frame must be a whole number from 1, not '" + parts[0] + "'");
        }

        // Lower-cased so that "Down" and "DOWN" match too; the unknown-action message quotes the
        // word as it was typed.
        var action = parts[1].ToLowerInvariant();
        var rest = parts.Length > 2 ? parts[2] : "";
        var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (action)
        {
            case "down":
            case "move":
            case "up":
            {
                // A button is accepted for down alone, because the move and up calls made in Queue
                // take none.
                var maxArgs = action == "down" ? 4 : 3;
                if (args.Length < 2 || args.Length > maxArgs)
                {
                    throw new FormatException(action + " takes x and y" + (action == "down" ? ", then a pointer and a button if wanted" : ", then a pointer if wanted"));
                }

                var position = new Vector2(Number(args[0]), Number(args[1]));
                var pointer = args.Length > 2 ? Pointer(args[2]) : 0;
                var button = args.Length > 3 ? Button(args[3]) : PointerButton.Left;
                var kind = action switch { "down" => InputScriptAction.Down, "move" => InputScriptAction.Move, _ => InputScriptAction.Up };
                return new InputScriptStep(frame, number, kind, position, pointer, button);
            }

            case "key":
            case "keydown":
            case "keyup":
            {
                if (args.Length != 1)
                {
                    throw new FormatException(action + " takes one key name");
                }

                var kind = action switch { "key" => InputScriptAction.Key, "keydown" => InputScriptAction.KeyDown, _ => InputScriptAction.KeyUp };
                return new InputScriptStep(frame, number, kind, Key: KeyOf(args[0]));
            }

            case "text":
                if (rest.Length == 0)
                {
                    throw new FormatException("text takes the text to type");
                }

                // Uses rest rather than args, which would lose the spacing between words. The line
                // was trimmed in Parse, so spaces at its end are not typed.
                return new InputScriptStep(frame, number, InputScriptAction.Text, Text: rest);

            case "scroll":
                if (args.Length != 2)
                {
                    throw new FormatException("scroll takes dx and dy");
                }

                return new InputScriptStep(frame, number, InputScriptAction.Scroll, new Vector2(Number(args[0]), Number(args[1])));

            default:
                throw new FormatException("there is no action '" + parts[1] + "'");
        }
    }

    /// <summary>
    /// The Float style takes a sign, a decimal point and an exponent, so "-1.5" and "1e2" are
    /// valid. "NaN" and "Infinity" parse as well, which is why the value must also be finite.
    /// </summary>
    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException("'" + text + "' is not a number");

    /// <summary>
    /// No lower bound is tested, since NumberStyles.None already refuses a minus sign.
    /// </summary>
    private static int Pointer(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pointer)
            ? pointer
            : throw new FormatException("the pointer must be a whole number from 0, not '" + text + "'");

    /// <summary>
    /// Enum.TryParse also reads numbers, so the digit test keeps "1" from passing as a button.
    /// Reading text[0] needs a non-empty text, which the split in ParseLine ensures by dropping
    /// empty entries.
    /// </summary>
    private static PointerButton Button(string text) =>
        Enum.TryParse<PointerButton>(text, ignoreCase: true, out var button) && Enum.IsDefined(button) && !char.IsAsciiDigit(text[0])
            ? button
            : throw new FormatException("the button must be left, right or middle, not '" + text + "'");

    /// <summary>
    /// Follows the rules of Button and also refuses None by name. A digit key has to be written as
    /// Digit1, because "1" would be read as an enum value.
    /// </summary>
    private static Key KeyOf(string text) =>
        Enum.TryParse<Key>(text, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) && !char.IsAsciiDigit(text[0])
            ? key
            : throw new FormatException("there is no key '" + text + "' (keys are named as in Lantern.Engine.Key, for example Enter, Escape, A, Digit1, Left)");
}

/// <summary>Queues an input script's steps into <see cref="ScriptedInput"/>, each frame those of the next.</summary>
internal sealed class InputScriptReplay : ScriptComponent
{
    /// <summary>
    /// Assigned by Start after AddComponent has returned; until then QueueThrough does nothing and
    /// Done is true.
    /// </summary>
    private InputScript? _script;
    /// <summary>
    /// Index of the first step not yet queued.
    /// </summary>
    private int _next;

    /// <summary>Starts replaying; the steps of the frame about to run are queued now.</summary>
    public static InputScriptReplay Start(InputScript script)
    {
        var host = new SceneObject("InputScript");
        KeepAcrossSceneLoads(host);
        var replay = host.AddComponent<InputScriptReplay>();
        replay._script = script;
        replay.QueueThrough(Time.FrameCount + 1);
        return replay;
    }

    /// <summary>Whether every step has been queued.</summary>
    public bool Done => _script is null || _next >= _script.Steps.Count;

    /// <summary>
    /// The current frame is already running, so its steps were queued earlier: with FrameCount at
    /// 9, this queues the steps of frame 10.
    /// </summary>
    protected override void Update() => QueueThrough(Time.FrameCount + 1);

    /// <summary>
    /// Compares with &lt;= so that steps whose frame has passed are not lost: if the replay starts
    /// with FrameCount at 20, a step for frame 5 is queued at once, together with those of frame
    /// 21.
    /// </summary>
    private void QueueThrough(int frame)
    {
        if (_script is null)
        {
            return;
        }

        var steps = _script.Steps;
        // Without this flag the message below would be logged again at each later call, since Done
        // stays true. An empty script logs nothing.
        var queued = false;
        for (; _next < steps.Count && steps[_next].Frame <= frame; _next++)
        {
            Queue(steps[_next]);
            queued = true;
        }

        if (queued && Done)
        {
            Log.Info("The input script's last event is queued for frame " + frame + ".");
        }
    }

    private static void Queue(in InputScriptStep step)
    {
        // Only the three pointer cases use the converted position; for a scroll the value is a
        // distance, and it is passed on as it stands.
        var position = ScriptedInput.FromTopLeft(step.Value);
        switch (step.Action)
        {
            case InputScriptAction.Down:
                ScriptedInput.PointerDown(position, step.PointerId, step.Button);
                break;
            case InputScriptAction.Move:
                ScriptedInput.PointerMove(position, step.PointerId);
                break;
            case InputScriptAction.Up:
                ScriptedInput.PointerUp(position, step.PointerId);
                break;
            case InputScriptAction.Key:
                // Both halves of the key press are queued for the same frame, the press first.
                ScriptedInput.KeyDown(step.Key);
                ScriptedInput.KeyUp(step.Key);
                break;
            case InputScriptAction.KeyDown:
                ScriptedInput.KeyDown(step.Key);
                break;
            case InputScriptAction.KeyUp:
                ScriptedInput.KeyUp(step.Key);
                break;
            case InputScriptAction.Text:
                // Text is not null here, because ParseLine sets it for this action and refuses an
                // empty one.
                ScriptedInput.TypeText(step.Text!);
                break;
            default:
                // The wheel turns as a person sees it: y up is away from them, whatever the screen's axes.
                ScriptedInput.Scroll(step.Value);
                break;
        }
    }
}
