using System.Drawing;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>A short message over the game, as the phone's toast: it shows for two seconds of real time; a newer one replaces it.</summary>
internal sealed class ToastMessage : ScriptComponent
{
    public const string ObjectName = "SdkToast";
    public const float Seconds = 2;

    private float _remaining = Seconds;

    public string Text { get; private set; } = string.Empty;

    public static ToastMessage Show(string text)
    {
        var previous = SceneObject.Find(ObjectName);
        if (previous is not null)
        {
            Destroy(previous);
        }

        var host = new SceneObject(ObjectName);
        KeepAcrossSceneLoads(host);
        var toast = host.AddComponent<ToastMessage>();
        toast.Text = text;
        return toast;
    }

    protected override void Update()
    {
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnGui()
    {
        var width = Math.Min(OverlayDrawing.Width - 40, 640);
        var rect = new RectangleF((OverlayDrawing.Width - width) / 2, OverlayDrawing.Height - BannerStrip.StripHeight - 90, width, 60);
        OverlayDrawing.Box(rect, new Rgba32(30, 30, 30, 220));
        Gui.Label(rect, Text, 24, Rgba32.White, TextAlignment.Center);
    }
}
