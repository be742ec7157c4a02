/*
 * Draws a labelled strip from OnGui, on an object of its own that Show creates and keeps across
 * scene loads; the caller holds the returned strip, to change its scene or to destroy its object.
 */
using System.Drawing;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>The banner ad: a strip along the bottom of the window until the game closes it.</summary>
internal sealed class BannerStrip : ScriptComponent
{
    public const string ObjectName = "SdkBanner";
    public const float StripHeight = 90;

    /// <summary>
    /// Read at each drawing, so a new value appears without a new strip.
    /// </summary>
    public string Scene { get; set; } = string.Empty;

    public static BannerStrip Show(string scene)
    {
        var host = new SceneObject(ObjectName);
        KeepAcrossSceneLoads(host);
        var strip = host.AddComponent<BannerStrip>();
        strip.Scene = scene;
        return strip;
    }

    protected override void OnGui()
    {
        var rect = new RectangleF(0, OverlayDrawing.Height - StripHeight, OverlayDrawing.Width, StripHeight);
        OverlayDrawing.Box(rect, new Rgba32(40, 44, 70, 230));
        Gui.Label(rect, "横幅广告 · " + Scene, 24, OverlayDrawing.Accent, TextAlignment.Center);
    }
}
