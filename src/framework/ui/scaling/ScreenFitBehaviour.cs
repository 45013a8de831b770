using Corvane.Engine;

/// <summary>
/// The common life of the canvas-fit components: capture the start values, apply the rule, and
/// apply it again, from those same start values, in any frame where the screen size changed.
/// </summary>
public abstract class ScreenFitBehaviour : Behaviour
{
    protected float LastScreenX;
    protected float LastScreenY;

    protected override void OnFirstFrame()
    {
        RecordScreen();
        Capture();
        ResetScale();
    }

    protected override void OnFrame()
    {
        if (World.Screen.Width == LastScreenX && World.Screen.Height == LastScreenY) return;
        RecordScreen();
        ResetScale();
    }

    /// <summary>Takes the values every later application starts from.</summary>
    protected abstract void Capture();

    protected abstract void ResetScale();

    protected void RecordScreen()
    {
        LastScreenX = World.Screen.Width;
        LastScreenY = World.Screen.Height;
    }
}
