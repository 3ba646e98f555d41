using Kavro.Atlases;
using Kavro.Modules;

namespace Kavro.Samples;

/// <summary>
/// The teaching modules' tables of the main database, made present (their readers open them
/// whether or not a topic of theirs exists); the content groups of the modules add their rows.
/// </summary>
public sealed class ModuleTables : ISampleContent
{
    public void AddTo(PackageWriter package)
    {
        package.AddTable<SignNewInfo>();
        package.AddTable<noun_no_info>();
        package.AddTable<GetTextureModelList>();
        package.AddTable<AcuLine>();
        package.AddTable<AcuNounSubmodel>();
        package.AddTable<AcuSubmodel>();
        package.AddTable<MarkNoun>();
        package.AddTable<Sheet2>();
        package.AddTable<paizi>();
        package.AddTable<MotorAnatomy>();
        package.AddTable<MotorAnatomy_submodel>();
    }
}
