/*
 * Uses reflection to find writable static fields that survive a reset. The scan runs the static
 * constructors so that resets get registered, collects the fields, and then, for each one not
 * excused by Kept, plants a different value, calls ProcessState.ResetAll and looks whether the
 * planted value is still there. TryOther makes that value and Same decides whether it survived.
 * Problems are gathered and reported together at the end. Because the scan writes to live
 * process-wide state, it puts the old value back wherever a reset did not replace the planted one.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using TestSupport;

namespace GameClient.Tests.Shell;

/// <summary>
/// Every static field of the engine (the desktop window's assembly aside) and the core that is not read-only is
/// forgotten by a reset registered with <see cref="ProcessState"/>: the scan sets each one to a value of its own and
/// fails on a field that a reset of all registered state leaves holding it.
/// </summary>
public sealed class StaticStateScanTests : TestWorld
{
    /// <summary>
    /// These names go to Assembly.Load, so each must be loadable from the test's own process. A
    /// static field in an assembly not listed here is not scanned.
    /// </summary>
    private static readonly string[] Assemblies =
    {
        "Engine", "Engine.Assets", "Engine.Assets.Build", "Engine.UI", "Engine.Phone", "Engine.Phone.StandIns", "GameClient",
    };

    /// <summary>
    /// Static fields (or every one of a type) that stay as they are across resets on purpose, each with the reason.
    /// </summary>
    private static readonly Dictionary<string, string> Kept = new(StringComparer.Ordinal)
    {
        ["Engine.Platform.Application._persistentDataPath"] = "the process chooses it (--data-dir) before it creates its host; a test world sets its own",
        ["Engine.Logging.Log._mainThreadId"] = "every host binds it to the thread that runs its frames",
        ["Engine.Logging.Log._console"] = "where the process's console output goes, the process's choice (a test world silences it and restores it)",
        ["Engine.Logging.Log._consoleSet"] = "goes with _console",
        ["Engine.Logging.Log._depth"] = "per thread, the re-entrance depth of a log call, back at 0 when the call returns",
        ["Engine.Threading.Background._hooksInstalled"] = "the process's failure hooks, installed once per process",
        ["Engine.Diagnostics.ResidentMemory"] = "the process's own memory figures file, opened once",
        ["Engine.Assets.Loading.DecodeQueue._running"] = "decode workers in flight; they count themselves out when they finish",
        ["Engine.Assets.Loading.DecodeQueue._order"] = "a tie-breaker that only grows; its value means nothing on its own",
        ["AOT.GameLib.Network.SocketWriters"] = "the process's socket writer threads, started once and shared by every session",
        ["BattleCore.BattleNativeBridge"] = "entry points of the native battle library, bound once per process",
        ["BattleCore.BattleDiagnostics"] = "the native library's own counters, read through its entry points",
        ["GameCommon.GameConfig.SettingsResourceRoot"] = "a wiring, not state: the game settings' static constructor hands it over once per process",
    };

    [Fact]
    public void EveryMutableStaticFieldOfTheEngineAndTheCoreIsForgottenByARegisteredReset()
    {
        var types = Assemblies.Select(Assembly.Load).SelectMany(a => a.GetTypes()).ToList();
        // Registration happens in static constructors: run them all before the resets are asked.
        foreach (var t in types.Where(t => !t.ContainsGenericParameters)) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        // Clears whatever running the constructors left behind, before the closed generic types
        // are looked up.
        ProcessState.ResetAll();

        // A generic type's statics exist per closed type: every closing the assemblies derive from is scanned.
        var closed = types.SelectMany(BaseTypes).Where(b => b.IsGenericType && !b.ContainsGenericParameters
            && types.Contains(b.GetGenericTypeDefinition())).Distinct().ToList();
        // The loop above skipped open generic types, whose constructors cannot be run. Each closed
        // type has its own statics and runs its own static constructor, which may register a
        // reset.
        foreach (var t in closed) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        // Resets once more, since the constructors just run may have registered new resets; the
        // values read below start from this state.
        ProcessState.ResetAll();
        // Closure and lambda-cache classes are left out by the attribute on the type, and open
        // generics are replaced by their closed forms. Backing fields of auto-properties stay in,
        // because only the type's attribute is checked. Constants and readonly fields drop out, as
        // they cannot be reassigned.
        var fields = types.Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters).Concat(closed)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .ToList();
        // With no fields found the loop would check nothing and the test would pass without
        // meaning.
        Assert.NotEmpty(fields);

        var problems = new List<string>();
        foreach (var field in fields)
        {
            var name = NameOf(field);
            // An entry in Kept excuses either one field or, when it names a type, all fields that
            // type declares.
            if (Kept.ContainsKey(name) || Kept.ContainsKey(field.DeclaringType!.FullName!)) continue;
            var before = field.GetValue(null);
            if (!TryOther(field.FieldType, before, types, out var other))
            {
                // A type the scan cannot vary counts as a problem, not as a pass. Such a field
                // needs a new case in TryOther or an entry with a reason in Kept.
                problems.Add(name + ": the scan cannot make another value of " + field.FieldType.Name);
                continue;
            }
            field.SetValue(null, other);
            try
            {
                ProcessState.ResetAll();
            }
            catch (Exception e)
            {
                problems.Add(name + ": a reset failed on the changed value: " + e.GetType().Name + " " + e.Message);
                // The resets may have stopped halfway, so the old value goes back and all of them
                // run again; the next field is then tested from a working state.
                field.SetValue(null, before);
                ProcessState.ResetAll();
                continue;
            }
            // Compares with the planted value and not with the earlier one, since a reset may
            // rightly create a fresh object that differs from both.
            if (Same(field.GetValue(null), other))
            {
                problems.Add(name + ": no registered reset forgets it");
                // Puts the old value back, so one forgotten field does not disturb the checks of
                // those after it.
                field.SetValue(null, before);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // An allow-list entry for a field that no longer exists (or became read-only) goes too.
        Assert.Empty(Kept.Keys.Except(fields.Select(NameOf)).Except(fields.Select(f => f.DeclaringType!.FullName!)));
    }

    /// <summary>
    /// Yields the ancestors from the direct base up to object, without the type itself. For a class
    /// Foo derived from Base&lt;Foo&gt;, this is how the closed Base&lt;Foo&gt; is found.
    /// </summary>
    private static IEnumerable<Type> BaseTypes(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType) yield return b;
    }

    /// <summary>
    /// Builds the name used in messages and as a key in Kept, so both must follow one form. A
    /// backing field "&lt;Count&gt;k__BackingField" is shortened to "Count", and a field of a
    /// closed generic reads "Space.Base`1[Foo].field", with the short name of the first type
    /// argument.
    /// </summary>
    private static string NameOf(FieldInfo f)
    {
        var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        var type = f.DeclaringType!;
        return (type.IsGenericType ? type.GetGenericTypeDefinition().FullName + "[" + type.GetGenericArguments()[0].Name + "]" : type.FullName) + "." + name;
    }

    /// <summary>
    /// Value types arrive boxed in separate objects, so they are compared by content. References,
    /// strings included, are compared by identity: an equal but newly made object means the reset
    /// did its work.
    /// </summary>
    private static bool Same(object? a, object? b) =>
        a == null || b == null ? a == b : a.GetType().IsValueType ? a.Equals(b) : ReferenceEquals(a, b);

    /// <summary>A value of <paramref name="type"/> that is not <paramref name="value"/>.</summary>
    private static bool TryOther(Type type, object? value, List<Type> types, out object? other)
    {
        other = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            // The result was set to null above, and null already differs from a present value.
            if (value != null) return true;
            // Starting from null, the underlying type's default is varied, so an int? gets 1. If
            // no variation can be made, the default itself will do, since it is not null.
            return TryOther(nullable, Activator.CreateInstance(nullable), types, out other) || (other = Activator.CreateInstance(nullable)) != null;
        }
        if (type == typeof(bool)) { other = !(bool)value!; return true; }
        // Also works for null, which concatenates as empty and gives "~scan".
        if (type == typeof(string)) { other = value + "~scan"; return true; }
        if (type.IsEnum)
        {
            var underlying = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            // The result need not be a named member; it only has to differ.
            other = Enum.ToObject(type, underlying + 1);
            return true;
        }
        if (type == typeof(char)) { other = (char)((char)value! + 1); return true; }
        // Handled before the primitive case, like bool and char above, because IntPtr counts as
        // primitive but Convert cannot turn it into a double.
        if (type == typeof(IntPtr)) { other = (IntPtr)value! + 1; return true; }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            var d = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            // A positive number goes down by one and any other goes up, so int.MaxValue becomes
            // 2147483646 and an unsigned 0 becomes 1, both in range. NaN needs a fixed number, as
            // NaN plus one is still NaN.
            other = Convert.ChangeType(double.IsNaN(d) ? 7 : d > 0 ? d - 1 : d + 1, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        if (type == typeof(DateTime)) { other = ((DateTime)value!).AddDays(1); return true; }
        if (type == typeof(TimeSpan)) { other = ((TimeSpan)value!).Add(TimeSpan.FromSeconds(1)); return true; }
        if (type.IsValueType)
        {
            // Another value of the first field that can take one, in a copy of the struct.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!TryOther(f.FieldType, f.GetValue(value), types, out var inner)) continue;
                // Copies the boxed struct first; setting the field on the original box would
                // change the caller's earlier value as well.
                other = RuntimeHelpers.GetObjectValue(value);
                f.SetValue(other, inner);
                return true;
            }
            return false;
        }
        if (type == typeof(TextWriter)) { other = new StringWriter(); return true; }
        if (type == typeof(Type)) { other = ReferenceEquals(value, typeof(int)) ? typeof(long) : typeof(int); return true; }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Compiles a delegate of the exact signature that does nothing and returns the
            // default, so a reset that invokes the planted delegate can still run.
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            var body = invoke.ReturnType == typeof(void) ? (Expression)Expression.Empty() : Expression.Default(invoke.ReturnType);
            other = Expression.Lambda(type, body, parameters).Compile();
            return true;
        }
        // Prefers the runtime type of the current value. For a null field of an abstract or
        // interface type, the first concrete class in the scanned assemblies that fits is taken.
        var concrete = value?.GetType() ?? (type.IsAbstract || type.IsInterface
            ? types.FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && type.IsAssignableFrom(t))
            : type);
        if (concrete == null || concrete.IsArray && value == null) return false;
        if (concrete.IsArray)
        {
            // An empty array is enough, since arrays are compared by identity and this is a new
            // object.
            other = Array.CreateInstance(concrete.GetElementType()!, 0);
            return true;
        }
        try
        {
            // Without a parameterless constructor the object is created with no constructor run,
            // so its fields hold defaults. A reset that trips over such an object is caught and
            // reported by the scan.
            other = concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? ctor.Invoke(null)
                : RuntimeHelpers.GetUninitializedObject(concrete);
            return true;
        }
        catch (Exception e) when (e is TargetInvocationException or NotSupportedException or ArgumentException or MemberAccessException)
        {
            return false;
        }
    }
}
