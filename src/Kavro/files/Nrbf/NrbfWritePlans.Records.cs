using System.Linq.Expressions;
using System.Reflection;

namespace Kavro.Files;

// The plans of record types: a class shape and compiled writers of the members.
internal static partial class NrbfWritePlans
{
    /// <summary>
    /// A record type: its class shape and one compiled writer of all its members in order. The
    /// writer writes primitives itself and the members of struct records in place, as their own
    /// writers would, so that a record of primitives and small structs takes no call per member.
    /// </summary>
    internal sealed class RecordPlan<T> : NrbfTypePlan
    {
        public RecordPlan()
        {
            var fields = NrbfTypes.Members(typeof(T));
            Shape = RecordShapeOf(typeof(T));
            var writer = Expression.Parameter(typeof(NrbfWriter), "writer");
            var record = Expression.Parameter(typeof(T), "record");
            var calls = new List<Expression>();
            AddMemberWrites(calls, writer, record, fields);
            Expression body = calls.Count == 0 ? Expression.Empty() : Expression.Block(calls);
            WriteMembers = Expression.Lambda<Action<NrbfWriter, T>>(body, writer, record).Compile();

            var buffer = Expression.Parameter(typeof(byte[]), "buffer");
            var layout = Expression.Parameter(typeof(int[]), "layout");
            var start = Expression.Parameter(typeof(int), "start");
            var patches = new List<Expression>();
            if (AddPatches(patches, buffer, layout, start, record, fields))
            {
                PrimitiveCount = patches.Count;
                Expression patch = patches.Count == 0 ? Expression.Empty() : Expression.Block(patches);
                PatchMembers = Expression.Lambda<Action<byte[], int[], int, T>>(patch, buffer, layout, start, record).Compile();
            }
        }

        public NrbfClassShape Shape { get; }

        public Action<NrbfWriter, T> WriteMembers { get; }

        /// <summary>True when the record holds primitives and struct records of them only: its bytes have the same length and places whatever its values.</summary>
        public bool Patchable => PatchMembers is not null;

        /// <summary>The primitives of a patchable record, its structs' included.</summary>
        public int PrimitiveCount { get; }

        /// <summary>
        /// Writes the record's primitives again into a stream, in member order, the k-th of them at
        /// <c>start + layout[k]</c>.
        /// </summary>
        public Action<byte[], int[], int, T>? PatchMembers { get; }

        public override void Write(NrbfWriter writer, object? value, int id)
        {
            writer.ClassHead(Shape, id);
            WriteMembers(writer, (T)value!);
        }

        private static readonly MethodInfo PutMethod = typeof(NrbfWriter).GetMethod(nameof(NrbfWriter.Put), BindingFlags.Static | BindingFlags.NonPublic)!;
        private static readonly MethodInfo RawMethod = typeof(NrbfWriter).GetMethod(nameof(NrbfWriter.Raw), BindingFlags.Instance | BindingFlags.NonPublic)!;
        private static readonly MethodInfo ClassHeadMethod = typeof(NrbfWriter).GetMethod(nameof(NrbfWriter.ClassHead), BindingFlags.Instance | BindingFlags.NonPublic)!;
        private static readonly MethodInfo NewIdMethod = typeof(NrbfWriter).GetMethod(nameof(NrbfWriter.NewId), BindingFlags.Instance | BindingFlags.NonPublic)!;

        private static void AddMemberWrites(List<Expression> calls, ParameterExpression writer, Expression record, IReadOnlyList<FieldInfo> fields)
        {
            foreach (var field in fields)
            {
                var type = field.FieldType;
                var value = Expression.Field(record, field);
                if (type != typeof(char) && (type.IsEnum || IsPrimitive(type)))
                {
                    calls.Add(Expression.Call(writer, RawMethod.MakeGenericMethod(type), value));
                }
                else if (type.IsValueType && NrbfTypes.IsRecord(type))
                {
                    // What the struct's own writer does: a class head under a new id, then its members.
                    var shape = RecordShapeOf(type);
                    calls.Add(Expression.Call(writer, ClassHeadMethod, Expression.Constant(shape), Expression.Call(writer, NewIdMethod)));
                    AddMemberWrites(calls, writer, value, NrbfTypes.Members(type));
                }
                else
                {
                    var memberWriter = ValueWriterFor(type);
                    var write = memberWriter.GetType().GetMethod(nameof(NrbfValueWriter<int>.Write), [typeof(NrbfWriter), type])!;
                    calls.Add(Expression.Call(Expression.Constant(memberWriter), write, writer, value));
                }
            }
        }

        // The primitives in the order AddMemberWrites writes them; false for a member of another kind.
        private static bool AddPatches(List<Expression> calls, ParameterExpression buffer, ParameterExpression layout, ParameterExpression start, Expression record, IReadOnlyList<FieldInfo> fields)
        {
            foreach (var field in fields)
            {
                var type = field.FieldType;
                var value = Expression.Field(record, field);
                if (type != typeof(char) && (type.IsEnum || IsPrimitive(type)))
                {
                    var at = Expression.Add(start, Expression.ArrayIndex(layout, Expression.Constant(calls.Count)));
                    calls.Add(Expression.Call(PutMethod.MakeGenericMethod(type), buffer, at, value));
                }
                else if (!(type.IsValueType && NrbfTypes.IsRecord(type) && AddPatches(calls, buffer, layout, start, value, NrbfTypes.Members(type))))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
