using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>
/// Which of the scene's five player cars is live: the showroom's choice, or in the mode-7 scene a
/// random car 1 to 4. Binds the chase camera to it. The driving aids (boost, brake view, camera
/// button) are other partial declarations of this class.
/// </summary>
public partial class CarSelection : Behaviour
{
    public SceneObject? car1, car2, car3, car4, car5;
    public ChaseCamera? myCam;
    public SceneObject? gasbutton;
    public VehicleController? myCar;
    public SceneObject? ParticalEffect;

    /// <summary>The selector of the running scene (the autopilot finds the live car here).</summary>
    public static CarSelection? Current { get; private set; }

    internal static void ResetStatics() => Current = null;

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }

    protected override void OnStart()
    {
        if (ModeCatalogue.ForActiveScene() is { RandomCar: true })
        {
            int n = GameRandom.Range(1, 5);
            MainMenu.carNumber = n;
            SceneObject?[] cars = [car1, car2, car3, car4, car5];
            for (int i = 0; i < cars.Length; i++) cars[i]?.SetActive(i == n - 1);
            Bind(cars[n - 1]);
            return;
        }
        if (MainMenu.carNumber == 0)
        {
            // Only a scene opened without the menu sees 0; drive the first car rather than none.
            Log.Info("no car chosen yet (scene opened directly); driving car 1");
            MainMenu.carNumber = 1;
        }
        CarSelect();
    }

    public void CarSelect()
    {
        SceneObject?[] four = [car1, car2, car3, car4];
        int n = MainMenu.carNumber;
        if (n >= 1 && n <= 4)
        {
            for (int i = 0; i < four.Length; i++) four[i]?.SetActive(i == n - 1);
            Bind(four[n - 1]);
        }
        else if (n == 5)
        {
            foreach (var c in four) c?.SetActive(false);
            car5?.SetActive(true);
            Bind(car5);
        }
        else if (n == 6)
        {
            foreach (var c in four) c?.SetActive(false);
        }
    }

    void Bind(SceneObject? car)
    {
        var controller = car?.GetComponent<VehicleController>();
        if (myCam != null) myCam.Target = controller;
        myCar = controller;
    }
}
