namespace Orvalith.Engine.Video;

/// <summary>
/// Effect sounds fired at their points of the picture, each as its own voice. A seek stops what is sounding and
/// goes on from the cues at or after the new time; cues the picture's clock passed long ago (after a stall)
/// are skipped rather than played in a heap.
/// </summary>
public sealed class VideoCueSound : VideoSound
{
    /// <summary>A cue more this late is skipped.</summary>
    public const double LateSeconds = 0.25;

    private readonly VideoCue[] _cues;
    private readonly IReadOnlyDictionary<string, AudioClip> _clips;
    private readonly List<int> _voices = new();
    private int _next;

    public VideoCueSound(string name, IEnumerable<VideoCue> cues, IReadOnlyDictionary<string, AudioClip> clips) : base(name)
    {
        _cues = cues.OrderBy(c => c.time).ToArray();
        _clips = clips;
    }

    public IReadOnlyList<VideoCue> Cues => _cues;

    /// <summary>Cues started since the sound was made.</summary>
    public int Fired { get; private set; }

    protected override void OnStart(double time)
    {
        _next = 0;
        while (_next < _cues.Length && _cues[_next].time < time - 1e-6) _next++;
    }

    protected override void OnAdvance(double time)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (!Engine.Audio.IsAlive(_voices[i])) _voices.RemoveAt(i);
        while (_next < _cues.Length && _cues[_next].time <= time + 1e-6)
        {
            var cue = _cues[_next++];
            if (time - cue.time > LateSeconds || !_clips.TryGetValue(cue.clip, out var clip)) continue;
            _voices.Add(Engine.Audio.StartVoice(clip, Volume * cue.volume, false, Player.Object));
            Fired++;
        }
    }

    protected override void OnStop()
    {
        foreach (int v in _voices) Engine.Audio.StopVoice(v, Player.Object);
        _voices.Clear();
    }

    protected override void OnHold()
    {
        foreach (int v in _voices) Engine.Audio.PauseVoice(v, Player.Object);
    }

    protected override void OnRelease()
    {
        foreach (int v in _voices) Engine.Audio.ResumeVoice(v, Player.Object);
    }

    protected override void OnVolume()
    {
        // Effects are short; a change applies to the cues that follow.
    }
}
