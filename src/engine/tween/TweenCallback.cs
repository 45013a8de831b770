namespace Corvane.Motion;

/// <summary>A callback without arguments; scripts make one from a Lua function.</summary>
public delegate void TweenCallback();

/// <summary>A callback that learns how many loops the tween has finished; scripts make one from a Lua function.</summary>
public delegate void TweenStepCallback(int completedLoops);
