using System.Numerics;

namespace Orvalith.Engine.Interface;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in the element's rectangle: font size in canvas units, colour, alignment, bold, and word wrapping at the
/// rectangle's width (explicit line breaks always apply). Lines are measured with the host's fonts and only
/// re-wrapped when the text, its size or the width change.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 24;
    private bool _bold;
    private bool _wrap = true;
    private readonly List<string> _lines = new(2);
    private readonly List<float> _widths = new(2);
    private float _wrappedAt = -1;
    private bool _dirty = true;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; _dirty = true; } }
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Font size must be above 0."); if (_fontSize != value) { _fontSize = value; _dirty = true; } }
    }

    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; _dirty = true; } } }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _dirty = true; } } }
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The wrapped lines as of the last layout.</summary>
    public IReadOnlyList<string> Lines { get { EnsureLines(); return _lines; } }

    public float LineHeight => Engine.Host.Text.LineHeight(_fontSize, _bold) * LineSpacing;

    /// <summary>Size the text needs: the widest line and the height of all lines.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            EnsureLines();
            float w = 0;
            foreach (var x in _widths) w = MathF.Max(w, x);
            return new Vector2(w, _lines.Count * LineHeight);
        }
    }

    /// <summary>Width of a piece of this text's first characters (for carets).</summary>
    public float MeasureWidth(ReadOnlySpan<char> s) => Engine.Host.Text.Measure(s, _fontSize, _bold).X;

    internal void EnsureLines()
    {
        float width = _wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
        if (!_dirty && width == _wrappedAt) return;
        _dirty = false;
        _wrappedAt = width;
        _lines.Clear();
        _widths.Clear();
        var m = Engine.Host.Text;
        foreach (var paragraph in _text.Split('\n'))
        {
            var p = paragraph.TrimEnd('\r');
            if (!_wrap || m.Measure(p, _fontSize, _bold).X <= width) { AddLine(p); continue; }
            int start = 0;
            while (start < p.Length)
            {
                int end = start, lastFit = -1;
                // Grow word by word while the line fits; a single over-long word is broken by characters.
                while (end < p.Length)
                {
                    int next = p.IndexOf(' ', end + 1);
                    if (next < 0) next = p.Length;
                    if (m.Measure(p.AsSpan(start, next - start), _fontSize, _bold).X > width) break;
                    lastFit = next;
                    end = next;
                }
                if (lastFit < 0)
                {
                    int cut = start + 1;
                    while (cut < p.Length && m.Measure(p.AsSpan(start, cut + 1 - start), _fontSize, _bold).X <= width) cut++;
                    lastFit = cut;
                }
                AddLine(p[start..lastFit]);
                start = lastFit;
                while (start < p.Length && p[start] == ' ') start++;
            }
        }

        void AddLine(string line)
        {
            _lines.Add(line);
            _widths.Add(m.Measure(line, _fontSize, _bold).X);
        }
    }

    internal override void Build(InterfaceBuilder b)
    {
        if (_text.Length == 0) return;
        EnsureLines();
        var rt = RectTransform;
        var r = rt.Rect;
        float lh = LineHeight;
        float total = _lines.Count * lh;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Bottom - total };
        var color = Color * Tint;
        var m = rt.ToScreen;
        for (int i = 0; i < _lines.Count; i++, y += lh)
        {
            float w = _widths[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.Right - w };
            b.TextLine(m, new Vector2(x, y), _lines[i], _fontSize, _bold, color);
        }
    }

    /// <summary>Top-left of line <paramref name="index"/> in element space (for carets and selections).</summary>
    internal Vector2 LineOrigin(int index)
    {
        EnsureLines();
        var r = RectTransform.Rect;
        float lh = LineHeight, total = _lines.Count * lh;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Bottom - total } + index * lh;
        float w = index < _widths.Count ? _widths[index] : 0;
        float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.Right - w };
        return new Vector2(x, y);
    }
}
