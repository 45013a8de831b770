namespace Corvane;

/// <summary>The offers of a verified catalogue as Lua reads them: by position (1 to Count) or by module name.</summary>
public sealed class ModuleCatalogueView(IReadOnlyList<ModuleOffer> offers)
{
    public int Count => offers.Count;

    /// <summary>The offer at <paramref name="index"/>, counted from 1.</summary>
    public ModuleOffer Get(int index) =>
        index >= 1 && index <= offers.Count ? offers[index - 1] : throw new ArgumentOutOfRangeException(nameof(index), $"the catalogue has {offers.Count} modules");

    public ModuleOffer? Find(string module) => offers.FirstOrDefault(o => o.Name == module);
}
