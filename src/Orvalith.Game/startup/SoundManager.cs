using System.Collections;
using Orvalith.Data;
using Orvalith.Engine;
using Orvalith.Game.Base;

namespace Orvalith.Game.Startup;

/// <summary>
/// Plays the game's sound effects and its one looping music track at a time, following the stored switches
/// for effects and music. Every sound gets its own audio source on <see cref="AudioListener"/>; one-shot
/// sources remove themselves when their clip ends. The music fades out when the game goes to the background
/// and fades in when it comes back. The clips come from the "sounds" bundle.
/// </summary>
public sealed class SoundManager : Component, IBaseSounds
{
    public const string SoundsBundle = "sounds";

    public static SoundManager? instance { get; private set; }

    public SceneObject AudioListener = null!;
    public AudioClip? BgMusic;
    public AudioClip? BgBattleMusic;
    public AudioClip? DeployTroop;
    public AudioClip? TapUIButton;
    public AudioClip? StartBuildingItem;
    public AudioClip? FinishBuildingItem;
    public AudioClip? TapBaseItem;
    public AudioClip? DragBaseItem;
    public AudioClip? CollectResource;
    public AudioClip? DestroyItem;
    public AudioClip? BattleEnd;
    private AudioSource? _bgAudioSource;
    private readonly List<Routine> _fades = new();
    private bool _wantBaseMusic;
    private readonly HashSet<object> _musicHolders = new();

    /// <summary>The source of the current music, or null.</summary>
    public AudioSource? bgAudioSource => _bgAudioSource;

    /// <summary>Makes the manager in the scene being built and starts loading its clips.</summary>
    public static SoundManager Build()
    {
        var obj = new SceneObject("SoundManager");
        var listener = new SceneObject("AudioListener", obj);
        return obj.AddComponent(new SoundManager { AudioListener = listener });
    }

    protected override void OnCreated() => instance = this;

    protected override void OnStart()
    {
        if (AssetBundleManager.instance is not { } bundles)
        {
            return;
        }
        Load(bundles, nameof(BgMusic), c => { BgMusic = c; if (_wantBaseMusic) PlayBaseMusic(); });
        Load(bundles, nameof(BgBattleMusic), c => BgBattleMusic = c);
        Load(bundles, nameof(DeployTroop), c => DeployTroop = c);
        Load(bundles, nameof(TapUIButton), c => TapUIButton = c);
        Load(bundles, nameof(StartBuildingItem), c => StartBuildingItem = c);
        Load(bundles, nameof(FinishBuildingItem), c => FinishBuildingItem = c);
        Load(bundles, nameof(TapBaseItem), c => TapBaseItem = c);
        Load(bundles, nameof(DragBaseItem), c => DragBaseItem = c);
        Load(bundles, nameof(CollectResource), c => CollectResource = c);
        Load(bundles, nameof(DestroyItem), c => DestroyItem = c);
        Load(bundles, nameof(BattleEnd), c => BattleEnd = c);
    }

    private static void Load(AssetBundleManager bundles, string name, Action<AudioClip> set) =>
        bundles.loadAssetAsync(name, SoundsBundle, set);

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Plays a clip on a new source. Nothing happens without a clip, or for a one-shot while effects are off;
    /// a looping clip becomes the music, muted while music is off.
    /// </summary>
    public AudioSource? PlaySound(AudioClip? clip, bool loop = false)
    {
        if (clip is null || (!Global.isSoundEffectOn && !loop))
        {
            return null;
        }
        var obj = new SceneObject(clip.Name, AudioListener);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        if (loop)
        {
            _bgAudioSource = source;
            source.Mute = !Global.isBackgroundMusicOn;
            if (isMusicHeld)
            {
                source.Pause();
            }
        }
        else
        {
            StartRoutine(RemoveAfter(obj, clip.LengthSeconds));
        }
        return source;
    }

    private static IEnumerator RemoveAfter(SceneObject obj, double seconds)
    {
        yield return Wait.RealSeconds(seconds);
        if (!obj.IsDestroyed)
        {
            obj.Destroy();
        }
    }

