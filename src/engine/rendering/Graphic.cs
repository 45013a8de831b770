using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A visible element of a canvas: it fills its object's UI rectangle, tinted by <see cref="Color"/>
/// and by the cross-fade tint, and is hit by the pointer when it is a <see cref="RaycastTarget"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private double _fadeStart;
    private float _fadeSeconds;
    private bool _fadeUnscaled;

    /// <summary>The tint. The default is white (no change).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            MarkChanged();
        }
    }

    /// <summary>The material; graphics draw with the plain UI drawing whatever it names, but read its textures.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the pointer event system hits this graphic. The default is true.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Counts changes that need the graphic's quads built again.</summary>
    public int Version { get; private set; }

    /// <summary>The tint a cross-fade has reached now; it multiplies <see cref="Color"/> when drawn.</summary>
    public Color FadeTint
    {
        get
        {
            if (_fadeSeconds <= 0)
                return _fadeTo;
            var elapsed = Now(_fadeUnscaled) - _fadeStart;
            return Color.Lerp(_fadeFrom, _fadeTo, (float)(elapsed / _fadeSeconds));
        }
    }

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="seconds"/> (0 sets it at once),
    /// of unscaled time when <paramref name="ignoreTimeScale"/>; without <paramref name="useAlpha"/> the
    /// tint keeps its alpha. A new fade starts from wherever the last one has got to.
    /// </summary>
    public void CrossFadeColor(Color target, float seconds, bool ignoreTimeScale, bool useAlpha = true)
    {
        var from = FadeTint;
        if (!useAlpha)
            target = new Color(target.R, target.G, target.B, from.A);
        StartFade(from, target, seconds, ignoreTimeScale);
    }

    /// <summary>Fades only the alpha of the tint, as <see cref="CrossFadeColor"/> does.</summary>
    public void CrossFadeAlpha(float alpha, float seconds, bool ignoreTimeScale)
    {
        var from = FadeTint;
        StartFade(from, new Color(from.R, from.G, from.B, alpha), seconds, ignoreTimeScale);
    }

    /// <summary>The colour the graphic is drawn with now.</summary>
    internal Color DrawnColor => _color * FadeTint;

    /// <summary>Marks the graphic's quads for building again at the next draw.</summary>
    protected void MarkChanged() => Version++;

    /// <summary>Adds this graphic's quads; <paramref name="toWorld"/> maps its rectangle's space to the canvas.</summary>
    internal abstract void Emit(SceneRenderer renderer, UiRect rect, in Matrix4x4 toWorld);

    private void StartFade(Color from, Color to, float seconds, bool unscaled)
    {
        _fadeFrom = from;
        _fadeTo = to;
        _fadeSeconds = Math.Max(0, seconds);
        _fadeUnscaled = unscaled;
        _fadeStart = Now(unscaled);
    }

    private double Now(bool unscaled) => unscaled ? World.Time.UnscaledElapsedSeconds : World.Time.ElapsedSeconds;
}
