using System.Reflection;
using System.Reflection.Emit;

namespace Dalga.Game.Content;

/// <summary>
/// The text constants a method compares with: read from its compiled body, so what the tag rule checks is what
/// the code really tests, not a list kept beside it. A constant counts when it is loaded at most two instructions
/// before a call of string equality (==, !=, Equals) or of CompareTag, which is how a switch over a tag, a
/// comparison with a tag and a CompareTag call compile.
/// </summary>
internal static class TagComparisons
{
    static readonly OpCode?[] _oneByte = new OpCode?[256];
    static readonly OpCode?[] _twoByte = new OpCode?[256];

    static TagComparisons()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) _oneByte[v] = op;
            else _twoByte[v & 0xFF] = op;
        }
    }

    /// <summary>The constants compared in <paramref name="method"/>; <paramref name="compareTagOnly"/> keeps only those handed to CompareTag.</summary>
    public static IEnumerable<string> In(MethodBase method, bool compareTagOnly = false)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
        if (il is null) yield break;
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        string? pending = null;
        int since = 0;
        int i = 0;
        while (i < il.Length)
        {
            OpCode? found = il[i] == 0xFE && i + 1 < il.Length ? _twoByte[il[i + 1]] : _oneByte[il[i]];
            if (found is not OpCode op) yield break;
            i += op.Size;
            int operand = i;
            i += OperandSize(op.OperandType, il, operand);
            if (i > il.Length) yield break;
            since++;
            if (op == OpCodes.Ldstr)
            {
                pending = Resolve(() => module.ResolveString(BitConverter.ToInt32(il, operand)));
                since = 0;
                continue;
            }
            if (pending is null) continue;
            if (since > 2) { pending = null; continue; }
            if (op != OpCodes.Call && op != OpCodes.Callvirt) continue;
            var callee = Resolve(() => module.ResolveMethod(BitConverter.ToInt32(il, operand), typeArgs, methodArgs));
            if (callee is not null && Compares(callee, compareTagOnly)) yield return pending;
            pending = null;
        }
    }

    static bool Compares(MethodBase callee, bool compareTagOnly)
    {
        if (callee.Name == "CompareTag") return true;
        return !compareTagOnly && callee.DeclaringType == typeof(string) && callee.Name is "op_Equality" or "op_Inequality" or "Equals";
    }

    static T? Resolve<T>(Func<T?> resolve) where T : class
    {
        try { return resolve(); }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException) { return null; }
    }

    static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };
}
