namespace Corvane;

// The hall's constants, made on first use from the world that runs then.
internal sealed partial class AppHallState
{
    internal AppConstValues Constants => _constants ??= new AppConstValues();

    private AppConstValues? _constants;
}
