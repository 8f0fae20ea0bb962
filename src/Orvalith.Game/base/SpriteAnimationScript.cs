using System.Collections;
using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>
/// Drives the flipbooks of an item picture: which sprite set shows for the level, activity, record state
/// and fill, which facing (turning smoothly the short way round), and which animation frame.
/// </summary>
public sealed class SpriteAnimationScript : Component
{
    private readonly List<(TemplateLayer Layer, SpriteRenderer Renderer)> _layers = new();
    private ItemPicture? _picture;
    private Common.State _state = Common.State.IDLE;
    private string _itemState = "";
    private int _level = 1;
    private int _fill;
    private int _currentFrame;
    private int _targetFrame;
    private int _facings = 16;
    private float _fps = 15f;
    private float _waitTime = 1f;
    private float _timer;
    private float _angle = -1f;
    private double _stateStart;
    private Routine? _idleCoroutine;
    // Each layer's chosen flipbook, picked again only when the activity, level, record state or fill changes.
    private Flipbook?[] _books = Array.Empty<Flipbook?>();
    private bool _booksValid;

    /// <summary>Whether the picture turns on its own while idle (buildings and defences, not units).</summary>
    public bool IdleTurning { get; set; } = true;

    public int currentFrame => _currentFrame;

    public int targetFrame => _targetFrame;

    public int facings => _facings;

    public Common.State state => _state;

    /// <summary>The picture being driven, once set up.</summary>
    public ItemPicture? picture => _picture;

    /// <summary>The facing drawn now, in degrees clockwise from world +z.</summary>
    public float facingAngle => _currentFrame * 360f / _facings;

    /// <summary>
    /// What a layer draws now: its flipbook, the facing index in that flipbook and the animation frame number;
    /// false when the layer draws nothing (or does not exist).
    /// </summary>
    public bool TryGetPose(string layerName, out Flipbook book, out int facing, out int frame)
    {
        book = null!;
        facing = frame = 0;
        EnsureBooks();
        for (int i = 0; i < _layers.Count; i++)
        {
            if (_layers[i].Layer.name != layerName)
                continue;
            if (_books[i] is not { } chosen || chosen.frames.Count == 0)
                return false;
            book = chosen;
            facing = chosen.facings == _facings ? _currentFrame : chosen.FacingFor(facingAngle);
            frame = chosen.FrameNumberAt(Time.GameTime - _stateStart);
            return true;
        }
        return false;
    }

    /// <summary>Random source for the idle turning; the scene's when null.</summary>
    public Random? Random { get; set; }

    internal void Setup(ItemPicture picture, IEnumerable<(TemplateLayer, SpriteRenderer)> layers)
    {
        _picture = picture;
        _layers.Clear();
        _layers.AddRange(layers);
        _fps = picture.Template.turnFps > 0 ? picture.Template.turnFps : 15f;
        _waitTime = 1f / _fps;
        _facings = Math.Max(1, MainFacings(picture.Template));
        _stateStart = Time.GameTime;
        ShowCurrentFrame();
    }

    /// <summary>For tests and tools: a flipbook of <paramref name="frameCount"/> facings with no picture.</summary>
    internal void SetupFacings(int frameCount, float fps = 15f)
    {
        _facings = Math.Max(1, frameCount);
        _fps = fps;
        _waitTime = 1f / fps;
    }

    public void updateAngle(float angle)
    {
        if (angle == _angle)
            return;
        _angle = angle;
        _targetFrame = FacingFor(angle, _facings);
    }

    public void updateDirection(Common.Direction direction) => updateAngle((int)direction * 45f);

    public void updateLevel(int level)
    {
        if (level == _level)
            return;
        _level = level;
        ShowCurrentFrame();
    }

    public void updateState(Common.State state)
    {
        if (state == _state)
            return;
        _state = state;
        _stateStart = Time.GameTime;
        ShowCurrentFrame();
    }

