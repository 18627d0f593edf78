/*
 * Steps the camera view of the car that MainMenu.carNumber selects.
 */
using Stuntway.Game.Frontend;
using Stuntway.Game.Presentation;

namespace Stuntway.Game.Vehicle;

public partial class CarSelection
{
    public CameraChange? Cams_1, Cams_2, Cams_3, Cams_4, Cams_5;

    public void CamChange()
    {
        // Any other number, such as 6, gives null, and the press does nothing.
        var cams = MainMenu.carNumber switch { 1 => Cams_1, 2 => Cams_2, 3 => Cams_3, 4 => Cams_4, 5 => Cams_5, _ => null };
        cams?.CamChangeMethod();
    }
}
