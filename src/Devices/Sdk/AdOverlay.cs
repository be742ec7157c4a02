using System.Drawing;
using System.Globalization;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// A rewarded video or an interstitial, played over the game: a countdown in real time (the game's time
/// scale may stop while an ad plays) and a close button in the top right corner. A video grants its reward
/// when the countdown ends; closing it before that ends it without one. A scripted answer closes it by
/// itself: at once when closed early, after the countdown for a reward. Unscripted, a window waits for
/// the player and a headless run plays to the end.
/// </summary>
internal sealed class AdOverlay : ScriptComponent
{
    public const string ObjectName = "SdkAdOverlay";

    private float _remaining;
    private bool _rewarded;
    private bool _closed;

    /// <summary>True for a rewarded video, false for an interstitial.</summary>
    public bool IsVideo { get; private set; }

    public SdkAdOutcome? Scripted { get; private set; }

    public bool Rewarded => _rewarded;

    public float Remaining => _remaining;

    /// <summary>Where the close button is, in window pixels from the top left.</summary>
    public static RectangleF CloseButton => new(OverlayDrawing.Width - 160, 20, 140, 56);

    private Action? OnReward { get; set; }

    private Action<bool>? OnClosed { get; set; }

    public static AdOverlay Show(bool isVideo, SdkAdOutcome? scripted, float seconds, Action? onReward, Action<bool> onClosed)
    {
        var host = new SceneObject(ObjectName);
        KeepAcrossSceneLoads(host);
        var overlay = host.AddComponent<AdOverlay>();
        overlay.IsVideo = isVideo;
        overlay.Scripted = scripted ?? (GameEngine.IsHeadless ? SdkAdOutcome.Reward : null);
        overlay._remaining = Math.Max(seconds, 0);
        overlay.OnReward = onReward;
        overlay.OnClosed = onClosed;
        return overlay;
    }

    /// <summary>Closes the ad as its close button does.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        OnClosed?.Invoke(_rewarded);
        Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (_closed)
        {
            return;
        }

        if (Scripted == SdkAdOutcome.ClosedEarly || OverlayDrawing.Clicked(CloseButton) || Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }

        _remaining = Math.Max(0, _remaining - Time.UnscaledDeltaTime);
        if (_remaining <= 0 && !_rewarded)
        {
            _rewarded = true;
            OnReward?.Invoke();
        }

        if (_rewarded && Scripted == SdkAdOutcome.Reward)
        {
            Close();
        }
    }

    protected override void OnGui()
    {
        var width = OverlayDrawing.Width;
        var height = OverlayDrawing.Height;
        OverlayDrawing.Box(new RectangleF(0, 0, width, height), new Rgba32(12, 14, 24, 235));
        Gui.Label(new RectangleF(0, (height / 2) - 90, width, 60), IsVideo ? "激励视频广告" : "插屏广告", 40, OverlayDrawing.Accent, TextAlignment.Center);
        var status = _remaining > 0
            ? (IsVideo ? "看完可获得奖励，剩余 " : "广告剩余 ") + Math.Ceiling(_remaining).ToString(CultureInfo.InvariantCulture) + " 秒"
            : IsVideo ? "奖励已获得，可以关闭广告" : "广告已播完，可以关闭";
        Gui.Label(new RectangleF(0, (height / 2) - 10, width, 40), status, 26, Rgba32.White, TextAlignment.Center);
        Gui.Label(new RectangleF(0, (height / 2) + 40, width, 40), "桌面模拟广告 · Esc 关闭", 20, OverlayDrawing.Soft, TextAlignment.Center);
        OverlayDrawing.Button(CloseButton, "关闭");
    }

    // An overlay destroyed before it was closed (its object removed) still ends the ad, as a closed one.
    protected override void OnDestroy()
    {
        if (!_closed)
        {
            _closed = true;
            OnClosed?.Invoke(_rewarded);
        }
    }
}
