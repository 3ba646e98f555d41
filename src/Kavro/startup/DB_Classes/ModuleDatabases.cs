namespace Kavro.Startup;

/// <summary>
/// The file names of the module databases whose tables are the records of <c>ModuleTables.cs</c>:
/// the modules that read them and the checks of a download both know them from here.
/// </summary>
public static class ModuleDatabases
{
    /// <summary>The origin and insertion database, of the tables <see cref="StartStopInfo"/> and <see cref="StartStopTex"/>.</summary>
    public const string OriginInsertion = "StartStop.db";

    /// <summary>The acupoint study's database, of the tables <see cref="AcupointInfo"/> and <see cref="AcuListInfo"/>.</summary>
    public const string Acupoints = "SignAcu.db";

    /// <summary>The pin atlas's texture database, of the table <see cref="texture_table"/>.</summary>
    public const string PinTextures = "Sign_old.db";
}
