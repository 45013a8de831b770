/*
 * Checks that FS_ScreenWave overwrites the frequency and amplitude set on it, passes its values to
 * the camera's ScreenEffect material, and clears that effect when disabled.
 */
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.UI;

/// <summary>The screen wave: enabling replaces the scene's values; the camera draws through its material.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class ScreenWaveTests
{
    [Theory]
    // The hall's screens.
    [InlineData(false, 40f, 0.002f)]
    // Game scenes wave harder.
    [InlineData(true, 50f, 0.003f)]
    public void Enabling_replaces_the_scene_values_and_the_material_carries_them(bool isGameEffect, float frequency, float amplitude)
    {
        using var world = TestWorld.Create();
        var eye = world.CreateObject("camera");
        // The object stays inactive while its fields are filled in, so enabling happens with
        // IsGameEffect and the shader already set. The 10 and 0.5 given below differ from both
        // expected pairs, so finding them in the material would mean they were not replaced.
        eye.SetActive(false);
        var camera = eye.AddComponent<Camera>();
        var wave = eye.AddComponent<FS_ScreenWave>();
        wave.IsGameEffect = isGameEffect;
        wave._shader = world.Shaders.Find("Hidden/ScreenWave");
        wave._Frequency = 10;
        wave._Amplitude = 0.5f;
        eye.SetActive(true);

        world.Step();

        var material = camera.ScreenEffect!;
        Assert.Equal((frequency, amplitude, 3f), (material.GetFloat("_Frequency"), material.GetFloat("_Amplitude"), material.GetFloat("_Speed")));

        wave.Enabled = false;
        Assert.Null(camera.ScreenEffect);
    }
}
