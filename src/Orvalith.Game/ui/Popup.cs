using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>
/// A popup that grows in with a slight overshoot and shrinks away, then reports which button closed it. With
/// <see cref="pauseOnDisplay"/> game time stands still while it is fully shown. Its animations run on real time,
/// so they also play while the game is paused.
/// </summary>
public class Popup : WindowScript
{
    public const float AnimationSeconds = 0.5f;

    private Tween? _tween;
    private CanvasGroup? _group;
    private bool _pausedGame;

    public SceneObject? containerTranf { get; set; }
    public Vector3 minScale { get; set; }
    public Vector3 maxScale { get; set; } = Vector3.One;
    public Action<int, object?>? onComplete { get; set; }
    public bool isPopupShowing { get; private set; }
    public int actionButtonIndex { get; private set; }
    public object? data { get; set; }
    public bool destroyOnComplete { get; set; } = true;
    public bool pauseOnDisplay { get; set; }
    public bool audioWhilePause { get; set; }

    private bool _prepared;

    protected override void OnCreated()
    {
        _group = Object.GetOrAddComponent<CanvasGroup>();
    }

    protected override void OnStart() => Prepare();

    /// <summary>Takes the designed scale and hides the popup until it is shown.</summary>
    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        minScale = Vector3.Zero;
        if (containerTranf is { } c)
        {
            maxScale = c.LocalScale == Vector3.Zero ? Vector3.One : c.LocalScale;
            if (!isPopupShowing) c.LocalScale = minScale;
        }
        if (!isPopupShowing) SetVisible(false);
    }

    private void SetVisible(bool visible)
    {
        if (_group is null || _group.IsDestroyed) return;
        _group.Alpha = visible ? 1 : 0;
        _group.BlocksRaycasts = visible;
        _group.Interactable = visible;
    }

    public void setOnComplete(Action<int, object?>? onComplete) => this.onComplete = onComplete;

    public virtual void Show()
    {
        if (isPopupShowing || IsDestroyed) return;
        Prepare();
        isPopupShowing = true;
        SetVisible(true);
        _tween?.Cancel();
        var c = containerTranf;
        if (c is null) { Shown(); return; }
        c.LocalScale = minScale;
        _tween = Engine.Tweens.Vector3(minScale, maxScale, AnimationSeconds, v => c.LocalScale = v, c, Ease.OutBack).SetRealTime();
        _tween.OnComplete += Shown;
    }

    private void Shown()
    {
        if (!pauseOnDisplay || !isPopupShowing) return;
        Engine.Time.TimeScale = 0;
        if (!audioWhilePause) Engine.Audio.Paused = true;
        _pausedGame = true;
    }

    public virtual void Hide(int buttonIndex)
    {
        if (!isPopupShowing || IsDestroyed) return;
        isPopupShowing = false;
        actionButtonIndex = buttonIndex;
        ResumeGame();
        _tween?.Cancel();
        if (_group is not null) _group.Interactable = false;
        var c = containerTranf;
        if (c is null) { Hidden(); return; }
        var from = c.LocalScale;
        _tween = Engine.Tweens.Vector3(from, minScale, AnimationSeconds, v => c.LocalScale = v, c, Ease.InBack).SetRealTime();
        _tween.OnComplete += Hidden;
    }

    private void ResumeGame()
    {
        if (!pauseOnDisplay) return;
        // Only undo a pause this popup made: one still growing in has not stopped anything yet.
        if (_pausedGame)
        {
            Engine.Time.TimeScale = 1;
            if (!audioWhilePause) Engine.Audio.Paused = false;
            _pausedGame = false;
        }
    }

    private void Hidden()
    {
        SetVisible(false);
        try { onComplete?.Invoke(actionButtonIndex, data); }
        finally
        {
            if (destroyOnComplete && !Object.IsDestroyed) Object.Destroy();
        }
    }

    /// <summary>The close button of a plain popup.</summary>
    public override void Close()
    {
        if (isPopupShowing) Hide(0);
        else base.Close();
    }

    public override void OnEscape() => Hide(0);

    protected override void OnDestroyed()
    {
        // A popup destroyed while it held the game paused must not leave it paused.
        ResumeGame();
        _tween?.Cancel();
    }
}

/// <summary>A popup that stops game time while it is shown.</summary>
public sealed class PausePopup : Popup
{
    protected override void OnCreated()
    {
        base.OnCreated();
        pauseOnDisplay = true;
    }
}
