namespace Stuntway.Game.Vehicle;

// The plane set piece's own behaviour lives in another partial declaration of this class.
public partial class PlaneCam
{
    /// <summary>Raised by the race finish without delay; the plane set piece reads and clears it.</summary>
    public static bool compcam;
}
