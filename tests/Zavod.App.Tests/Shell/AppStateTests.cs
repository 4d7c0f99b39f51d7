using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Zavod.App.Shell;

namespace Zavod.App.Tests.Shell;

/// <summary>
/// Every static of the application that can change is either put back by <see cref="AppState.Reset"/> or
/// named in <see cref="AppState.KeptForTheProcess"/>. Checked on a copy of the application loaded afresh in
/// a context of its own, so the values read are those of a fresh process and this test's own process is
/// left alone: each static is changed, the reset is run, and each must be as it was.
/// </summary>
public sealed class AppStateTests
{
    [Fact]
    public void ResetPutsBackEveryStaticThatIsNotKeptForTheProcessOnPurpose()
    {
        var context = new FreshContext(Path.GetDirectoryName(typeof(AppState).Assembly.Location)!);
        try
        {
            var app = context.LoadFromAssemblyPath(typeof(AppState).Assembly.Location);
            var state = app.GetType(typeof(AppState).FullName!, throwOnError: true)!;
            var kept = (IReadOnlyDictionary<string, string>)state.GetProperty(nameof(AppState.KeptForTheProcess))!.GetValue(null)!;
            var statics = MutableStatics(app).ToList();

            // The check looks at what it should: the statics the product is known to share are among them.
            Assert.Contains("Zavod.App.Shell.Starter.ranOnce", statics.Select(NameOf));
            Assert.Contains("Zavod.App.Content.TagsController.tagsList", statics.Select(NameOf));
            Assert.Contains("Zavod.App.AR.Scanner.ImageTargetHooks.Found", statics.Select(NameOf));
            var stale = kept.Keys.Except(statics.Select(NameOf)).ToList();
            Assert.True(stale.Count == 0, "Kept for the process but no longer a static of the application: " + string.Join(", ", stale));

            var checkedStatics = statics.Where(f => !kept.ContainsKey(NameOf(f))).ToList();
            var fresh = checkedStatics.ToDictionary(f => f, f => Describe(f.GetValue(null)));
            foreach (var field in checkedStatics)
            {
                Change(field);
            }

            var unchanged = checkedStatics.Where(f => Describe(f.GetValue(null)) == fresh[f]).Select(NameOf).ToList();
            Assert.True(unchanged.Count == 0, "The check could not change: " + string.Join(", ", unchanged));

            state.GetMethod(nameof(AppState.Reset))!.Invoke(null, null);

            var leaks = checkedStatics
                .Where(f => Describe(f.GetValue(null)) != fresh[f])
                .Select(f => $"{NameOf(f)} (fresh: {fresh[f]}, after the reset: {Describe(f.GetValue(null))})")
                .ToList();
            Assert.True(
                leaks.Count == 0,
                "These statics would carry one test class's state into the next: reset them in AppState.Reset, or keep them in AppState.KeptForTheProcess with the reason.\n"
                + string.Join("\n", leaks));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Static fields that can hold state: every one that is not constant or read-only, and the read-only ones
    /// that hold a collection (a list, a dictionary, a set). Read-only arrays are tables written in the code.
    /// Compiler-made types (closures, lambda caches) hold no state of the application.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics(Assembly app)
    {
        foreach (var type in app.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<', StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || (field.IsInitOnly && !IsCollection(field.FieldType)))
                {
                    continue;
                }

                Assert.False(type.ContainsGenericParameters, $"{NameOf(field)} is a static of a generic type, which this check cannot read.");
                yield return field;
            }
        }
    }

    private static bool IsCollection(Type type) =>
        !type.IsArray && (typeof(ICollection).IsAssignableFrom(type) || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)));

    private static string NameOf(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    /// <summary>What of a value a reset must bring back: the value itself, a collection's count, a delegate's handlers, or that an object is there.</summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string text => $"\"{text}\"",
        Delegate handlers => $"{handlers.GetInvocationList().Length} handler(s)",
        ICollection collection => $"{collection.Count} item(s)",
        _ when value.GetType().IsValueType => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        _ when value.GetType().GetProperty("Count")?.GetValue(value) is int count => $"{count} item(s)",
        _ => "a " + value.GetType().Name,
    };

    /// <summary>Gives a static another value than it has: another number or flag, a handler or item more, an object for nothing and nothing for an object.</summary>
    private static void Change(FieldInfo field)
    {
        var type = field.FieldType;
        var value = field.GetValue(null);
        if (field.IsInitOnly)
        {
            AddItem(value ?? throw new InvalidOperationException($"{NameOf(field)} is a read-only collection that is not there."));
            return;
        }

        field.SetValue(null, value switch
        {
            bool flag => !flag,
            int number => number + 1,
            long number => number + 1,
            float number => number + 1,
            double number => number + 1,
            Vector2 vector => vector + Vector2.One,
            string text => text + " changed",
            Delegate handlers => Delegate.Combine(handlers, Handler(type)),
            null when typeof(Delegate).IsAssignableFrom(type) => Handler(type),
            null when type == typeof(string) => "changed",
            null => RuntimeHelpers.GetUninitializedObject(type),
            _ when type.IsValueType => throw new InvalidOperationException($"The check cannot change {NameOf(field)} of type {type.Name}: teach it."),
            _ => null,
        });
    }

    private static void AddItem(object collection)
    {
        if (collection is IDictionary dictionary)
        {
            var arguments = collection.GetType().GetGenericArguments();
            dictionary.Add(Sample(arguments[0]), arguments.Length > 1 && arguments[1].IsValueType ? Activator.CreateInstance(arguments[1]) : null);
            return;
        }

        var item = collection.GetType().GetInterfaces().First(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)).GetGenericArguments()[0];
        collection.GetType().GetMethod("Add", [item])!.Invoke(collection, [Sample(item)]);
    }

    private static object Sample(Type type) =>
        type == typeof(string) ? "changed" : type.IsValueType ? Activator.CreateInstance(type)! : RuntimeHelpers.GetUninitializedObject(type);

    /// <summary>A handler that does nothing, of any delegate type.</summary>
    private static Delegate Handler(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }

    /// <summary>Loads the application and its Zavod libraries afresh, with statics of their own; the rest is shared.</summary>
    private sealed class FreshContext(string directory) : AssemblyLoadContext("fresh application", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            var path = Path.Combine(directory, assemblyName.Name + ".dll");
            return assemblyName.Name!.StartsWith("Zavod", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
