/*
 * Walks the types of the SDK assembly by reflection and gathers each reference that leads outside
 * the allowed assemblies. The test feeds base types, interfaces, fields, signatures and locals to
 * a local check, and referencedTypes adds the types named in the instructions of method bodies.
 * Each type goes through allowed, and the test passes when the set of offenders stays empty.
 */
using System.Reflection;
using System.Reflection.Emit;
using Xunit;

namespace Tests.SdkLibrary;

/// <summary>The SDK library is an assembly of its own that uses no game code, only the engine and the transport
/// interface it implements; the compiler holds that, and this looks at every type its code touches.</summary>
public class SdkBoundaryTests
{
    static readonly Assembly SdkAssembly = typeof(QamSDK.Base.QamConfig).Assembly;
    static readonly Assembly[] Allowed = { SdkAssembly, typeof(Engine.Runtime).Assembly, typeof(SdkTransport.QamSDKBridge).Assembly };

    static bool isSdk(Type t) => t.Namespace?.StartsWith("QamSDK", StringComparison.Ordinal) == true;

    static bool isFramework(Assembly a)
    {
        var name = a.GetName().Name!;
        return name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);
    }

    /// <summary>
    /// Wrappers are opened before the assembly is looked at. A List of a game type belongs to a
    /// framework assembly by itself, so its arguments are checked first; an array of such lists is
    /// no generic type, so its element is unwrapped before that. Open type parameters pass, as they
    /// name no concrete type.
    /// </summary>
    static bool allowed(Type t)
    {
        if (t.HasElementType) return allowed(t.GetElementType()!);
        if (t.IsGenericType && !t.IsGenericTypeDefinition && !t.GetGenericArguments().All(allowed)) return false;
        return t.IsGenericParameter || isFramework(t.Assembly) || Allowed.Contains(t.Assembly);
    }

    [Fact]
    public void library_types_refer_to_nothing_but_the_engine_and_the_transport_interface()
    {
        var bad = new SortedSet<string>(StringComparer.Ordinal);
        var sdkTypes = SdkAssembly.GetTypes();
        // Finding two known types guards against a scan that passes because it looked at the wrong
        // assembly.
        Assert.Contains(sdkTypes, t => t.FullName == "QamSDK.Base.QamConfig");
        Assert.Contains(sdkTypes, t => t.FullName == "QamSDK.Bridge.NativeBridge");
        // the library is built once, in its own assembly, and holds only its own namespaces
        Assert.DoesNotContain(typeof(Game.Main).Assembly.GetTypes(), isSdk);
        Assert.All(sdkTypes.Where(t => !t.FullName!.StartsWith('<')), t => Assert.True(isSdk(t), t.FullName)); // save compiler-made helpers
        Assert.True(typeof(SdkTransport.QamSDKBridge).IsAssignableFrom(typeof(QamSDK.Bridge.NativeBridge)));
        // DeclaredOnly reports a member under the type that declares it, not again under each
        // subclass.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in sdkTypes)
        {
            void check(Type? used, string where)
            {
                if (used != null && !allowed(used)) bad.Add($"{t.FullName} {where}: {used.FullName}");
            }
            check(t.BaseType, "base");
            foreach (var i in t.GetInterfaces()) check(i, "interface");
            foreach (var f in t.GetFields(all)) check(f.FieldType, "field " + f.Name);
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (m is MethodInfo mi) check(mi.ReturnType, m.Name);
                foreach (var p in m.GetParameters()) check(p.ParameterType, m.Name);
                // Abstract and interface methods have no body; their signatures were checked
                // above.
                var body = m.GetMethodBody();
                if (body == null) continue;
                foreach (var l in body.LocalVariables) check(l.LocalType, m.Name + " local");
                foreach (var used in referencedTypes(m)) check(used, m.Name + " body");
            }
        }
        Assert.Empty(bad);
    }

    static IEnumerable<Type> referencedTypes(MethodBase m)
    {
        // Tokens inside generic code may refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        foreach (var (op, operand) in MethodCode.instructions(m))
        {
            // Other operands, such as numbers, strings and branch targets, are not member tokens
            // and must not be resolved.
            if (op.OperandType is not (OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType)) continue;
            var member = m.Module.ResolveMember(operand, typeArgs, methodArgs);
            if (member is Type type) yield return type;
            else if (member?.DeclaringType != null)
            {
                yield return member.DeclaringType;
                // In a call like Get<T>() the type argument appears neither in the declaring type
                // nor in a field, so it is yielded separately.
                if (member is MethodInfo { IsGenericMethod: true } gm)
                    foreach (var a in gm.GetGenericArguments()) yield return a;
            }
        }
    }
}
