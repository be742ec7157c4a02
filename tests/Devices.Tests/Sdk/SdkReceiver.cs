using System.Text.Json;
using Lantern.Engine;

namespace Lantern.Devices.Tests.Sdk;

/// <summary>Stands where the game's SDK manager receives the layer's messages, and records them with their frame.</summary>
internal sealed class SdkReceiver : Behaviour
{
    public List<(int Frame, string Method, string Json)> Messages { get; } = [];

    /// <summary>The messages as "OnEventMsg 3/14" or "OnFailEventMsg 3/16 20001".</summary>
    public IEnumerable<string> Summary => Messages.Select(m =>
    {
        using var document = JsonDocument.Parse(m.Json);
        var root = document.RootElement;
        var text = m.Method + " " + root.GetProperty("eventType").GetInt32() + "/" + root.GetProperty("eventFlag").GetInt32();
        return root.TryGetProperty("code", out var code) ? text + " " + code.GetInt32() : text;
    });

    public static SdkReceiver Create() => new SceneObject("SdkManager").AddComponent<SdkReceiver>();

    public void OnEventMsg(string json) => Messages.Add((Time.FrameCount, "OnEventMsg", json));

    public void OnFailEventMsg(string json) => Messages.Add((Time.FrameCount, "OnFailEventMsg", json));
}
