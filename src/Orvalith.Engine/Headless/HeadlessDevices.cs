/*
 * Stands in for graphics, text measuring, audio, input and the platform without touching real
 * devices, keeping in memory what callers do so that it can be inspected. Textures are only an id,
 * a size and a name, held in a table until destroyed. The audio device passes each request to its
 * silent base class and then records it with the voice number and the clock time. Input flows the
 * other way: callers inject state, and Poll copies it into the engine's snapshot and then clears
 * the pending one.
 */
using System.Buffers.Binary;
using System.Numerics;
using Orvalith.Engine.Hosting;

namespace Orvalith.Engine.Headless;

/// <summary>Makes size-only textures: PNG sizes come from the IHDR header, pixels are never decoded.</summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private int _next;
    private readonly Dictionary<int, Texture> _live = new();

    public IReadOnlyDictionary<int, Texture> LiveTextures => _live;

    public Texture CreateTextureFromPng(ReadOnlySpan<byte> png, string name)
    {
        var (w, h) = ReadPngSize(png);
        return Make(w, h, name);
    }

    public Texture CreateTextureFromRgba(int width, int height, ReadOnlySpan<byte> rgba, string name)
    {
        if (width <= 0 || height <= 0) throw new InvalidDataException($"Texture '{name}' needs a positive size, got {width}x{height}.");
        // Four bytes a pixel with no row padding: a 2x3 texture needs exactly 24 bytes, and a
        // longer buffer is refused as well as a shorter one.
        if (rgba.Length != width * height * 4) throw new InvalidDataException($"Texture '{name}' expects {width * height * 4} bytes, got {rgba.Length}.");
        return Make(width, height, name);
    }

    public void DestroyTexture(Texture texture) => _live.Remove(texture.Id);

    private Texture Make(int w, int h, string name)
    {
        // The counter is raised before use and never lowered, so ids start at 1 and destroying a
        // texture does not free its id for the next one.
        var t = new Texture(++_next, w, h, name);
        _live[t.Id] = t;
        return t;
    }

    /// <summary>Width and height from a PNG's IHDR chunk; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        // The 24 bytes are 8 of signature, 4 of chunk length, 4 of chunk type and 4 each for width
        // and height. Checking the length first keeps the slices below in bounds.
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file (bad signature).");
        if (!png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("PNG file does not start with an IHDR chunk.");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
        // Sizes from 1 to 32768 pass on each axis, so the casts to int below cannot turn negative.
        if (w == 0 || h == 0 || w > 1 << 15 || h > 1 << 15)
            throw new InvalidDataException($"PNG size {w}x{h} is out of range.");
        return ((int)w, (int)h);
    }
}

/// <summary>Deterministic text metrics: every character is 0.55 em wide (0.6 em bold), lines are 1.2 em apart.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// Four characters at size 10 measure 22 wide, or 24 in bold, and 12 high. A line break counts
    /// as one more character and adds no height; empty text is 0 wide but still one line high.
    /// </summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
        => new(text.Length * fontSize * (bold ? 0.6f : 0.55f), fontSize * 1.2f);

    public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;
}

/// <summary>A silent device on the headless clock that also keeps a record of every voice it was asked to play.</summary>
public sealed class HeadlessAudioDevice(Func<double> clock) : SilentAudioDevice(clock)
{
    private readonly List<PlayedSound> _played = new();

    /// <param name="From">Seconds into a streamed track the voice started at (0 for clips).</param>
    public readonly record struct PlayedSound(string ClipName, float Volume, bool Loop, int Voice, double AtSeconds, double From = 0);

    public IReadOnlyList<PlayedSound> Played => _played;

    public override int Play(AudioClip clip, float volume, bool loop)
    {
        // The base call comes first because the record needs the voice number it returns; if it
        // throws, nothing is recorded.
        int v = base.Play(clip, volume, loop);
        _played.Add(new PlayedSound(clip.Name, volume, loop, v, Clock()));
        return v;
    }

