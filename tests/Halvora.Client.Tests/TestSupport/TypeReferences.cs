/*
 * Collects the types that one type depends on, so the architecture tests can check them against
 * their rules. Of first adds what the type declares, then reads the IL of its declared methods and
 * constructors: Tokens picks the metadata tokens out of the bytes, the module resolves them to
 * members, and AddMember splits a member into types. Everything passes through Add into one set
 * local to the call.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Halvora.Client.Tests.TestSupport;

/// <summary>
/// The types a type names, read by reflection alone: its base type and interfaces, the types of its fields,
/// properties, events, method signatures and locals, and every type, field and method its method bodies refer to
/// (their IL's metadata tokens). Generic arguments, arrays and references count as the types they hold.
/// </summary>
static class TypeReferences
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
                                  BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Tokens looks up an instruction here to learn what kind of operand follows it, and so how
    /// many bytes to skip.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every type <paramref name="type"/> names, each once, generic definitions in place of their closed forms.</summary>
    public static IReadOnlySet<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        // Reduces a type to plain definitions: a Dictionary of string to int[] ends up as string,
        // int and the open Dictionary definition. A type parameter is dropped because it names no
        // real type.
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            // A nested type also counts as naming its outer type. The climb stops at a type
            // already found.
            if (found.Add(t) && t.IsNested) Add(t.DeclaringType);
        }
        void AddMember(MemberInfo m)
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
                        if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) Add(a);
                    }
                    foreach (var p in mb.GetParameters()) Add(p.ParameterType);
                    break;
            }
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetGenericArguments()) foreach (var c in a.GetGenericParameterConstraints()) Add(c);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            // This adds the member's declaring type too, so a type with a method or constructor is
            // in its own result.
            AddMember(m);
            var body = m.GetMethodBody();
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            // A token in generic code may refer to type or method parameters, and ResolveMember
            // needs these arguments to resolve it.
            var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
            var methodArgs = m is MethodInfo { IsGenericMethod: true } g ? g.GetGenericArguments() : null;
            foreach (var token in Tokens(body.GetILAsByteArray() ?? []))
                AddMember(type.Module.ResolveMember(token, typeArgs, methodArgs)!);
        }
        return found;
    }

    // The metadata tokens of the instructions that name a type, a field or a method.
    static IEnumerable<int> Tokens(byte[] il)
    {
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE starts a two-byte opcode: FE 01 becomes 0xFE01, which as a short is -511, the
            // form the table's keys have.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, at);
                    at += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds its target count, then four bytes per target: 3 targets take
                    // 4 + 12 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    // The other kinds take four bytes, such as strings and long branches. A wrong
                    // size would make the loop read operand bytes as opcodes.
                    at += 4;
                    break;
            }
        }
    }
}
