using System.Collections.Concurrent;
using System.Formats.Nrbf;

namespace Kavro.Files;

/// <summary>
/// What the writer needs to know of each type, worked out once per type and kept for the process:
/// how a value of the type is written where it is the target of a reference (a plan), and how a
/// member or element declared with the type is written in place (a value writer). Record members
/// are written through one compiled delegate per record type, so no field is read by reflection or
/// boxed while a graph is written.
/// </summary>
internal static partial class NrbfWritePlans
{
    private static readonly ConcurrentDictionary<Type, NrbfTypePlan> s_plans = new();
    private static readonly ConcurrentDictionary<Type, object> s_valueWriters = new();
    private static readonly ConcurrentDictionary<string, NrbfClassShape> s_shapes = new(StringComparer.Ordinal);

    /// <summary>The plan for an object of this runtime type written as a record of its own.</summary>
    public static NrbfTypePlan For(Type type) => s_plans.GetOrAdd(type, CreatePlan);

    /// <summary>The writer of a member or element declared with <typeparamref name="T"/>.</summary>
    public static NrbfValueWriter<T> ValueWriter<T>() => (NrbfValueWriter<T>)ValueWriterFor(typeof(T));

    private static object ValueWriterFor(Type declared) => s_valueWriters.GetOrAdd(declared, CreateValueWriter);

    private static NrbfTypePlan CreatePlan(Type type)
    {
        if (type == typeof(string))
        {
            return new StringPlan();
        }

        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1 || type != type.GetElementType()!.MakeArrayType())
            {
                throw new NotSupportedException("Only single-dimension arrays are written");
            }

            return ArrayPlanOf(type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Create<NrbfTypePlan>(typeof(ListPlan<>), type.GetGenericArguments());
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            return Create<NrbfTypePlan>(typeof(DictionaryPlan<,>), type.GetGenericArguments());
        }

        if (NrbfTypes.IsRecord(type))
        {
            return Create<NrbfTypePlan>(typeof(RecordPlan<>), [type]);
        }

