namespace Corvane;

// The hall's folders and constants, made on first use from the world that runs then.
public sealed partial class HallSession
{
    internal FrameworkFolders? Folders { get; set; }

    internal AppConstValues Constants => _constants ??= new AppConstValues();

    private AppConstValues? _constants;
}
