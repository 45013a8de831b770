using Corvane.Engine;

/// <summary>
/// A full-screen wave over what its camera draws: the camera draws through a material of the wave
/// shader, whose "_Frequency", "_Amplitude" and "_Speed" follow the three fields every frame.
/// Enabling resets the fields to the hall's values (stronger in game scenes).
/// </summary>
public sealed class FS_ScreenWave : Behaviour
{
    public bool IsGameEffect;
    public Shader? _shader;
    public float _Frequency = 40;
    public float _Amplitude = 0.01f;
    public float _Speed = 3;

    private Material? _material;

    private Material? _Material => _material ??= _shader is null ? null : new Material("FS_ScreenWave", _shader);

    protected override void OnEnabled()
    {
        _Speed = 3;
        _Frequency = IsGameEffect ? 50 : 40;
        _Amplitude = IsGameEffect ? 0.003f : 0.002f;
        if (GetComponent<Camera>() is { } camera) camera.ScreenEffect = _Material;
    }

    // The floats are read when the camera draws, after the late phase of the frame.
    protected override void OnLateFrame()
    {
        if (_Material is not { } material) return;
        material.SetFloat("_Frequency", _Frequency);
        material.SetFloat("_Amplitude", _Amplitude);
        material.SetFloat("_Speed", _Speed);
    }

    protected override void OnDisabled()
    {
        if (GetComponent<Camera>() is { } camera && camera.ScreenEffect == _material) camera.ScreenEffect = null;
    }
}
