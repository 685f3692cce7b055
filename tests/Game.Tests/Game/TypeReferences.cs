/*
 * Collects the types one type refers to, by reflection over its declarations and a walk through
 * the IL of its methods. Of gathers the declared types, then Tokens picks the metadata tokens out
 * of each body, Resolve turns them into members, and AddMember passes the types of those members
 * to Add. Codes supplies the operand kinds that Tokens needs to step through the bytes. Of reads
 * the bodies of the given type only: a nested closure or state machine is reported when mentioned,
 * and its own bodies are read by passing it to Of.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace FieldRun.Tests.Game;

/// <summary>
/// Every type a type uses, read from its signatures and from the IL of its method bodies (calls, field reads,
/// casts, lambdas and state machines too, since those are nested types of it), so no reference hides in a body.
/// </summary>
public static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out: they are references of the base type, which is
    /// itself added.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's value as a short. Two-byte opcodes start with 0xFE and so have
    /// negative keys, and Tokens has to build its key the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(c => c.Value);

    public static IEnumerable<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        // Takes a type apart: List<int[]> yields itself, List<>, int[] and int. A type already
        // found stops the recursion, and generic parameters are skipped because they name no real
        // type.
        void Add(Type? t)
        {
            if (t == null || t.IsGenericParameter || !found.Add(t)) return;
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(a);
            }
        }
        // A null from Resolve matches no case and adds nothing.
        void AddMember(MemberInfo? m)
        {
            switch (m)
            {
                case Type t: Add(t); break;
                case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                case MethodBase mb:
                    Add(mb.DeclaringType);
                    if (mb is MethodInfo mi)
                    {
                        Add(mi.ReturnType);
                        foreach (var a in mi.IsGenericMethod ? mi.GetGenericArguments() : Type.EmptyTypes) Add(a);
                    }
                    foreach (var p in mb.GetParameters()) Add(p.ParameterType);
                    break;
            }
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        // GetConstructors with the Static flag already returns a static constructor, so the type
        // initializer can appear twice; Distinct below drops the repeat.
        var bodies = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)).Concat(type.TypeInitializer is { } ti ? new[] { ti } : Array.Empty<MethodBase>());
        foreach (var m in bodies.Distinct())
        {
            AddMember(m);
            foreach (var a in m.GetCustomAttributesData()) Add(a.AttributeType);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no IL body, but their signatures were added above.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var token in Tokens(body.GetILAsByteArray() ?? Array.Empty<byte>()))
                AddMember(Resolve(m, token));
        }
        // A type's own members nearly always mention it, and it does not count as a reference to
        // itself.
        found.Remove(type);
        return found;
    }

    /// <summary>
    /// A token in generic code can depend on the type parameters of the enclosing type or method,
    /// so both argument lists are passed along as context.
    /// </summary>
    private static MemberInfo? Resolve(MethodBase m, int token)
    {
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m is MethodInfo { IsGenericMethod: true } g ? g.GetGenericArguments() : null;
        try { return m.Module.ResolveMember(token, typeArgs, methodArgs); }
        catch (ArgumentException) { return null; } // a signature token, no member
    }

    /// <summary>The metadata tokens an IL body names (members, fields, types).</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        // The bytes have no separators, so each pass must move past exactly one opcode and its
        // operand. One wrong length would make every later byte be misread. A call is one opcode
        // byte and a four-byte token, taking i from 0 to 5.
        for (int i = 0; i < il.Length;)
        {
            // After the prefix 0xFE the second byte completes the opcode: FE 01 becomes 0xFE01.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var code = Codes[value];
            switch (code.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a four-byte count and then that many four-byte targets, so three
                // targets take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: i += 4; break; // branch targets, ints, floats, strings, signatures
            }
        }
    }
}
