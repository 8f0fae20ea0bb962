/*
 * Adds up one rate per frame until the window's time runs out, then prints their mean and starts a
 * new window; without a text component it disables itself at start.
 */
using System.Globalization;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>The developer frame-rate display: the mean of time scale / frame time over half-second windows.</summary>
public sealed class FPSCounter : Component
{
    public float updateInterval { get; set; } = 0.5f;
    public float accum { get; private set; }
    public int frames { get; private set; }
    public float timeleft { get; private set; }
    private Text? _text;

    protected override void OnStart()
    {
        _text = GetComponent<Text>();
        if (_text is null)
        {
            Engine.Log.Warn("FPSCounter needs a text component on its element.");
            Enabled = false;
            return;
        }
        timeleft = updateInterval;
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0 || _text is null) return;
        timeleft -= dt;
        // Unscaled time drives the window, so it still ends at time scale 0, where the display
        // reads 0.00. At scale 1, a 0.02 s frame adds 50.
        accum += Time.TimeScale / dt;
        frames++;
        if (timeleft > 0) return;
        _text.Value = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", accum / frames);
        accum = 0;
        frames = 0;
        timeleft = updateInterval;
    }
}
