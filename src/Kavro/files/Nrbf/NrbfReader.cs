/*
 * Turns a decoded NRBF record graph into live objects by a recursive walk steered by a target
 * type. The public Read methods decode the stream and pass the root to Map, which looks at the
 * kind of the raw value and hands it to MapPrimitive, MapArray or MapClass; these call Map again
 * for elements, members and pairs. The target normally comes from the caller or from a field's
 * declared type, and the name in the stream is checked against it. Only an untyped root or an
 * object target takes its type from that name, through TypeOfName. No state is kept between calls;
 * the known record types live in NrbfTypes.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Globalization;

namespace Kavro.Files;

/// <summary>
/// Reads one MS-NRBF stream and maps it onto this system's own types. Class records are mapped only
/// onto the record types <see cref="NrbfTypes"/> knows, lists, arrays and dictionaries of them, and
/// members onto the public fields of the same names. Nothing is ever loaded or created by the type
/// names a stream carries. Reading stops at the end record: whatever follows it is ignored.
/// </summary>
public static class NrbfReader
{
    /// <summary>The root of the stream, mapped onto a known type: a string, a primitive, a known record, or a list or dictionary of them.</summary>
    public static object? Read(Stream stream)
    {
        // The caller keeps ownership of the stream, which stays open after decoding.
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        return Map(root, InferType(root));
    }

    public static object? Read(byte[] bytes)
    {
        // The stream wraps the caller's array without copying it, so the array must not change
        // until the read is over.
        using var memory = new MemoryStream(bytes, writable: false);
        return Read(memory);
    }

    /// <summary>The root of the stream mapped onto <typeparamref name="T"/>; a record of another kind is an error.</summary>
    public static T? Read<T>(Stream stream)
    {
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        // With T as object, a class record is resolved by its stream name in MapClass, while an
        // array is refused by MapArray.
        return (T?)Map(root, typeof(T));
    }

    public static T? Read<T>(byte[] bytes)
    {
        using var memory = new MemoryStream(bytes, writable: false);
        return Read<T>(memory);
    }

    // ---- choosing the target type of a record -----------------------------------------------

    private static Type InferType(SerializationRecord record)
    {
        // A root string is a primitive record too. Taking the value's own type as the target makes
        // Map return the value unchanged.
        if (record is PrimitiveTypeRecord primitive)
        {
            return primitive.Value.GetType();
        }

        if (record is ClassRecord)
        {
            return TypeOfName(record.TypeName.FullName)
                ?? throw new InvalidDataException("Unknown record in the stream: " + record.TypeName.FullName);
        }

        // An array at the root ends here, since it is not a ClassRecord; reading one needs Read<T>
        // with an array type.
        throw new InvalidDataException("Unsupported root record: " + record.RecordType);
    }

    // The known type for a stream's type name: a record name, or a list, dictionary or array of known types.
    private static Type? TypeOfName(string name)
    {
        // "System.Collections.Generic.List`1[[System.Int32, mscorlib]]" splits into the single
        // argument "System.Int32, mscorlib" and so gives List<int>.
        if (TrySplitGeneric(name, NrbfTypes.ListTypeName, out var listArguments) && listArguments.Count == 1)
        {
            return TypeOfArgument(listArguments[0]) is { } element ? typeof(List<>).MakeGenericType(element) : null;
        }

        if (TrySplitGeneric(name, NrbfTypes.DictionaryTypeName, out var dictionaryArguments) && dictionaryArguments.Count == 2)
        {
            var key = TypeOfArgument(dictionaryArguments[0]);
            var value = TypeOfArgument(dictionaryArguments[1]);
            // One unknown argument makes the whole name unknown. Null travels up through nested
            // generics until InferType or MapClass turns it into an InvalidDataException.
            return key is not null && value is not null ? typeof(Dictionary<,>).MakeGenericType(key, value) : null;
        }

        return NrbfTypes.Find(name);
    }

    /// <summary>
    /// Resolves one generic argument, calling back into TypeOfName when it is not a listed
    /// primitive or string, so nested lists and dictionaries resolve to any depth.
    /// </summary>
    private static Type? TypeOfArgument(string qualified)
    {
        // "Name, Library, Version=..., ..." : the name ends at the first comma outside brackets.
        var depth = 0;
        // Without a comma outside brackets the whole text is the name, so an argument that carries
        // no library still resolves.
        var end = qualified.Length;
        for (var i = 0; i < qualified.Length; i++)
        {
            var c = qualified[i];
            if (c == '[')
            {
                // Commas between nested arguments must not end the name: in "D[[K, lib],[V, lib]],
                // core" only the comma before "core" is met at depth 0.
                depth++;
            }
            else if (c == ']')
            {
                depth--;
            }
            else if (c == ',' && depth == 0)
            {
                end = i;
                break;
            }
        }

        var name = qualified[..end].Trim();
        return name switch
        {
            "System.String" => typeof(string),
            "System.Boolean" => typeof(bool),
            "System.Byte" => typeof(byte),
            "System.SByte" => typeof(sbyte),
            "System.Char" => typeof(char),
            "System.Int16" => typeof(short),
            "System.UInt16" => typeof(ushort),
            "System.Int32" => typeof(int),
            "System.UInt32" => typeof(uint),
            "System.Int64" => typeof(long),
            "System.UInt64" => typeof(ulong),
            "System.Single" => typeof(float),
            "System.Double" => typeof(double),
            _ => TypeOfName(name),
        };
    }

    /// <summary>
    /// Callers must check the number of arguments as well as the result, because this method does
    /// not know how many the generic type takes.
    /// </summary>
    private static bool TrySplitGeneric(string name, string genericName, out List<string> arguments)
    {
        arguments = [];
        if (!name.StartsWith(genericName + "[", StringComparison.Ordinal) || !name.EndsWith(']'))
        {
            return false;
        }

        // Drops the name, its opening bracket and the last bracket: for the generic name "D",
        // "D[[K, lib],[V, lib]]" leaves "[K, lib],[V, lib]", which yields "K, lib" and "V, lib".
        var inner = name[(genericName.Length + 1)..^1];
        var depth = 0;
        var start = -1;
        for (var i = 0; i < inner.Length; i++)
        {
            if (inner[i] == '[')
            {
                // Only a bracket opened at depth 0 starts an argument; deeper ones stay in its
                // text for TypeOfArgument to split later.
                if (depth++ == 0)
                {
                    start = i + 1;
                }
            }
            else if (inner[i] == ']' && --depth == 0)
            {
                arguments.Add(inner[start..i]);
            }
        }

        // A bracket left open fails the split, even if complete arguments were collected before
        // it.
        return depth == 0;
    }

    // ---- mapping values -----------------------------------------------------------------------

    private static object? Map(object? raw, Type target)
    {
        // Null must be settled before the switch, where null records would count as unsupported. A
        // value type cannot hold null, so an int target gets 0.
        if (IsNull(raw))
        {
            return target.IsValueType ? Activator.CreateInstance(target) : null;
        }

        switch (raw)
        {
            case PrimitiveTypeRecord primitive:
                return MapPrimitive(primitive.Value, target);
            case ClassRecord classRecord:
                return MapClass(classRecord, target);
            // This case has to precede the general ArrayRecord, which it derives from:
            // PrimitiveArray has no arm for arrays of records.
            case SZArrayRecord<SerializationRecord> records:
                return MapArray(records.GetArray(allowNulls: true), target);
            case ArrayRecord array:
                return MapArray(PrimitiveArray(array), target);
            case SerializationRecord other:
                throw new InvalidDataException("Unsupported record " + other.RecordType + " for " + target);
            default:
                // Values that are not records arrive here, such as the boxed ints and strings
                // MapArray takes from its items.
                return MapPrimitive(raw!, target);
        }
    }

    private static bool IsNull(object? raw) =>
        raw is null || raw is SerializationRecord
        {
            RecordType: SerializationRecordType.ObjectNull or SerializationRecordType.ObjectNullMultiple
                or SerializationRecordType.ObjectNullMultiple256,
        };

    /// <summary>
    /// GetArray is typed by element, so the arm is chosen by the generic argument. Strings may be
    /// null, hence allowNulls. Element types without an arm, such as decimal or DateTime, are
    /// refused.
    /// </summary>
    private static Array PrimitiveArray(ArrayRecord array) => array switch
    {
        SZArrayRecord<string> strings => strings.GetArray(allowNulls: true),
        SZArrayRecord<bool> values => values.GetArray(),
        SZArrayRecord<byte> values => values.GetArray(),
        SZArrayRecord<sbyte> values => values.GetArray(),
        SZArrayRecord<char> values => values.GetArray(),
        SZArrayRecord<short> values => values.GetArray(),
        SZArrayRecord<ushort> values => values.GetArray(),
        SZArrayRecord<int> values => values.GetArray(),
        SZArrayRecord<uint> values => values.GetArray(),
        SZArrayRecord<long> values => values.GetArray(),
        SZArrayRecord<ulong> values => values.GetArray(),
        SZArrayRecord<float> values => values.GetArray(),
        SZArrayRecord<double> values => values.GetArray(),
        _ => throw new InvalidDataException("Unsupported array record: " + array.RecordType),
    };

    private static object? MapPrimitive(object value, Type target)
    {
        if (target.IsInstanceOfType(value))
        {
            return value;
        }

        // Must come before the conversion below, which does not accept enums because IsPrimitive
        // is false for them. ToObject does not check that the number belongs to a named member.
        if (target.IsEnum)
        {
            return Enum.ToObject(target, value);
        }

        if (target == typeof(object))
        {
            return value;
        }

        // Lets a stored number fill a field of another numeric type: an int 5 becomes a long 5. An
        // int 300 for a byte raises OverflowException, not InvalidDataException. The invariant
        // culture keeps text conversions the same on every machine.
        if (value is IConvertible && (target.IsPrimitive || target == typeof(string)))
        {
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }

        throw new InvalidDataException("A " + value.GetType().Name + " value cannot be read as " + target);
    }

    private static object? MapArray(Array items, Type target)
    {
        if (target.IsArray)
        {
            var element = target.GetElementType()!;
            var result = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                // Mapping element by element converts as it copies, so a stored int array can fill
                // a long[], and a null meant for a value type becomes its default.
                result.SetValue(Map(items.GetValue(i), element), i);
            }

            return result;
        }

        throw new InvalidDataException("An array cannot be read as " + target);
    }

    private static object MapClass(ClassRecord record, Type target)
    {
        var name = record.TypeName.FullName;
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Only the generic name is compared, not its arguments; the elements are checked or
            // converted when MapList maps them to the target's element type.
            Expect(name.StartsWith(NrbfTypes.ListTypeName + "[", StringComparison.Ordinal), name, target);
            return MapList(record, target);
        }

        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            Expect(name.StartsWith(NrbfTypes.DictionaryTypeName + "[", StringComparison.Ordinal), name, target);
            return MapDictionary(record, target);
        }

        if (target == typeof(object))
        {
            // An object target says nothing about the content, so the name picks a known type and
            // the second call applies the usual checks to it.
            target = TypeOfName(name) ?? throw new InvalidDataException("Unknown record in the stream: " + name);
            return MapClass(record, target);
        }

        // The match is on the exact type: a stored derived record does not fill a member declared
        // as its base type.
        Expect(NrbfTypes.IsRecord(target) && NrbfTypes.Matches(name, target), name, target);
        // Stored records are restored, not constructed: a record's constructor may take a snapshot of
        // the live scene, which must not run (nor cost a pass over every structure) on reading.
        var instance = target.IsValueType
            ? Activator.CreateInstance(target)!
            : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(target);
        // The type's fields drive the loop, not the stream's members. A field missing from the
        // stream keeps the value the new instance had, and a stored member without a field is
        // ignored.
        foreach (var field in NrbfTypes.Members(target))
        {
            if (record.HasMember(field.Name))
            {
                // The instance is held as object, so for a struct SetValue fills the one boxed
                // copy that is returned.
                field.SetValue(instance, Map(record.GetRawValue(field.Name), field.FieldType));
            }
        }

        return instance;
    }

    /// <summary>
    /// Called before an instance is made, so a mismatch leaves nothing half filled.
    /// </summary>
    private static void Expect(bool condition, string streamName, Type target)
    {
        if (!condition)
        {
            throw new InvalidDataException("The stream holds " + streamName + " where " + target.Name + " was expected");
        }
    }

    private static object MapList(ClassRecord record, Type target)
    {
        var element = target.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(target)!;
        var size = record.GetInt32("_size");
        var raw = record.GetRawValue("_items");
        // Null items give an empty list, whatever size is stored.
        if (IsNull(raw))
        {
            return list;
        }

        var items = (Array)Map(raw, element.MakeArrayType())!;
        // The stored array may have spare slots after the used ones: with size 3 and 4 items, the
        // fourth is dropped. A size beyond the array is refused before anything is added.
        if (size < 0 || size > items.Length)
        {
            throw new InvalidDataException("List size " + size + " outside its " + items.Length + " items");
        }

        for (var i = 0; i < size; i++)
        {
            list.Add(items.GetValue(i));
        }

        return list;
    }

    /// <summary>
    /// Rebuilds the dictionary from its pairs alone. The stored comparer and hash size are not
    /// read, so the result uses the default comparer of its key type.
    /// </summary>
    private static object MapDictionary(ClassRecord record, Type target)
    {
        var arguments = target.GetGenericArguments();
        var dictionary = (IDictionary)Activator.CreateInstance(target)!;
        // A missing pairs member means an empty dictionary, as does a null one below.
        if (!record.HasMember("KeyValuePairs"))
        {
            return dictionary;
        }

        var raw = record.GetRawValue("KeyValuePairs");
        if (raw is not SZArrayRecord<SerializationRecord> pairs)
        {
            return IsNull(raw)
                ? dictionary
                : throw new InvalidDataException("Dictionary pairs of an unexpected kind");
        }

        foreach (var pair in pairs.GetArray(allowNulls: true))
        {
            // A null pair fails this test too, so it raises an error instead of being skipped.
            if (pair is not ClassRecord entry)
            {
                throw new InvalidDataException("A dictionary pair that is not a key and a value");
            }

            // Only a key of a reference type can be null here, since Map has already turned null
            // into the default for a value type.
            var key = Map(entry.GetRawValue("key"), arguments[0]) ?? throw new InvalidDataException("A dictionary key is null");
            // The indexer lets the last of several equal keys win, where Add would throw.
            dictionary[key] = Map(entry.GetRawValue("value"), arguments[1]);
        }

        return dictionary;
    }
}