    /// <summary>Removes every audio source and forgets the music.</summary>
    public void StopAllSounds()
    {
        AudioListener.DestroyChildren();
        _bgAudioSource = null;
        _wantBaseMusic = false;
    }

    /// <summary>Flips the stored effects switch.</summary>
    public void SoundOnOff() => Global.isSoundEffectOn = !Global.isSoundEffectOn;

    /// <summary>Flips the stored music switch and mutes or unmutes the current music.</summary>
    public void MusicOnOff()
    {
        Global.isBackgroundMusicOn = !Global.isBackgroundMusicOn;
        if (_bgAudioSource is { IsDestroyed: false } music)
        {
            music.Mute = !Global.isBackgroundMusicOn;
        }
    }

    /// <summary>True while someone plays music of their own (the tutorial) and the game's music waits.</summary>
    public bool isMusicHeld => _musicHolders.Count > 0;

    /// <summary>Pauses the game's music for <paramref name="holder"/>'s own, until it lets go.</summary>
    public void HoldMusic(object holder)
    {
        if (!_musicHolders.Add(holder) || _musicHolders.Count > 1)
        {
            return;
        }
        CancelFades();
        if (_bgAudioSource is { IsDestroyed: false } music)
        {
            music.Pause();
        }
    }

    /// <summary>
    /// Lets go of a hold; when nobody holds the music any more it goes on where it was, heard only while the
    /// music switch is on.
    /// </summary>
    public void ReleaseMusic(object holder)
    {
        if (!_musicHolders.Remove(holder) || isMusicHeld)
        {
            return;
        }
        if (_bgAudioSource is { IsDestroyed: false } music)
        {
            music.Mute = !Global.isBackgroundMusicOn;
            music.Volume = 1;
            if (music.IsPaused)
            {
                music.UnPause();
            }
            else if (!music.IsPlaying)
            {
                // Faded out and stopped while held (the game went to the background): start it again.
                music.Play();
            }
        }
    }

    protected override void OnPause() => FadeMusic(pause: true);

    protected override void OnResume() => FadeMusic(pause: false);

    private void FadeMusic(bool pause)
    {
        CancelFades();
        // While held, the music stays paused; the holder's own sound minds the background.
        if (isMusicHeld || _bgAudioSource is not { IsDestroyed: false } music)
        {
            return;
        }
        _fades.Add(StartRoutine(pause ? FadeOut(music, 0.25f) : FadeIn(music, 0.25f)));
    }

    private void CancelFades()
    {
        foreach (var fade in _fades)
        {
            fade.Cancel();
        }
        _fades.Clear();
    }

    private IEnumerator FadeOut(AudioSource source, float time)
    {
        float start = source.Volume;
        while (source.Volume > 0)
        {
            source.Volume = Math.Max(0, source.Volume - start * Time.UnscaledDeltaTime / time);
            yield return null;
        }
        source.Stop();
    }

    private IEnumerator FadeIn(AudioSource source, float time)
    {
        source.Volume = 0;
        source.Play();
        while (source.Volume < 1)
        {
            source.Volume = Math.Min(1, source.Volume + Time.UnscaledDeltaTime / time);
            yield return null;
        }
    }

    // ----- the base's sounds ----------------------------------------------------------------------

    void IBaseSounds.Play(BaseSound sound) => PlaySound(sound switch
    {
        BaseSound.BuildStart => StartBuildingItem,
        BaseSound.BuildEnd => FinishBuildingItem,
        BaseSound.Tap => TapBaseItem,
        BaseSound.Drag => DragBaseItem,
        BaseSound.Collect => CollectResource,
        _ => null,
    });

    /// <summary>Stops everything and starts the home music (once its clip has loaded).</summary>
    public void PlayBaseMusic()
    {
        StopAllSounds();
        _wantBaseMusic = true;
        if (BgMusic is not null)
        {
            PlaySound(BgMusic, loop: true);
        }
    }

    void IBaseSounds.StopAll() => StopAllSounds();

    void IBaseSounds.PlayClip(AudioClip clip) => PlaySound(clip);
}
