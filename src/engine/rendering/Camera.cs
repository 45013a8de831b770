using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// An orthographic camera looking along its object's forward axis. It shows
/// <see cref="OrthographicSize"/> world units above and below its centre, whatever the screen's
/// height, and draws the sprite renderers of the layers in <see cref="CullingMask"/>.
/// Screen points are in pixels with the origin at the bottom left, as pointer positions are.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _depth;
    private float _orthographicSize = 5f;

    /// <summary>Half the height of the view in world units. The default is 5.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The orthographic size is a finite number above 0.");
            _orthographicSize = value;
        }
    }

    /// <summary>
    /// A material whose shader has a fragment source: the camera's image is drawn off screen and then
    /// over the whole screen through that shader, with the material's floats as uniforms, and
    /// "_Time" set to the scaled seconds since the world started. None (the default), a released
    /// material or a shader without source draws straight to the screen. The headless device has
    /// no shaders: it draws the image as is.
    /// </summary>
    public Material? ScreenEffect { get; set; }

    /// <summary>Cameras draw from the lowest depth up. The default is 0.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (IsActiveAndEnabled)
                RenderRegistry.Place(World.Drawables.Cameras, this, static c => c._depth);
        }
    }

    /// <summary>Whether the screen is filled with <see cref="BackgroundColor"/> first. The default is true.</summary>
    public bool ClearsScreen { get; set; } = true;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>One bit per layer; the default shows every layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Screen pixels per world unit at the current screen height.</summary>
    public float PixelsPerUnit => World.Screen.Height / (2f * _orthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, Transform.WorldToLocalMatrix);
        var scale = PixelsPerUnit;
        return new Vector3(World.Screen.Width / 2f + view.X * scale, World.Screen.Height / 2f + view.Y * scale, view.Z);
    }

    /// <summary>The world point under a screen point; the screen point's z is the distance along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var scale = PixelsPerUnit;
        var view = new Vector3((screen.X - World.Screen.Width / 2f) / scale, (screen.Y - World.Screen.Height / 2f) / scale, screen.Z);
        return Transform.TransformPoint(view);
    }

    public bool ShowsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnabled() =>
        RenderRegistry.Place(World.Drawables.Cameras, this, static c => c._depth);

    protected internal override void OnDisabled() => World.Drawables.Cameras.Remove(this);
}
