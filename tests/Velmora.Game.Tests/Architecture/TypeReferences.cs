/*
 * Finds which types of one assembly a given type depends on, by reflection and by reading raw IL.
 * Of takes candidates from the type's declaration and then, method by method, from the signature,
 * the locals and whatever BodyMembers resolves out of the body, and passes them all through one
 * local filter. BodyMembers relies on the opcode table for the operand length of each instruction,
 * so one wrong length would misread the rest of that body.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// The types one type of an assembly names anywhere: its base and interfaces, its members' signatures,
/// the locals of its methods and every type, field and method its method bodies refer to.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a type answers for what it declares itself;
    /// its base is added as a type.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                          | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The keys are signed: a two-byte opcode such as ceq, 0xFE01, is stored as -511, and the
    /// lookup in BodyMembers has to build the same number.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every type of <paramref name="within"/> that <paramref name="type"/> names, itself excluded.</summary>
    public static IReadOnlySet<Type> Of(Type type, Assembly within)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t == null) return;
            // Arrays, by-refs and pointers are peeled one layer per call, so an array of arrays
            // ends at its innermost element.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                // Constructed generics count as their definition, after their arguments were added
                // on their own.
                t = t.GetGenericTypeDefinition();
            }
            if (t.Assembly == within && t != type) found.Add(t);
        }
        void AddMethod(MethodBase m)
        {
            Add(m.DeclaringType);
            if (m is MethodInfo mi)
            {
                Add(mi.ReturnType);
                if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) Add(a);
            }
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            AddMethod(m);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no body to read.
            if (body == null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            foreach (var member in BodyMembers(m, body.GetILAsByteArray() ?? Array.Empty<byte>()))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodBase mb: AddMethod(mb); break;
                }
            }
        }
        return found;
    }

    // Walks the instruction stream and resolves every operand that is a metadata token of a type or member.
    private static IEnumerable<MemberInfo> BodyMembers(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, which ResolveMember can bind
        // only with these arguments.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[at++]));
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                // A switch holds a count and then that many four-byte targets: three targets take
                // 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                case OperandType.InlineType or OperandType.InlineTok or OperandType.InlineField or OperandType.InlineMethod:
                    var token = BitConverter.ToInt32(il, at);
                    at += 4;
                    yield return module.ResolveMember(token, typeArgs, methodArgs)!;
                    break;
                // Long branches, 32-bit constants and string or signature tokens are four bytes
                // wide and name no member.
                default: at += 4; break;
            }
        }
    }
}
