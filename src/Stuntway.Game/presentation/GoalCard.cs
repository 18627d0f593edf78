using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Presentation;

/// <summary>
/// One line at the start of every level that says what wins it, worded from the level's own data
/// (rivals, distance, quota, hits allowed, tokens, clock). It goes once the car is moving.
/// </summary>
public sealed class GoalCard : Behaviour
{
    public UiText? Text;
    public UiImage? Box;

    /// <summary>Speed, m/s, at which the car counts as moving off.</summary>
    public const float MovingSpeed = 2f;

    /// <summary>Game seconds the card takes to fade once the car moves.</summary>
    public const float FadeSeconds = 0.8f;

    float _fade = -1f;
    bool _worded;
    byte _boxAlpha, _textAlpha;

    /// <summary>The goal of level <paramref name="level"/> of <paramref name="mode"/>; null for a level the data does not know.</summary>
    public static string? For(int mode, int level)
    {
        var inv = CultureInfo.InvariantCulture;
        var data = LevelCatalog.Current;
        if (mode == LevelCatalog.TrafficMode)
        {
            if (data.TrafficLevel(level) is not { } t) return null;
            string hits = $"{Words(PlayerTrigers.HitsAllowed)} hits allowed";
            return GameManagerRace.QuotaFor(level) is int quota
                ? $"Make {quota} close calls past traffic, {hits}"
                : string.Create(inv, $"Cover {t.Finish ?? t.Length:0} m, {hits}");
        }
        if (data.Level(mode, level) is not { } l) return null;
        switch (mode)
        {
            case 2:
            case 3:
                var colours = RaceScene.RivalColourNames.Take(l.More.Rivals.Count).ToArray();
                return colours.Length == 1
                    ? $"Beat the {colours[0]} car to the finish"
                    : $"Beat the {string.Join(" and the ", colours)} cars to the finish";
            case 5:
                int tokens = l.SetPieces.Count(s => s.Kind == SetPieceKind.Superhero);
                return tokens > 0
                    ? $"Collect the {tokens} hero tokens: each one is a checkpoint"
                    : "Reach the finish";
            case 6:
                var clock = TimeSpan.FromSeconds(DeltaTimeExample.StartSeconds);
                return string.Create(inv, $"Beat the style clock: reach the finish within {(int)clock.TotalMinutes}:{clock.Seconds:00}");
            case 7:
                return CarCatalogue.For(MainMenu.carNumber) is { } car ? $"Your mystery car: {Title(car.Name)}" : null;
            default:
                string finish = l.TimerSeconds is int s ? string.Create(inv, $"Reach the finish within {s} s") : "Reach the finish";
                return l.Diamonds.Count > 0 ? $"{finish}, grabbing diamonds on the way" : finish;
        }
    }

    static string Words(int n) => n switch { 1 => "one", 2 => "two", 3 => "three", 4 => "four", 5 => "five", _ => n.ToString(CultureInfo.InvariantCulture) };

    static string Title(string name) =>
        string.Join(' ', name.Split(' ').Select(w => w.Length <= 2 ? w : w[0] + w[1..].ToLowerInvariant()));

    protected override void OnFrame()
    {
        if (!_worded)
        {
            // Worded at the first frame, not the start: the mode-7 car is drawn by the car selection's start.
            _worded = true;
            int mode = Saved.Get(SavedKeys.Mode);
            var entry = ModeCatalogue.ForMode(mode);
            var line = entry == null ? null : For(mode, entry.GetCounter());
            if (line == null || Text == null)
            {
                Owner.SetActive(false);
                return;
            }
            Text.Text = line;
            _boxAlpha = Box?.Color.A ?? 0;
            _textAlpha = Text.Color.A;
        }
        if (_fade < 0f)
        {
            if (Car() is { } car && MathF.Abs(car.ForwardSpeed) >= MovingSpeed) _fade = 0f;
            return;
        }
        _fade += Time.Delta;
        float k = Math.Clamp(1f - _fade / FadeSeconds, 0f, 1f);
        if (Box != null) Box.Color = Box.Color.WithAlpha((byte)(_boxAlpha * k));
        if (Text != null) Text.Color = Text.Color.WithAlpha((byte)(_textAlpha * k));
        if (k <= 0f) Owner.SetActive(false);
    }

    static VehicleController? Car() =>
        CarSelection.Current?.myCar ?? SceneObject.Find(TrafficScene.CarName)?.GetComponent<VehicleController>();

    /// <summary>Builds the card on <paramref name="hud"/>, under the start countdown so that both can be read.</summary>
    internal static GoalCard Build(SceneObject hud)
    {
        var box = UiKit.Box(hud, "GoalCard", new(0.5f, 0f), new(0, 306), new(860, 58), new Rgba(10, 14, 24, 190), 29f, blocks: false);
        box.Outline = 2f;
        box.OutlineColor = UiKit.Gold.WithAlpha((byte)150);
        var text = UiKit.Label(box.Owner, "Text", "", new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(840, 46), 30f, Rgba.White, bold: true);
        return box.Owner.AddComponent(new GoalCard { Text = text, Box = box });
    }
}
