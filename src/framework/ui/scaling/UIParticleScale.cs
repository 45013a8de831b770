using System.Numerics;
using Corvane.Engine;

/// <summary>One particle emitter's transform and the local scale it had when captured.</summary>
public sealed class ScaleData
{
    public Transform? transform;
    public Vector3 beginScale = Vector3.One;
}

/// <summary>
/// Shrinks the particle emitters on and below its object on screens narrower than the design
/// aspect, from the scales they had when it woke; emitters destroyed since are skipped.
/// </summary>
public sealed class UIParticleScale : Behaviour
{
    public float _designWidth = 1280;
    public float _designHeight = 720;

    private float LastScreenX;
    private float LastScreenY;
    private readonly List<ScaleData> scaleDatas = [];

    protected override void OnCreated()
    {
        LastScreenX = World.Screen.Width;
        LastScreenY = World.Screen.Height;
        var emitters = new List<ParticleEmitter>();
        SceneObject.GetComponentsInChildren(emitters, includeInactive: true);
        foreach (var emitter in emitters)
            scaleDatas.Add(new ScaleData { transform = emitter.Transform, beginScale = emitter.Transform.LocalScale });
    }

    protected override void OnFirstFrame() => Apply();

    protected override void OnFrame()
    {
        if (World.Screen.Width == LastScreenX && World.Screen.Height == LastScreenY) return;
        LastScreenX = World.Screen.Width;
        LastScreenY = World.Screen.Height;
        Apply();
    }

    private void Apply()
    {
        var factor = Factor(LastScreenX, LastScreenY, _designWidth, _designHeight);
        foreach (var data in scaleDatas)
            if (EngineObject.Exists(data.transform?.SceneObject)) data.transform!.LocalScale = data.beginScale * factor;
    }

    internal static float Factor(float w, float h, float dw, float dh) => w / h < dw / dh ? w / h / (dw / dh) : 1;
}
