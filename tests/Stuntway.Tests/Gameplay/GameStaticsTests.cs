/*
 * Proves by reflection that GameStatics.ResetAll restores the writable static fields of the game
 * and vehicle assemblies. The test lists the fields, reads their starting values from a second,
 * freshly loaded copy of the assemblies, changes each live field, calls ResetAll and compares.
 * Perturb makes the changed values and SameValue compares across the two copies, whose own types
 * share names but not identity. The live fields are shared by the whole test process, so they are
 * reset again whatever happens.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

public class GameStaticsTests
{
    /// <summary>Level data is loaded and checked once per process before the window opens; it is never game state.</summary>
    static readonly string[] ProcessData = ["Stuntway.Game.Gameplay.LevelCatalog._current"];

    /// <summary>
    /// Statics declared in other assemblies are not checked. Perturb also searches these for a
    /// concrete type when a field is declared as an interface or abstract class.
    /// </summary>
    static readonly Assembly[] Covered = [typeof(GameSetup).Assembly, typeof(Stuntway.Vehicles.VehicleController).Assembly];

    [Fact]
    public void ResetAll_puts_every_mutable_static_of_the_game_and_vehicles_back_to_its_process_start_value()
    {
        var fields = Covered.SelectMany(MutableStatics).Where(f => !ProcessData.Contains(Name(f))).ToList();
        // Without this, a filter that matched nothing would let the test pass with no field
        // checked.
        Assert.NotEmpty(fields);
        // Read from the fresh copy, because earlier tests in this process may already have changed
        // the live fields.
        var start = ProcessStartValues(fields);
        var missed = new List<string>();
        try
        {
            // Every field is changed before the single reset, and misses are collected rather than
            // asserted one by one, so one failure names them all.
            foreach (var f in fields) f.SetValue(null, Perturb(f.FieldType, start[f]));
            GameStatics.ResetAll();
            foreach (var f in fields)
                if (!SameValue(f.GetValue(null), start[f])) missed.Add(Name(f));
        }
        finally { GameStatics.ResetAll(); }
        Assert.True(missed.Count == 0, "GameStatics.ResetAll does not reset: " + string.Join(", ", missed));
    }

    /// <summary>
    /// Open generic types are left out because their statics have no value until the type arguments
    /// are known. Constants and readonly fields can't be reassigned, so they are skipped too; the
    /// contents of an object held in a readonly field are therefore not compared.
    /// </summary>
    static IEnumerable<FieldInfo> MutableStatics(Assembly a) =>
        from t in a.GetTypes()
        where !t.ContainsGenericParameters && !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.StartsWith('<')
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && !f.IsInitOnly
        select f;

    // An auto-property's backing field is named after the property.
    static string Name(FieldInfo f) =>
        $"{f.DeclaringType!.FullName}.{(f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name)}";

    /// <summary>Each field's value in a fresh copy of the assemblies, as the process starts with it.</summary>
    static Dictionary<FieldInfo, object?> ProcessStartValues(List<FieldInfo> fields)
    {
        var context = new FreshContext(Path.GetDirectoryName(typeof(GameSetup).Assembly.Location)!);
        try
        {
            var values = new Dictionary<FieldInfo, object?>();
            foreach (var f in fields)
            {
                // A FieldInfo is tied to the assembly it came from, so the field is looked up
                // again by name in the fresh copy. Reading it there runs that copy's static
                // initialisers; the result is stored under the live field.
                var fresh = context.LoadFromAssemblyName(f.DeclaringType!.Assembly.GetName())
                    .GetType(f.DeclaringType.FullName!, throwOnError: true)!
                    .GetField(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                values[f] = fresh.GetValue(null);
            }
            return values;
        }
        finally { context.Unload(); }
    }

    sealed class FreshContext(string dir) : AssemblyLoadContext(isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(dir, name.Name + ".dll");
            // Returning null falls back to the default context, so framework types such as Vector3
            // are shared by both copies while Stuntway types are loaded a second time.
            return name.Name!.StartsWith("Stuntway", StringComparison.Ordinal) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    /// <summary>A value of <paramref name="type"/> that differs from <paramref name="start"/>.</summary>
    static object? Perturb(Type type, object? start)
    {
        // A null int? becomes 1 (the default 0, changed); one that holds a value becomes null.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return start == null ? Perturb(inner, Activator.CreateInstance(inner)) : null;
        if (type == typeof(bool)) return !(bool)start!;
        // Going through the number works even though the starting value is of the fresh copy's
        // enum type. The result need not be a named member.
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(start, System.Globalization.CultureInfo.InvariantCulture) + 1);
        if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(start, System.Globalization.CultureInfo.InvariantCulture) + 1, type, System.Globalization.CultureInfo.InvariantCulture);
        if (type.IsValueType)
        {
            // A copy with its first field changed (a vector's X, a rotation's X).
            var copy = start != null && start.GetType() == type ? Clone(start) : Activator.CreateInstance(type)!;
            var parts = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // SetValue writes into the boxed copy in place: a vector (0, 0, 0) becomes (1, 0, 0).
            parts[0].SetValue(copy, Perturb(parts[0].FieldType, parts[0].GetValue(copy)));
            return copy;
        }
        // From here on the type is a reference type. One that started set is changed to null; one
        // that started null needs some object of a fitting type, built below.
        if (start != null) return null;
        if (type == typeof(string)) return "changed by a test";
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Builds a delegate with the right signature that ignores its arguments and returns
            // the default value.
            var invoke = type.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), ps).Compile();
        }
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        var concrete = type.IsAbstract || type.IsInterface
            ? Covered.Append(type.Assembly).SelectMany(a => a.GetTypes()).First(t => !t.IsAbstract && !t.IsInterface && type.IsAssignableFrom(t) && !t.ContainsGenericParameters)
            : type;
        // No constructor runs, so nothing else is touched; the object only has to be something
        // other than null.
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    /// <summary>
    /// Copies the box, so that changing a field doesn't alter the starting value kept for the
    /// comparison.
    /// </summary>
    static object Clone(object boxed) =>
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(boxed, null)!;

    /// <summary>Compares a value of this load with one of the fresh copy, whose own types are other types of the same names.</summary>
    static bool SameValue(object? now, object? start)
    {
        if (now == null || start == null) return now == null && start == null;
        // Compared by name, since the same game type loaded twice gives two different Type
        // objects.
        if (now.GetType().FullName != start.GetType().FullName) return false;
        var type = now.GetType();
        if (type.IsEnum) return Convert.ToInt64(now, System.Globalization.CultureInfo.InvariantCulture) == Convert.ToInt64(start, System.Globalization.CultureInfo.InvariantCulture);
        // Equals works for primitives, strings and structs whose type both copies share. A struct
        // of the game's own would never equal its twin, so it is compared field by field further
        // down.
        if (type.IsPrimitive || type == typeof(string) || type.Assembly == start.GetType().Assembly && type.IsValueType) return now.Equals(start);
        if (type.IsValueType)
            return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(p =>
                SameValue(p.GetValue(now), start.GetType().GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(start)));
        // A reference that started set was perturbed to null, so being set again of the same type is the reset.
        return true;
    }
}