        throw new NotSupportedException("Cannot write " + type.FullName + " in the binary object form");
    }

    /// <summary>The plan of the record type <typeparamref name="T"/>.</summary>
    public static RecordPlan<T> Record<T>() =>
        For(typeof(T)) as RecordPlan<T> ?? throw new NotSupportedException(typeof(T).FullName + " is not a record type of the binary object form");

    public static DictionaryPlan<TKey, TValue> Dictionary<TKey, TValue>()
        where TKey : notnull =>
        (DictionaryPlan<TKey, TValue>)For(typeof(Dictionary<TKey, TValue>));

    /// <summary>The plan of a record type whose one member is a <c>Dictionary&lt;string, TValue&gt;</c>.</summary>
    public static RecordPlan<TRoot> DictionaryRecord<TRoot, TValue>()
    {
        var members = NrbfTypes.Members(typeof(TRoot));
        if (members.Count != 1 || members[0].FieldType != typeof(Dictionary<string, TValue>))
        {
            throw new NotSupportedException(typeof(TRoot).FullName + " does not have one member, a dictionary of texts to " + typeof(TValue).Name);
        }

        return Record<TRoot>();
    }

    /// <summary>The array writer for elements of <typeparamref name="T"/> (also a list's items).</summary>
    public static NrbfArrayPlan<T> ArrayPlan<T>() => (NrbfArrayPlan<T>)For(typeof(T[]));

    private static NrbfTypePlan ArrayPlanOf(Type element) =>
        element.IsEnum || IsPrimitive(element)
            ? Create<NrbfTypePlan>(typeof(PrimitiveArrayPlan<>), [element])
            : Create<NrbfTypePlan>(typeof(ReferenceArrayPlan<>), [element]);

    private static object CreateValueWriter(Type declared)
    {
        if (declared == typeof(char))
        {
            return new CharWriter();
        }

        if (declared.IsEnum || IsPrimitive(declared))
        {
            return Create<object>(typeof(RawWriter<>), [declared]);
        }

        if (declared == typeof(string))
        {
            return new StringWriter();
        }

        if (declared == typeof(object))
        {
            return new ObjectWriter();
        }

        if (declared.IsValueType)
        {
            return NrbfTypes.IsRecord(declared)
                ? Create<object>(typeof(InlineRecordWriter<>), [declared])
                : throw new NotSupportedException("Type not supported by the binary object form: " + declared.FullName);
        }

        // Checks the type's name now, so that an unsupported member fails when its record is first met.
        _ = KindOf(declared);
        return Create<object>(typeof(ReferenceWriter<>), [declared]);
    }

    /// <summary>The class shape of a record type: its record name and its members.</summary>
    private static NrbfClassShape RecordShapeOf(Type type) => ShapeOf(
        NrbfTypes.RecordName(type),
        isSystem: false,
        [.. NrbfTypes.Members(type).Select(f => new NrbfShapeMember(f.Name, KindOf(f.FieldType)))]);

    /// <summary>
    /// The one shape of a class name: a stream describes a class once and names it by id after
    /// that, whichever plan meets it (the comparers of two dictionaries with one key type).
    /// </summary>
    private static NrbfClassShape ShapeOf(string name, bool isSystem, NrbfShapeMember[] members) =>
        s_shapes.GetOrAdd(name, _ => new NrbfClassShape(name, isSystem, members));

    private static T Create<T>(Type definition, Type[] arguments) =>
        (T)Activator.CreateInstance(definition.MakeGenericType(arguments))!;

    // ---- member kinds ---------------------------------------------------------------------------

    /// <summary>How a member declared with <paramref name="type"/> is described in a class record.</summary>
    public static NrbfMemberKind KindOf(Type type)
    {
        if (type.IsEnum || IsPrimitive(type))
        {
            return new(NrbfBinaryType.Primitive, PrimitiveOf(type), null);
        }

        if (type == typeof(string))
        {
            return new(NrbfBinaryType.String, 0, null);
        }

        if (type == typeof(object))
        {
            return new(NrbfBinaryType.Object, 0, null);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (element == typeof(object))
            {
                return new(NrbfBinaryType.ObjectArray, 0, null);
            }

            if (element == typeof(string))
            {
                return new(NrbfBinaryType.StringArray, 0, null);
            }

            if (element.IsEnum || IsPrimitive(element))
            {
                return new(NrbfBinaryType.PrimitiveArray, PrimitiveOf(element), null);
            }
        }

        return new(NrbfTypes.IsSystemType(type) ? NrbfBinaryType.SystemClass : NrbfBinaryType.Class, 0, NrbfTypes.TypeName(type));
    }

    public static bool IsPrimitive(Type type) =>
        type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr);

    public static NrbfPrimitive PrimitiveOf(Type type)
    {
        if (type.IsEnum)
        {
            type = Enum.GetUnderlyingType(type);
        }

        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => NrbfPrimitive.Boolean,
            TypeCode.Byte => NrbfPrimitive.Byte,
            TypeCode.Char => NrbfPrimitive.Char,
            TypeCode.Double => NrbfPrimitive.Double,
            TypeCode.Int16 => NrbfPrimitive.Int16,
            TypeCode.Int32 => NrbfPrimitive.Int32,
            TypeCode.Int64 => NrbfPrimitive.Int64,
            TypeCode.SByte => NrbfPrimitive.SByte,
            TypeCode.Single => NrbfPrimitive.Single,
            TypeCode.UInt16 => NrbfPrimitive.UInt16,
            TypeCode.UInt32 => NrbfPrimitive.UInt32,
            TypeCode.UInt64 => NrbfPrimitive.UInt64,
            _ => throw new NotSupportedException("Primitive not supported by the binary object form: " + type),
        };
    }

    /// <summary>A boxed primitive or enum, as an object member or element carries it after its type code.</summary>
    public static void WriteBoxedPrimitive(NrbfWriter writer, object value)
    {
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.Boolean: writer.Raw(Convert.ToBoolean(value, null)); break;
            case TypeCode.Byte: writer.Raw(Convert.ToByte(value, null)); break;
            case TypeCode.Char: writer.Char(Convert.ToChar(value, null)); break;
            case TypeCode.Double: writer.Raw(Convert.ToDouble(value, null)); break;
            case TypeCode.Int16: writer.Raw(Convert.ToInt16(value, null)); break;
            case TypeCode.Int32: writer.Raw(Convert.ToInt32(value, null)); break;
            case TypeCode.Int64: writer.Raw(Convert.ToInt64(value, null)); break;
            case TypeCode.SByte: writer.Raw(Convert.ToSByte(value, null)); break;
            case TypeCode.Single: writer.Raw(Convert.ToSingle(value, null)); break;
            case TypeCode.UInt16: writer.Raw(Convert.ToUInt16(value, null)); break;
            case TypeCode.UInt32: writer.Raw(Convert.ToUInt32(value, null)); break;
            case TypeCode.UInt64: writer.Raw(Convert.ToUInt64(value, null)); break;
            default: throw new NotSupportedException("Primitive not supported by the binary object form: " + value.GetType());
        }
    }

    // ---- plans: objects written as records of their own ---------------------------------------------

    private sealed class StringPlan : NrbfTypePlan
    {
        public override void Write(NrbfWriter writer, object? value, int id) => writer.StringRecord((string)value!, id);
    }

    // ---- value writers: members and elements written in place -------------------------------------

    private sealed class RawWriter<T> : NrbfValueWriter<T>
        where T : unmanaged
    {
        public override void Write(NrbfWriter writer, T value) => writer.Raw(value);
    }

    private sealed class CharWriter : NrbfValueWriter<char>
    {
        public override void Write(NrbfWriter writer, char value) => writer.Char(value);
    }

    private sealed class StringWriter : NrbfValueWriter<string?>
    {
        public override void Write(NrbfWriter writer, string? value) => writer.StringValue(value);
    }

    // Struct records have no identity of their own: written in place under a new id.
    private sealed class InlineRecordWriter<T> : NrbfValueWriter<T>
    {
        private readonly RecordPlan<T> _plan = (RecordPlan<T>)For(typeof(T));

        public override void Write(NrbfWriter writer, T value)
        {
            writer.ClassHead(_plan.Shape, writer.NewId());
            _plan.WriteMembers(writer, value);
        }
    }

    private sealed class ReferenceWriter<T> : NrbfValueWriter<T>
    {
        public override void Write(NrbfWriter writer, T value)
        {
            if (value is null)
            {
                writer.Null();
            }
            else
            {
                writer.Reference(value);
            }
        }
    }

    // A member declared as object: whatever it holds, described in place.
    private sealed class ObjectWriter : NrbfValueWriter<object?>
    {
        public override void Write(NrbfWriter writer, object? value)
        {
            switch (value)
            {
                case null:
                    writer.Null();
                    return;
                case string text:
                    writer.StringRecord(text, writer.NewId());
                    return;
            }

            var type = value.GetType();
            if (type.IsEnum || IsPrimitive(type))
            {
                writer.Byte((byte)SerializationRecordType.MemberPrimitiveTyped);
                writer.Byte((byte)PrimitiveOf(type));
                WriteBoxedPrimitive(writer, value);
            }
            else if (type.IsValueType)
            {
                For(type).Write(writer, value, writer.NewId());
            }
            else
            {
                writer.Reference(value);
            }
        }
    }
}

