using System.Reflection;
using System.Reflection.Emit;

namespace Quorindal.Engine.Json;

/// <summary>Typed field getters and setters and parameterless constructors, emitted once instead of going through boxed reflection.</summary>
internal static class Accessors
{
    public static Func<object, T> Getter<T>(FieldInfo field)
    {
        var method = new DynamicMethod("get_" + field.Name, typeof(T), new[] { typeof(object) }, typeof(Accessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitRecord(il, field.DeclaringType!);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, T>>();
    }

    /// <summary>Sets the field in place, also in a boxed value-type record.</summary>
    public static Action<object, T> Setter<T>(FieldInfo field)
    {
        var method = new DynamicMethod("set_" + field.Name, null, new[] { typeof(object), typeof(T) }, typeof(Accessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitRecord(il, field.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, T>>();
    }

    /// <summary>The public parameterless constructor of a concrete class; null for any other type.</summary>
    public static Func<object>? Constructor(Type type)
    {
        if (type.IsValueType || type.IsAbstract || type.ContainsGenericParameters) return null;
        var constructor = type.GetConstructor(Type.EmptyTypes);
        if (constructor == null) return null;
        var method = new DynamicMethod("new_" + type.Name, typeof(object), Type.EmptyTypes, typeof(Accessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    private static void EmitRecord(ILGenerator il, Type declaringType) =>
        il.Emit(declaringType.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaringType);
}
