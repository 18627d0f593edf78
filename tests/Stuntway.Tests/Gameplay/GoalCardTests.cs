/*
 * Checks the goal text at the start of a level and how long its card stays up. One test runs real
 * levels and reads the card from the scene; the other asks GoalCard.For for the text with no host
 * at all.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The one-line goal at the start of a level: worded from the level's data, gone once the car moves.</summary>
public class GoalCardTests
{
    /// <summary>
    /// Only the start of the text is compared, because mode 7 goes on with the name of the car
    /// drawn, which is checked against the catalogue in capitals.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Reach the finish within 150 s, grabbing diamonds on the way")]
    [InlineData(2, 1, "Beat the blue car to the finish")]
    [InlineData(3, 1, "Beat the blue and the green cars to the finish")]
    [InlineData(5, 1, "Collect the 2 hero tokens: each one is a checkpoint")]
    [InlineData(6, 1, "Beat the style clock: reach the finish within 1:30")]
    [InlineData(7, 1, "Your mystery car: ")]
    public void The_card_says_the_goal_and_goes_once_the_car_moves(int mode, int level, string goal)
    {
        using var g = new GameplayHost();
        g.Start(mode, level);
        var card = g.Find("GoalCard");
        var text = card.GetComponentInChildren<UiText>()!.Text;
        Assert.StartsWith(goal, text);
        if (mode == 7) Assert.EndsWith(CarCatalogue.For(MainMenu.carNumber)!.Name, text.ToUpperInvariant());

        // Still up while the car waits at the start.
        g.RunGameSeconds(1f);
        Assert.True(card.ActiveSelf);
        // Launched the way the car already faces, 0.3 m above where it stands. The wait is the
        // fade time plus 0.3 s of slack for the card to notice the movement.
        g.Launch(g.Car.Transform.Position + new Vector3(0, 0.3f, 0), Vector3.Transform(Vector3.UnitZ, g.Car.Transform.Rotation), speed: 8f);
        g.RunGameSeconds(GoalCard.FadeSeconds + 0.3f);
        Assert.False(card.ActiveSelf);
    }

    /// <summary>
    /// With no host built to reset the statics, the test does so itself. Levels 4 and 10 ask for
    /// close calls, 6 and 30, where level 1 asks for a distance.
    /// </summary>
    [Theory]
    [InlineData(1, "Cover 2000 m, five hits allowed")]
    [InlineData(4, "Make 6 close calls past traffic, five hits allowed")]
    [InlineData(10, "Make 30 close calls past traffic, five hits allowed")]
    public void A_traffic_mission_card_gives_its_distance_or_quota_and_the_hits_allowed(int level, string goal)
    {
        GameplayHost.ResetStatics();
        Assert.Equal(goal, GoalCard.For(LevelCatalog.TrafficMode, level));
    }
}