/// <summary>How an object is written where it is the target of a reference (or the root).</summary>
internal abstract class NrbfTypePlan
{
    public abstract void Write(NrbfWriter writer, object? value, int id);
}

/// <summary>How a member or element declared with <typeparamref name="T"/> is written in place.</summary>
internal abstract class NrbfValueWriter<T>
{
    public abstract void Write(NrbfWriter writer, T value);
}

/// <summary>A single-dimension array of <typeparamref name="T"/>, from an array or a list's items.</summary>
internal abstract class NrbfArrayPlan<T> : NrbfTypePlan
{
    public abstract void Write(NrbfWriter writer, ReadOnlySpan<T> items, int id);

    public override void Write(NrbfWriter writer, object? value, int id) => Write(writer, ((T[])value!).AsSpan(), id);
}

/// <summary>A class record's name and members as its first record describes them.</summary>
internal sealed class NrbfClassShape(string name, bool isSystem, NrbfShapeMember[] members)
{
    private static int s_count;

    public string Name { get; } = name;

    /// <summary>A number of its own among the shapes of the process, by which a writer finds what it wrote of it.</summary>
    public int Index { get; } = Interlocked.Increment(ref s_count) - 1;

    public bool IsSystem { get; } = isSystem;

    public NrbfShapeMember[] Members { get; } = members;

    /// <summary>Records of this system's classes, and system classes with members of them, name the library.</summary>
    public bool NeedsLibrary { get; } = !isSystem || members.Any(m => m.Kind.Kind == NrbfBinaryType.Class);
}

internal readonly record struct NrbfShapeMember(string Name, NrbfMemberKind Kind);

/// <summary>A member's type as a class record gives it: the kind, and the primitive or type name that goes with it.</summary>
internal readonly record struct NrbfMemberKind(NrbfBinaryType Kind, NrbfPrimitive Primitive, string? TypeName);

// Wire codes of member types and primitives (the decoder keeps its own copies internal).
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}
