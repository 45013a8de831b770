using Corvane.Engine;
using Corvane.Lua;

/// <summary>Lua's entry to the pointer relays: each property puts its function into the relay of that kind on this object.</summary>
public sealed class PointerEventListener : Component
{
    public LuaFunction? onClick { set => SetEventListener<OnClickFunc>(value); }

    public LuaFunction? onDown { set => SetEventListener<OnDownFunc>(value); }

    public LuaFunction? onUp { set => SetEventListener<OnUpFunc>(value); }

    public LuaFunction? onExit { set => SetEventListener<OnExitFunc>(value); }

    public LuaFunction? onDrag { set => SetEventListener<OnDragFunc>(value); }

    public LuaFunction? onBeginDrag { set => SetEventListener<OnBeginDragFunc>(value); }

    public LuaFunction? onEndDrag { set => SetEventListener<OnEndDragFunc>(value); }

    public LuaFunction? onMove { set => SetEventListener<OnMoveFunc>(value); }

    // Setting nothing keeps the relay, silent.
    private void SetEventListener<T>(LuaFunction? func) where T : BaseEventListener, new() =>
        (GetComponent<T>() ?? SceneObject.AddComponent<T>()).func = func;
}
