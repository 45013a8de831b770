using Corvane.Engine;
using Corvane.Lua;

/// <summary>A relay of one kind of pointer event to one Lua function, called with the relay's transform and the event.</summary>
public abstract class BaseEventListener : Behaviour
{
    public LuaFunction? func;

    public void OnFunc(PointerEventInfo eventData)
    {
        if (func is { IsAlive: true }) func.Call(Transform, eventData);
    }
}
