
namespace Lantern.Engine.Tests.Objects;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
internal sealed class Recorder : ScriptComponent
{
    public List<string>? Journal { get; set; }

    public string Label { get; set; } = "r";

    public Recorder? Partner;

    public int Updates { get; private set; }

    protected override void Awake() => Write("Awake");

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void Update()
    {
        Updates++;
        Write("Update");
    }

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    private void Write(string callback) => (Journal ?? SharedJournal.Lines).Add(Label + "." + callback);
}

/// <summary>Callbacks during AddComponent run before a test can set the journal, so they go here.</summary>
internal static class SharedJournal
{
    public static List<string> Lines { get; } = [];
}
