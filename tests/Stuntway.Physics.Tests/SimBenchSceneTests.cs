/*
 * Runs the benchmark scene as a test, so that its results stay repeatable and its contents stay as
 * agreed. One test compares state hashes of whole scripted runs; the other steps a scene itself
 * and then inspects each car and traffic body.
 */
using System.Numerics;
using Stuntway.Physics.Vehicles;

namespace Stuntway.Physics.Tests;

public class SimBenchSceneTests
{
    [Fact]
    public void ScriptedSixtySecondRun_GivesABitIdenticalHashTwice()
    {
        ulong first = SimBenchScene.RunScripted(60f);
        ulong second = SimBenchScene.RunScripted(60f);
        Assert.Equal(first, second);
        // the hash does see the state: another run length differs
        Assert.NotEqual(first, SimBenchScene.RunScripted(1f));
    }

    [Fact]
    public void Scene_HasTheAgreedContents_AndEverythingKeepsMovingOnTheTrack()
    {
        var scene = new SimBenchScene();
        Assert.Equal(2000, scene.StaticColliderCount);
        Assert.Equal(3, scene.Cars.Count);
        Assert.Equal(30, scene.Traffic.Count);
        var w = scene.World;
        var start = scene.Cars.Select(c => w.GetPosition(c.Body)).Concat(scene.Traffic.Select(w.GetPosition)).ToArray();
        for (int i = 0; i < 1500; i++)
            scene.Step();
        // Must list the bodies in the same order as start, cars before traffic, because the loop
        // pairs the two arrays by index.
        var bodies = scene.Cars.Select(c => c.Body).Concat(scene.Traffic).ToArray();
        for (int i = 0; i < bodies.Length; i++)
        {
            Vector3 p = w.GetPosition(bodies[i]);
            string name = w.GetName(bodies[i]);
            Assert.InRange(p.Y, 0.2f, 6f);
            Assert.True(Vector3.Distance(p, start[i]) > 100f, $"{name} hardly moved");
            // The body's own up axis must keep a vertical part above 0.9, which allows a lean of
            // about 25 degrees.
            Assert.True(Vector3.Transform(new Vector3(0, 1, 0), w.GetRotation(bodies[i])).Y > 0.9f, $"{name} tipped over");
        }
        Assert.All(scene.Cars, c => Assert.True(c.SpeedKmh > 20f, $"{c.Name} crawling at {c.SpeedKmh} km/h"));
    }
}
