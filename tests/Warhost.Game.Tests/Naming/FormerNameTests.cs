/*
 * Guards the FormerName attributes across the product assemblies. ProductTypes loads the
 * assemblies that lie beside the tests, FormerNames yields each attribute with the type or member
 * that carries it, and the single test checks the list against three rules. Violations are
 * gathered and printed together, with Describe giving the full name of each holder.
 */
using System.Reflection;
using Warhost;

namespace Warhost.Game.Tests.Naming;

public class FormerNameTests
{
    /// <summary>
    /// DeclaredOnly matters: inherited members would be listed again for each derived type and look
    /// like names used twice.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    // Every product assembly beside the tests: the game, its views, the engine and the app.
    private static IReadOnlyList<Type> ProductTypes()
    {
        var types = new List<Type>();
        // Reads the folder and not the loaded assemblies, since an assembly that no test has
        // touched yet would not be loaded.
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "Warhost*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name.EndsWith(".Tests", StringComparison.Ordinal) || name.Contains("TestSupport", StringComparison.Ordinal))
            {
                continue;
            }

            var assembly = Assembly.LoadFrom(file);
            try
            {
                types.AddRange(assembly.GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types cannot load, the exception still lists the others, with null in
                // the failed places; OfType drops those nulls.
                types.AddRange(e.Types.OfType<Type>());
            }
        }

        return types;
    }

    private static IEnumerable<(string Former, MemberInfo Holder)> FormerNames(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (type.GetCustomAttribute<FormerNameAttribute>() is { } own)
            {
                yield return (own.Name, type);
            }

            foreach (var member in type.GetMembers(Declared))
            {
                // Nested types are members too, but GetTypes already returns them on their own, so
                // taking them here would report their names twice.
                if (member is not Type && member.GetCustomAttribute<FormerNameAttribute>() is { } attribute)
                {
                    yield return (attribute.Name, member);
                }
            }
        }
    }

    private static string Describe(MemberInfo m) => m is Type t ? t.FullName! : $"{m.DeclaringType!.FullName}.{m.Name}";

    [Fact]
    public void Former_names_are_unique_differ_from_the_new_name_and_name_no_current_type()
    {
        var types = ProductTypes();
        // An empty list would satisfy every rule below, so this and the NotEmpty check make sure
        // there is something to test.
        Assert.Contains(types, t => t.Assembly.GetName().Name == "Warhost.Game");
        var formers = FormerNames(types).ToList();
        Assert.NotEmpty(formers);

        var repeated = formers.GroupBy(f => f.Former).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(f => Describe(f.Holder)))}").ToList();
        Assert.True(repeated.Count == 0, "former names used twice:\n" + string.Join("\n", repeated));

        var unchanged = formers.Where(f => f.Former == f.Holder.Name).Select(f => Describe(f.Holder)).ToList();
        Assert.True(unchanged.Count == 0, "former name equal to the current one:\n" + string.Join("\n", unchanged));

        // Holds simple names without namespaces, so a former name clashes with a current type in
        // any namespace.
        var current = types.Select(t => t.Name).ToHashSet();
        var clashing = formers.Where(f => current.Contains(f.Former)).Select(f => $"{f.Former} on {Describe(f.Holder)}").ToList();
        Assert.True(clashing.Count == 0, "former names that are a current type's name:\n" + string.Join("\n", clashing));
    }
}