    /// <summary>The record's state and the storage fill in percent pick sprite sets too.</summary>
    public void updateRecord(string itemState, int fillPercent)
    {
        if (itemState == _itemState && fillPercent == _fill)
            return;
        _itemState = itemState ?? "";
        _fill = fillPercent;
        ShowCurrentFrame();
    }

    /// <summary>One step of the turn towards the target, the short way round the circle of facings.</summary>
    public static int StepTowards(int current, int target, int n)
    {
        if (current == target || n <= 1)
            return current;
        int d = target - current;
        int half = n / 2;
        int step = (d > 0 && d <= half) || (d < 0 && -d > half) ? 1 : -1;
        int next = current + step;
        if (next < 0)
            next = n - 1;
        else if (next >= n)
            next = 0;
        return next;
    }

    public static int FacingFor(float angle, int n)
    {
        if (n <= 1)
            return 0;
        float a = angle % 360f;
        if (a < 0)
            a += 360f;
        int k = (int)MathF.Floor(a / (360f / n));
        return k >= n ? 0 : k;
    }

    protected override void OnFrame()
    {
        if (_currentFrame != _targetFrame)
        {
            _timer += Time.DeltaTime;
            if (_timer >= _waitTime)
            {
                _timer = 0;
                _currentFrame = StepTowards(_currentFrame, _targetFrame, _facings);
            }
        }
        DrawLayers();
    }

    protected override void OnDestroyed() => StopIdle();

    private void ShowCurrentFrame()
    {
        _booksValid = false;
        if (_state == Common.State.IDLE && IdleTurning && _facings > 1)
        {
            _idleCoroutine ??= StartRoutine(IdleTurn());
        }
        else
        {
            StopIdle();
        }
        DrawLayers();
    }

    private void StopIdle()
    {
        _idleCoroutine?.Cancel();
        _idleCoroutine = null;
    }

    private IEnumerator IdleTurn()
    {
        var random = Random ?? SceneManager.instance?.Random ?? System.Random.Shared;
        while (_state == Common.State.IDLE)
        {
            // Seven of the eight directions: an idle picture never turns to the upper left by itself.
            _targetFrame = FacingFor(random.Next(0, 7) * 45f, _facings);
            yield return Wait.Seconds(random.Next(2, 5));
        }
        _idleCoroutine = null;
    }

    private void EnsureBooks()
    {
        if (_booksValid && _books.Length == _layers.Count)
            return;
        string stateName = StateName(_state);
        if (_books.Length != _layers.Count)
            _books = new Flipbook?[_layers.Count];
        for (int i = 0; i < _layers.Count; i++)
            _books[i] = _layers[i].Layer.Select(stateName, _itemState, _level, _fill);
        _booksValid = true;
    }

    private void DrawLayers()
    {
        var picture = _picture;
        if (picture == null)
            return;
        EnsureBooks();
        double playing = Time.GameTime - _stateStart;
        float currentAngle = _currentFrame * 360f / _facings;
        for (int i = 0; i < _layers.Count; i++)
        {
            var renderer = _layers[i].Renderer;
            var book = _books[i];
            if (book == null)
            {
                renderer.Sprite = null;
                continue;
            }
            int facing = book.facings == _facings ? _currentFrame : book.FacingFor(currentAngle);
            renderer.Sprite = picture.SpriteAt(book.SpriteAt(facing, book.FrameNumberAt(playing)));
        }
    }

    private static readonly string[] StateNames = Enum.GetNames<Common.State>();

    // Enum names without a string per frame.
    private static string StateName(Common.State state) =>
        (uint)state < (uint)StateNames.Length ? StateNames[(int)state] : state.ToString();

    private static int MainFacings(ItemTemplate template)
    {
        int most = 1;
        foreach (var layer in template.layers)
            foreach (var book in layer.flipbooks)
                most = Math.Max(most, book.facings);
        return most;
    }
}
