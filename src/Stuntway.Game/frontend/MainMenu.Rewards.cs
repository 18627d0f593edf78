namespace Stuntway.Game.Frontend;

public sealed partial class MainMenu
{
    /// <summary>Raised and cleared by the reward markers; nothing reads them.</summary>
    public static bool levels_bool, store_bool;
}
