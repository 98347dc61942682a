using System.Reflection;
using System.Reflection.Emit;
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests;

/// <summary>The game keeps some values for the whole process (the game state, the music keeper, the slide and back-key flags), and the
/// program its console: a test class that reaches them, itself or through a helper, must sit in a collection that runs alone, or it
/// races the others. Read from the compiled tests, so a helper that starts to reach them is seen too.</summary>
public sealed class ProcessStateTests
{
    private static readonly Assembly Tests = typeof(ProcessStateTests).Assembly;

    /// <summary>What reaches the process-wide values: the game's engine (made to run the game's components) and the reset of the values,
    /// the values themselves, the program's entry points and headless runs, and any of the game's own components made or attached by a
    /// test. Reading the scene data (its library, its registry) or naming a type reaches nothing.</summary>
    private static bool Touches(MemberInfo member)
    {
        if (member is Type t) return IsGameComponent(t);
        var type = member.DeclaringType;
        if (type is null) return false;
        if (type == typeof(GameAssembly)) return member.Name is nameof(GameAssembly.CreateEngine) or nameof(GameAssembly.ResetProcessState);
        if (type == typeof(GameManager) || type == typeof(BgSoundController) || type == typeof(SlideEffect) || type == typeof(menu)) return true;
        if (type == typeof(Program) || type == typeof(HeadlessRunner)) return true;
        if (member is MethodInfo { IsGenericMethod: true } generic && generic.GetGenericArguments().Any(IsGameComponent)) return true;
        return IsGameComponent(type) && member is ConstructorInfo;
    }

    private static bool IsGameComponent(Type t) => t.Assembly == typeof(GameAssembly).Assembly && typeof(Component).IsAssignableFrom(t);

    [Fact]
    public void Every_test_class_that_reaches_process_wide_values_runs_alone()
    {
        var alone = new Dictionary<string, bool>();
        foreach (var t in Tests.GetTypes())
            if (t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionDefinitionAttribute)) is { } d)
                alone[(string)d.ConstructorArguments[0].Value!] = t.GetCustomAttribute<CollectionDefinitionAttribute>()!.DisableParallelization;
        var scan = new Reach();
        var racing = new List<string>();
        foreach (var type in Tests.GetTypes().Where(IsTestClass))
        {
            // This check names the values to look for, and reaches none.
            if (type == typeof(ProcessStateTests)) continue;
            if (scan.Path(type) is not { } path) continue;
            var collection = type.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value as string;
            if (collection is not null && alone.GetValueOrDefault(collection)) continue;
            racing.Add($"{type.Name} ({(collection is null ? "no collection" : $"collection \"{collection}\" runs beside others")}) reaches {path}");
        }
        Assert.True(racing.Count == 0, string.Join("\n", racing));
        // The check itself reaches what it should: a class known to play the game is seen.
        Assert.NotNull(scan.Path(typeof(Runs.WholeGameRunTests)));
        Assert.Null(scan.Path(typeof(Platform.TweenServiceTests)));
    }

    private static bool IsTestClass(Type t) =>
        !t.IsNested && t.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), inherit: true));

    /// <summary>Walks the IL of a class (its nested closures and state machines too) and of the test helpers it calls, for a member that touches.</summary>
    private sealed class Reach
    {
        private static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];
        private readonly Dictionary<MethodBase, string?> _seen = new();

        static Reach()
        {
            foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var op = (OpCode)f.GetValue(null)!;
                if (op.Size == 1) OneByte[op.Value & 0xff] = op;
                else TwoByte[op.Value & 0xff] = op;
            }
        }

        /// <summary>"Class.Method -> ... -> member" for the first touch found, or null.</summary>
        public string? Path(Type type)
        {
            foreach (var t in WithNested(type))
                foreach (var m in Bodies(t))
                    if (Of(m) is { } path) return path;
            return null;
        }

        private static IEnumerable<Type> WithNested(Type t) =>
            t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested).Prepend(t);

        private static IEnumerable<MethodBase> Bodies(Type t)
        {
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            return t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)).Concat(t.TypeInitializer is { } init ? [init] : []);
        }

        private string? Of(MethodBase method)
        {
            if (_seen.TryGetValue(method, out var known)) return known;
            _seen[method] = null;
            string? found = null;
            foreach (var member in Members(method))
            {
                if (Touches(member)) { found = $"{Name(method)} -> {member.DeclaringType?.Name ?? ""}.{member.Name}"; break; }
                // Helpers of the tests (fixtures, runs, their closures) are followed; the game's own code is judged by the roots alone.
                if (member is MethodBase callee && callee.Module.Assembly == Tests && Of(callee) is { } deeper) { found = $"{Name(method)} -> {deeper}"; break; }
                if (member is Type nested && nested.Assembly == Tests && nested.IsNested && WithNested(nested).SelectMany(Bodies).Select(Of).FirstOrDefault(p => p is not null) is { } inner)
                { found = $"{Name(method)} -> {inner}"; break; }
            }
            _seen[method] = found;
            return found;
        }

        private static string Name(MethodBase m) => $"{m.DeclaringType?.Name}.{m.Name}";

        private static IEnumerable<MemberInfo> Members(MethodBase method)
        {
            var il = method.GetMethodBody()?.GetILAsByteArray();
            if (il is null) yield break;
            Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int i = 0;
            while (i < il.Length)
            {
                var op = il[i] == 0xfe ? TwoByte[il[++i]] : OneByte[il[i]];
                i++;
                int size = op.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                    _ => 4,
                };
                if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
                {
                    MemberInfo? member = null;
                    try
                    {
                        member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                    }
                    if (member is not null) yield return member;
                }
                i += size;
            }
        }
    }
}
