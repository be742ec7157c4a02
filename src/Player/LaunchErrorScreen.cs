using System.Text;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Player;

/// <summary>
/// Shows in the window the errors logged while the game launches, so that a launch that fails says why
/// instead of leaving the window black. Errors after the game's entry returned are the game's own and
/// stay in the log.
/// </summary>
internal sealed class LaunchErrorScreen : ScriptComponent
{
    private const string Title = "The game could not start:";
    private const float FontSize = 18;
    private const float Margin = 16;

    // Errors may be logged on any thread; the screen takes them over on the main thread.
    private readonly Lock _gate = new();
    private readonly List<string> _pending = [];
    private readonly List<string> _errors = [];
    private bool _launched;
    private string _text = string.Empty;
    private int _wrappedFor = -1;

    /// <summary>The errors shown, oldest first.</summary>
    public IReadOnlyList<string> Errors => _errors;

    protected override void OnEnable() => Log.MessageLogged += OnMessage;

    protected override void OnDisable() => Log.MessageLogged -= OnMessage;

    protected override void Update()
    {
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            _errors.AddRange(_pending);
            _pending.Clear();
        }

        _wrappedFor = -1;
    }

    protected override void OnGui()
    {
        if (_errors.Count == 0 || GameEngine.IsHeadless)
        {
            return;
        }

        var width = Raylib.GetScreenWidth();
        if (width != _wrappedFor)
        {
            _text = Wrap(Title + "\n\n" + string.Join("\n\n", _errors), width - (2 * Margin));
            _wrappedFor = width;
        }

        Gui.Label(Margin, Margin * 3, _text, FontSize, new Rgba32(255, 120, 110, 255));
    }

    private void OnMessage(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (message == App.LaunchedLine)
            {
                _launched = true;
            }
            else if (level == LogLevel.Error && !_launched)
            {
                _pending.Add(message);
            }
        }
    }

    // Breaks lines between words, and inside a word (Chinese text has no spaces) that is wider than the window.
    private static string Wrap(string text, float width)
    {
        var wrapped = new StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Gui.MeasureText(candidate, FontSize).X <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }

                if (line.Length > 0)
                {
                    wrapped.Append(line).Append('\n');
                    line.Clear();
                }

                foreach (var character in word)
                {
                    if (line.Length > 0 && Gui.MeasureText(line.ToString() + character, FontSize).X > width)
                    {
                        wrapped.Append(line).Append('\n');
                        line.Clear();
                    }

                    line.Append(character);
                }
            }

            wrapped.Append(line).Append('\n');
        }

        return wrapped.ToString().TrimEnd('\n');
    }
}
