/*
 * Works out by reflection which types a compiled type depends on. Of gathers the types in its
 * declarations, then walks every method body it can read. Tokens decodes the raw IL of one body
 * and yields the members its instructions name, using the Codes table to learn how long each
 * operand is. Of does not enter nested types or fold them into their owner; Written does the
 * folding, one type at a time.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Vellmora.Game.Tests;

/// <summary>
/// The types a compiled type uses: its base and interfaces, its fields', properties' and methods'
/// types, and every type, field and method its method bodies name (lambdas, iterators and other
/// compiler-made nested types count for the type they were written in).
/// </summary>
public static class TypeUses
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a type is not charged with what its base class
    /// uses.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: ceq,
    /// 0xFE01, is stored under -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(c => c.Value);

    /// <summary>The type as written in source: compiler-made nested types stand for their outermost declaring type.</summary>
    public static Type Written(Type type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        // Nested types written by hand climb to the outermost type as well.
        return type;
    }

    public static IEnumerable<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            // Arrays, by-ref types and pointers count as their element, so int[][] ends up as int.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            // A constructed generic is split into arguments and definition: List<Foo> adds Foo and
            // List<>.
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no IL to read.
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            foreach (var used in Tokens(m, body.GetILAsByteArray() ?? Array.Empty<byte>()))
            {
                switch (used)
                {
                    case Type t: Add(t); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    // A call adds the method's owner and generic arguments, but not its parameter
                    // or return types.
                    case MethodBase b:
                        Add(b.DeclaringType);
                        if (b is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) Add(a);
                        break;
                }
            }
        }
        return found;
    }

    private static IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        // Tokens inside generic code may refer to type parameters, which resolve only with these
        // arguments supplied.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var module = method.Module;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            // Without a known opcode the operand length is unknown, so the walk cannot stay
            // aligned and stops.
            if (!Codes.TryGetValue(value, out var code)) yield break;
            switch (code.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many four-byte targets: three targets take
                // 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    {
                        int token = BitConverter.ToInt32(il, i);
                        i += 4;
                        MemberInfo? member;
                        // A token that cannot be resolved is skipped; i has already moved on, so
                        // decoding continues at the next instruction.
                        try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                        catch (ArgumentException) { member = null; }
                        if (member is not null) yield return member;
                        break;
                    }
                // The remaining operand kinds, such as long branches, int and float constants,
                // strings and signatures, are four bytes long.
                default: i += 4; break;
            }
        }
    }
}