    public override int PlayStream(Video.AudioTrack track, double fromSeconds, float volume)
    {
        int v = base.PlayStream(track, fromSeconds, volume);
        _played.Add(new PlayedSound(track.Name, volume, false, v, Clock(), fromSeconds));
        return v;
    }

    private double Clock() => _clockRef();
    /// <summary>
    /// The same delegate goes to the base constructor, so recorded times come from the clock the
    /// base was given.
    /// </summary>
    private readonly Func<double> _clockRef = clock;

    public void ClearRecord() => _played.Clear();
}

/// <summary>Input that tests set directly; each poll hands over what was injected since the previous one.</summary>
public sealed class HeadlessInputSource : IInputSource
{
    private readonly InputSnapshot _pending = new();
    /// <summary>
    /// Touches and held keys live outside the pending snapshot so that they outlast the clearing at
    /// the end of Poll and are reported again until released.
    /// </summary>
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly HashSet<Key> _held = new();

    public Vector2 MousePosition { get => _pending.MousePosition; set => _pending.MousePosition = value; }
    public bool MouseInWindow { get => _pending.MouseInWindow; set => _pending.MouseInWindow = value; }

    public void MouseDown(MouseButtons b = MouseButtons.Left)
    {
        // Held state and press are kept apart: a click begun and ended between two polls still
        // shows as pressed and released, though no longer down.
        _pending.MouseDown |= b;
        _pending.MousePressed |= b;
    }

    public void MouseUp(MouseButtons b = MouseButtons.Left)
    {
        _pending.MouseDown &= ~b;
        _pending.MouseReleased |= b;
    }

    public void Wheel(float notches) => _pending.WheelDelta += notches;
    public void Pinch(float delta) => _pending.PinchDelta += delta;

    public void TouchDown(int id, Vector2 position) => _touches[id] = position;
    /// <summary>
    /// Moving an id that is not down is ignored, so a touch can only begin through TouchDown.
    /// </summary>
    public void TouchMove(int id, Vector2 position) { if (_touches.ContainsKey(id)) _touches[id] = position; }
    public void TouchUp(int id) => _touches.Remove(id);

    public void KeyDown(Key key)
    {
        _held.Add(key);
        _pending.KeysPressed.Add(key);
    }

    public void KeyUp(Key key) => _held.Remove(key);

    public void Type(string text) => _pending.TypedText.Append(text);

    void IInputSource.Poll(InputSnapshot s)
    {
        s.MousePosition = _pending.MousePosition;
        s.MouseInWindow = _pending.MouseInWindow;
        s.MouseDown = _pending.MouseDown;
        s.MousePressed = _pending.MousePressed;
        s.MouseReleased = _pending.MouseReleased;
        s.WheelDelta = _pending.WheelDelta;
        s.PinchDelta = _pending.PinchDelta;
        // Touches, pressed keys and typed text are appended, whereas the values above overwrite,
        // so entries already in the caller's snapshot stay there.
        foreach (var (id, p) in _touches) s.Touches.Add(new TouchPoint(id, p));
        s.KeysPressed.AddRange(_pending.KeysPressed);
        s.TypedText.Append(_pending.TypedText);
        // The loop below only sets keys down, so without this a key released since the last poll
        // would stay down in a reused snapshot.
        s.ClearKeysDown();
        foreach (var k in _held) s.SetKeyDown(k, true);
        _pending.Clear();
    }
}

/// <summary>A window of a settable size with an in-memory clipboard; opened addresses and quit requests are recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public Vector2 WindowSize { get; set; } = new(1280, 720);
    public float DpiScale { get; set; } = 1f;
    public string Clipboard { get; set; } = "";
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    public string GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text ?? "";

    public void OpenUrl(string url)
    {
        // Relative addresses and other schemes such as file: throw before anything is recorded; an
        // accepted address is stored as given, not in its parsed form.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Only http and https addresses can be opened, not '{url}'.", nameof(url));
        OpenedUrls.Add(url);
    }

    public void RequestQuit() => QuitRequested = true;
}
