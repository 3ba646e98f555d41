/*
 * Turns accessors, the typed arrays described in the document's JSON, into float and int arrays. A
 * read starts in Accessor, which resolves the buffer view through View and proves that the
 * elements lie inside it, so the later loops slice without repeating that check. ReadFloats then
 * copies in bulk or goes through ConvertElements, and lays sparse changes on top with ApplySparse.
 * CheckAccessors runs the same checks without keeping a result. The image and texture lookups
 * share View and DecodeDataUri, and answer an index outside their lists with null or -1 instead of
 * throwing.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Kavro.Engine;

/// <summary>Accessors: each checked against its view and buffer when it is read, and read in bulk where its layout allows.</summary>
internal sealed partial class GltfDocument
{
    // ---- accessors -----------------------------------------------------------------------------

    /// <summary>Elements of an accessor as floats, <paramref name="components"/> a row, converted as glTF says (normalised integers to [0, 1] or [-1, 1]).</summary>
    public float[] ReadFloats(int accessor, int[] allowedComponents, out int components)
    {
        // Accessor has already proved the layout, so what remains is whether it suits the caller.
        // Unsigned ints are refused here whatever the caller allows, as a float holds whole
        // numbers exactly only up to 2^24.
        var a = Accessor(accessor);
        if (Array.IndexOf(allowedComponents, a.Components) < 0 || a.ComponentType == UnsignedIntType)
        {
            throw Fail($"accessor {accessor} is {a.Type} of component {a.ComponentType}, which does not fit where it is used");
        }

        components = a.Components;
        var result = new float[(long)a.Count * a.Components];
        // Packed floats already have the layout of the result, so one block copy does. A stride
        // wider than the element, or an integer encoding, has to go value by value.
        if (a.ComponentType == FloatType && a.Stride == a.ElementSize)
        {
            MemoryMarshal.Cast<byte, float>(a.Data.Span[..(a.Count * a.ElementSize)]).CopyTo(result);
        }
        else
        {
            ConvertElements(a.Data.Span, a.Stride, a, result);
        }

        // Sparse changes replace elements of the base data, so they come after it is filled in. A
        // sparse member that is not an object is passed over.
        if (a.Sparse.ValueKind == JsonValueKind.Object)
        {
            ApplySparse(accessor, a, result);
        }

        return result;
    }

    /// <summary>An index accessor's values, each checked to be below <paramref name="vertexCount"/>.</summary>
    public int[] ReadIndices(int accessor, int vertexCount)
    {
        var a = Accessor(accessor);
        // An absent sparse member leaves the element Undefined, so a sparse member of whatever
        // kind is refused here, even a JSON null.
        if (a.Components != 1 || a.ComponentType is not (UnsignedByteType or UnsignedShortType or UnsignedIntType) || a.Sparse.ValueKind != JsonValueKind.Undefined)
        {
            throw Fail($"accessor {accessor} is not a list of unsigned indices");
        }

        var result = new int[a.Count];
        var data = a.Data.Span;
        // The loops only track the largest value, and one comparison after them covers the whole
        // list.
        var max = 0u;
        switch (a.ComponentType)
        {
            case UnsignedByteType:
                for (var i = 0; i < result.Length; i++)
                {
                    uint v = data[i * a.Stride];
                    max = Math.Max(max, v);
                    result[i] = (int)v;
                }

                break;
            case UnsignedShortType:
                for (var i = 0; i < result.Length; i++)
                {
                    uint v = BinaryPrimitives.ReadUInt16LittleEndian(data[(i * a.Stride)..]);
                    max = Math.Max(max, v);
                    result[i] = (int)v;
                }

                break;
            default:
                if (a.Stride == 4)
                {
                    // The cast needs the slice cut to exactly the elements, since the accessor's
                    // data can run on to the end of its view.
                    var values = MemoryMarshal.Cast<byte, uint>(data[..(result.Length * 4)]);
                    foreach (var v in values)
                    {
                        max = Math.Max(max, v);
                    }

                    MemoryMarshal.Cast<uint, int>(values).CopyTo(result);
                }
                else
                {
                    for (var i = 0; i < result.Length; i++)
                    {
                        var v = BinaryPrimitives.ReadUInt32LittleEndian(data[(i * a.Stride)..]);
                        max = Math.Max(max, v);
                        // A value above int.MaxValue turns negative in this cast, but max keeps it
                        // unsigned, so the check below still sees its real size.
                        result[i] = (int)v;
                    }
                }

                break;
        }

        // Indices count from 0: with 24 vertices, 23 passes and 24 throws.
        if (result.Length > 0 && max >= (uint)vertexCount)
        {
            throw Fail($"accessor {accessor} has the index {max}, beyond its {vertexCount} vertices");
        }

        return result;
    }

    /// <summary>The number of elements an accessor holds.</summary>
    public int CountOf(int accessor) => Accessor(accessor).Count;

    /// <summary>The bytes of an image held in a buffer view or a data uri; null for one it does not hold.</summary>
    public ReadOnlyMemory<byte>? ImageBytes(int image)
    {
        // The unsigned comparison catches negative indices too, since -1 becomes 4294967295.
        if ((uint)image >= (uint)Images.Length)
        {
            return null;
        }

        var where = $"image {image}";
        // A buffer view wins over a uri when an image has both. The memory returned is a slice of
        // the document's buffer, not a copy, and a view that does not fit throws.
        var view = Int(Images[image], "bufferView", -1, where);
        if (view >= 0)
        {
            var (data, _) = View(view);
            return data;
        }

        return String(Images[image], "uri", where) is { } uri ? DecodeDataUri(uri) : null;
    }

    /// <summary>The image a texture shows; -1 for a texture that is not one of the document's or names no image.</summary>
    public int TextureImage(int texture) =>
        (uint)texture < (uint)Textures.Length ? Int(Textures[texture], "source", -1, $"texture {texture}") : -1;

    public string? ImageName(int image) => (uint)image < (uint)Images.Length ? String(Images[image], "name", $"image {image}") : null;

    /// <summary>The bytes of a Base64 data uri; null for any other uri or text that is not Base64.</summary>
    private static byte[]? DecodeDataUri(string uri)
    {
        // The payload starts after the first mark: in "data:image/png;base64,AAAA" the mark is at
        // 14 and is 8 long, so decoding starts at 22.
        var mark = uri.IndexOf(DataUriMark, StringComparison.Ordinal);
        if (!uri.StartsWith("data:", StringComparison.Ordinal) || mark < 0)
        {
            return null;
        }

        try
        {
            return Convert.FromBase64String(uri[(mark + DataUriMark.Length)..]);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Checks every accessor against its views and buffers (what packing asks before any other code meets the data).</summary>
    public void CheckAccessors()
    {
        // Reading the accessor is the check, since it throws on the first that does not fit. A
        // null target makes ApplySparse check the sparse part without writing. Index values are
        // not compared with a vertex count here; ReadIndices does that.
        for (var i = 0; i < _accessors.Length; i++)
        {
            var a = Accessor(i);
            if (a.Sparse.ValueKind == JsonValueKind.Object)
            {
                ApplySparse(i, a, null);
            }
        }
    }

    /// <summary>
    /// These are the numbers glTF writes in componentType, so they must stay as they are.
    /// </summary>
    private const int ByteType = 5120;
    private const int UnsignedByteType = 5121;
    private const int ShortType = 5122;
    private const int UnsignedShortType = 5123;
    private const int UnsignedIntType = 5125;
    private const int FloatType = 5126;

    /// <summary>
    /// Data starts at the first element and may run past the last one. Stride is the distance in
    /// bytes between element starts, never 0 and never below ElementSize. Sparse is Undefined when
    /// the accessor has none.
    /// </summary>
    private readonly record struct AccessorInfo(ReadOnlyMemory<byte> Data, int Stride, int ComponentType, int Components, bool Normalized, int Count, string Type, JsonElement Sparse)
    {
        public int ComponentSize => SizeOf(ComponentType);

        /// <summary>
        /// A VEC3 of unsigned shorts takes 2 * 3 = 6 bytes.
        /// </summary>
        public int ElementSize => ComponentSize * Components;
    }

    /// <summary>
    /// Callers check the component type first, because an unknown one would count as 4 bytes here.
    /// </summary>
    private static int SizeOf(int componentType) => componentType switch
    {
        ByteType or UnsignedByteType => 1,
        ShortType or UnsignedShortType => 2,
        _ => 4,
    };

    /// <summary>
    /// Resolves one accessor afresh on each call and throws unless its elements fit in its view.
    /// The order counts: the component type is checked before SizeOf is asked about it.
    /// </summary>
    private AccessorInfo Accessor(int index)
    {
        if ((uint)index >= (uint)_accessors.Length)
        {
            throw Fail($"accessor {index} is not one of its {_accessors.Length}");
        }

        var where = $"accessor {index}";
        var a = _accessors[index];
        var componentType = Int(a, "componentType", -1, where);
        if (componentType is not (ByteType or UnsignedByteType or ShortType or UnsignedShortType or UnsignedIntType or FloatType))
        {
            throw Fail($"{where} has the component type {componentType}");
        }

        var type = String(a, "type", where) ?? throw Fail($"{where} has no type");
        var components = type switch
        {
            "SCALAR" => 1,
            "VEC2" => 2,
            "VEC3" => 3,
            "VEC4" => 4,
            "MAT4" => 16,
            _ => throw Fail($"{where} is of type {type}, which no mesh attribute, skin or animation has"),
        };
        var count = Int(a, "count", -1, where);
        if (count < 1)
        {
            throw Fail($"{where} has no count");
        }

        var normalized = a.TryGetProperty("normalized", out var n) && n.ValueKind == JsonValueKind.True;
        var sparse = a.TryGetProperty("sparse", out var s) ? s : default;
        var viewIndex = Int(a, "bufferView", -1, where);
        if (viewIndex < 0)
        {
            // Zeros of any count would cost memory that nothing in the file pays for.
            throw Fail($"{where} has no buffer view");
        }

        var (view, declaredStride) = View(viewIndex);
        var elementSize = SizeOf(componentType) * components;
        // View reports 0 when no stride is declared, which means the elements are packed.
        var stride = declaredStride > 0 ? declaredStride : elementSize;
        var offset = Int(a, "byteOffset", 0, where);
        // The last element needs only its own bytes, not a full stride: 3 elements of 12 bytes
        // every 16 from offset 4 need 4 + 32 + 12 = 48. The sum is done in long so that large
        // counts cannot wrap, and passing it keeps the later int offsets in range.
        if (stride < elementSize || offset % SizeOf(componentType) != 0
            || (long)offset + ((long)stride * (count - 1)) + elementSize > view.Length)
        {
            throw Fail($"{where} ({count} of {elementSize} bytes every {stride} from {offset}) runs past its view of {view.Length} bytes");
        }

        return new AccessorInfo(view[offset..], stride, componentType, components, normalized, count, type, sparse);
    }

    /// <summary>
    /// Int refuses negative numbers, so -1 here means that the member was absent, and the unsigned
    /// comparison turns it away.
    /// </summary>
    private (ReadOnlyMemory<byte> Data, int Stride) View(int index)
    {
        if ((uint)index >= (uint)_views.Length)
        {
            throw Fail($"buffer view {index} is not one of its {_views.Length}");
        }

        var where = $"buffer view {index}";
        var v = _views[index];
        var buffer = Int(v, "buffer", -1, where);
        if ((uint)buffer >= (uint)_buffers.Length)
        {
            throw Fail($"{where} uses buffer {buffer} of {_buffers.Length}");
        }

        var offset = Int(v, "byteOffset", 0, where);
        var length = Int(v, "byteLength", -1, where);
        var stride = Int(v, "byteStride", 0, where);
        // A stride of 0 stands for none. Otherwise it must be a multiple of 4 from 4 to 252.
        if (length < 0 || (long)offset + length > _buffers[buffer].Length || (stride != 0 && (stride < 4 || stride > 252 || stride % 4 != 0)))
        {
            throw Fail($"{where} ({length} bytes from {offset}, stride {stride}) does not fit buffer {buffer} of {_buffers[buffer].Length} bytes");
        }

        return (_buffers[buffer].Slice(offset, length), stride);
    }

    /// <summary>
    /// Overwrites the elements the sparse part lists. Positions and replacement values come from
    /// two views, both read as packed whatever stride those views declare. If an index is listed
    /// twice, the later value wins.
    /// </summary>
    private void ApplySparse(int index, AccessorInfo a, float[]? target)
    {
        var where = $"accessor {index}'s sparse part";
        var count = Int(a.Sparse, "count", -1, where);
        if (count < 1 || count > a.Count)
        {
            throw Fail($"{where} changes {count} of {a.Count} elements");
        }

        var indices = Object(a.Sparse, "indices", where);
        var values = Object(a.Sparse, "values", where);
        var indexType = Int(indices, "componentType", -1, where);
        if (indexType is not (UnsignedByteType or UnsignedShortType or UnsignedIntType))
        {
            throw Fail($"{where} has indices of component type {indexType}");
        }

        var indexSize = SizeOf(indexType);
        var (indexView, _) = View(Int(indices, "bufferView", -1, where));
        var indexOffset = Int(indices, "byteOffset", 0, where);
        var (valueView, _) = View(Int(values, "bufferView", -1, where));
        var valueOffset = Int(values, "byteOffset", 0, where);
        if ((long)indexOffset + ((long)count * indexSize) > indexView.Length || (long)valueOffset + ((long)count * a.ElementSize) > valueView.Length)
        {
            throw Fail($"{where} runs past its views");
        }

        var at = indexView.Span[indexOffset..];
        var changed = new float[count * a.Components];
        // ConvertElements loops over Count, so the copy carries the number of changes; the
        // accessor's own count could run past the values.
        ConvertElements(valueView.Span[valueOffset..], a.ElementSize, a with { Count = count }, changed);
        for (var i = 0; i < count; i++)
        {
            var element = indexType switch
            {
                UnsignedByteType => at[i],
                UnsignedShortType => BinaryPrimitives.ReadUInt16LittleEndian(at[(i * 2)..]),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(at[(i * 4)..]),
            };
            if (element >= (uint)a.Count)
            {
                throw Fail($"{where} changes element {element} of {a.Count}");
            }

            if (target is not null)
            {
                // Element 5 of a VEC3 accessor lands on floats 15 to 17.
                changed.AsSpan(i * a.Components, a.Components).CopyTo(target.AsSpan((int)element * a.Components));
            }
        }
    }

    /// <summary>Element by element, for strided views and integer encodings.</summary>
    private static void ConvertElements(ReadOnlySpan<byte> data, int stride, AccessorInfo a, float[] result)
    {
        var size = a.ComponentSize;
        for (var i = 0; i < a.Count; i++)
        {
            var element = data[(i * stride)..];
            for (var c = 0; c < a.Components; c++)
            {
                var at = element[(c * size)..];
                // Signed types have one more negative step than positive, so -128 / 127 would be
                // about -1.008 and is held at -1. The last arm, unsigned int, is reached only from
                // CheckAccessors, since ReadFloats refuses that type.
                result[(i * a.Components) + c] = a.ComponentType switch
                {
                    FloatType => BinaryPrimitives.ReadSingleLittleEndian(at),
                    UnsignedByteType => a.Normalized ? at[0] / 255f : at[0],
                    ByteType => a.Normalized ? Math.Max((sbyte)at[0] / 127f, -1f) : (sbyte)at[0],
                    UnsignedShortType => a.Normalized ? BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(at),
                    ShortType => a.Normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(at),
                    _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
                };
            }
        }
    }
}
