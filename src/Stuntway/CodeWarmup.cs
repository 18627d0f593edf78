using System.Reflection;
using System.Runtime.CompilerServices;
using Stuntway.Engine;
using Stuntway.Game;
using Stuntway.Raylib;
using Stuntway.Vehicles;

namespace Stuntway;

/// <summary>
/// Compiles the game's own code on a background thread while the menus are up. Left to compile on
/// first use, a code path first met mid-drive (the first traffic car put back behind the player, the
/// first lane change) costs the frame it happens in 5-15 ms of compiling on the game's thread.
/// </summary>
public static class CodeWarmup
{
    static readonly Assembly[] Ours =
    [
        typeof(EngineHost).Assembly, typeof(Physics.BodyDef).Assembly, typeof(VehicleController).Assembly,
        typeof(GameSetup).Assembly, typeof(RaylibBackend).Assembly, typeof(CodeWarmup).Assembly,
    ];

    /// <summary>Starts compiling; the task ends with the number of methods compiled.</summary>
    public static Task<int> Start()
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => done.SetResult(CompileAll()))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    static int CompileAll()
    {
        int count = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in Ours)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    // Best effort on a thread of its own, where an escaping exception would end the game: a
                    // method the runtime will not compile ahead simply compiles on first use.
                    catch (Exception) { }
                }
            }
        }
        return count;
    }
}
