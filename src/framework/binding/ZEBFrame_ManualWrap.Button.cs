using Corvane.Engine;

// The button's shortcut for switching it on and off.
public static partial class ZEBFrame_ManualWrap
{
    private static void RegisterButton()
    {
        BeginClass(typeof(Button), typeof(Selectable));
        RegFunction("SetBtnEnable", _ => Self<Button>().Interactable = Vbool(-1));
        EndClass();
    }
}
