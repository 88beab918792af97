/*
 * Reports, object by object, [Required] members that the loaded scenes left empty. Check first
 * indexes the references the scenes filled, then looks up the required members of each placed
 * component's type in that index. RequiredMembers gathers those by reflection, once per type
 * within a run.
 */
using Dalga.Engine.Core;
using System.Reflection;

namespace Dalga.Engine.Content.Rules;

/// <summary>A member marked [Required] that an object carrying its component leaves unfilled.</summary>
public sealed class RequiredReferenceRule : ISceneRule
{
    public string Name => "RequiredReference";

    public void Check(SceneCheck check)
    {
        var result = check.Result;
        var filled = new HashSet<(string, string, string, string)>();
        // The key uses the declaring class, not the placed one, so a member inherited from a base
        // class matches its entry below. The file is left out, so a fill from another file of the
        // same scene counts.
        foreach (var r in result.References) filled.Add((r.Scene, r.ObjectPath, r.DeclaringType.FullName!, r.Member));
        var byType = new Dictionary<Type, List<MemberInfo>>();
        foreach (var placed in result.Components)
        {
            if (!byType.TryGetValue(placed.Type, out var required)) byType[placed.Type] = required = RequiredMembers(placed.Type);
            foreach (var member in required)
            {
                if (filled.Contains((placed.Scene, placed.ObjectPath, member.DeclaringType!.FullName!, member.Name))) continue;
                string field = $"{placed.Type.Name}.{member.Name}";
                string problem = member.GetCustomAttribute<SceneRefAttribute>() is null
                    ? "is marked [Required] but is no [SceneRef], so no scene can fill it"
                    : $"is needed by every {placed.Type.Name} and is not filled here";
                check.ReportOnce(placed.Scene, $"{SceneCheck.Where(placed.File, placed.ObjectPath, field)}: {problem}");
            }
        }
    }

    static List<MemberInfo> RequiredMembers(Type type)
    {
        var list = new List<MemberInfo>();
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks up the base classes because reflection on a derived type omits private members of
        // its bases; DeclaredOnly keeps inherited members from being listed again at each level.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMembers(Flags))
                if (m is FieldInfo or PropertyInfo && m.GetCustomAttribute<RequiredAttribute>() is not null) list.Add(m);
        return list;
    }
}
