/*
 * Turns an object graph into bytes in a single forward pass, without seeking back in the stream.
 * WriteGraph writes the header and the root, then drains a queue: WriteMember puts primitives,
 * strings and enums straight into the current record, but replaces other objects with a reference
 * to a fresh id and queues them for WriteObject. Objects, strings, enums and libraries draw ids
 * from one counter, so the order of calls decides the numbering. Library records have to be out
 * before the record that needs them starts, so the Ensure methods run ahead of its first byte.
 */
using System.Text;

namespace Spireward.Engine.Serialization;

/// <summary>
/// Writes a plain record graph in the binary remoting stream format (MS-NRBF): a header, library
/// records, one class record per object (later objects of a type refer to its first record's
/// member list), strings as string records, lists as the generic list object with its item array,
/// enums as their boxed form, and the end-of-message record. Objects are written breadth first
/// after the record that refers to them, as the platform's own formatter does.
/// </summary>
internal sealed class NrbfWriter
{
    /// <summary>
    /// The byte that opens a record. The values belong to the wire format, so they must not be
    /// renumbered.
    /// </summary>
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySinglePrimitive = 15,
        ArraySingleString = 17,
    }

    /// <summary>
    /// The code a class record stores for each member's type; it also decides what extra type
    /// information WriteMemberTypes adds.
    /// </summary>
    private enum BinaryType : byte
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

    private readonly BinaryWriter output;
    /// <summary>
    /// Objects whose ids already stand in a written reference but whose own records are still to
    /// come. Nulls do not get in, because WriteMember writes them as ObjectNull.
    /// </summary>
    private readonly Queue<(int Id, object Value)> pending = new();
    /// <summary>
    /// Library name to record id, so types that share a library name share one record.
    /// </summary>
    private readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
    /// <summary>
    /// Type to the id of the first object written with its full member list. Enum types are entered
    /// too, through WriteEnum; lists are not, as WriteList repeats their description each time.
    /// </summary>
    private readonly Dictionary<Type, int> classMetadata = [];
    private int nextId = 1;

    /// <summary>
    /// The caller keeps ownership of the stream, which stays open after writing.
    /// </summary>
    private NrbfWriter(Stream stream)
    {
        output = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>
    /// Uses a new writer per call, so ids and the remembered types start afresh for each message. A
    /// null root throws before anything is written.
    /// </summary>
    public static void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var writer = new NrbfWriter(stream);
        writer.WriteGraph(root);
    }

    private void WriteGraph(object root)
    {
        int rootId = nextId++;
        output.Write((byte)RecordType.SerializedStreamHeader);
        output.Write(rootId);
        // After the root id the header holds the header id, then major version 1 and minor version
        // 0.
        output.Write(-1);
        output.Write(1);
        output.Write(0);
        WriteObject(rootId, root);
        // Writing an object may queue more, so the loop runs until no reference is left open. The
        // graph must have no cycles, since a queued object is not recognised when it is met again.
        while (pending.Count > 0)
        {
            var (id, value) = pending.Dequeue();
            WriteObject(id, value);
        }

        output.Write((byte)RecordType.MessageEnd);
        // The BinaryWriter is not disposed, so buffered bytes are pushed to the stream here.
        output.Flush();
    }

    /// <summary>
    /// Chooses the form by runtime type, under an id the caller has already reserved. Lists are
    /// tested before the class fallback so that they get the _items, _size, _version layout.
    /// </summary>
    private void WriteObject(int id, object value)
    {
        var type = value.GetType();
        if (type.IsArray)
        {
            WriteArray(id, (Array)value);
            return;
        }

        if (RecordFields.IsList(type, out var element))
        {
            WriteList(id, (System.Collections.IList)value, element);
            return;
        }

        WriteClass(id, value, type);
    }

    private void WriteClass(int id, object value, Type type)
    {
        var fields = RecordFields.Of(type);
        // Names, types and values come from the same field array. Primitive values carry no tag of
        // their own, so a reader can only match them to members by this order.
        WriteClassHeader(id, type, Array.ConvertAll(fields, f => f.Name), Array.ConvertAll(fields, f => f.FieldType));
        foreach (var field in fields)
        {
            WriteMember(field.FieldType, field.GetValue(value));
        }
    }

    /// <summary>
    /// The record that opens an object of a user type: its members and their types the first time
    /// the type appears, and afterwards only a reference to that first record's member list.
    /// </summary>
    private void WriteClassHeader(int id, Type type, string[] memberNames, Type[] memberTypes)
    {
        // If the first object of a type had id 1, a later one with id 7 writes ClassWithId, 7, 1
        // and then just its member values.
        if (classMetadata.TryGetValue(type, out int metadataId))
        {
            output.Write((byte)RecordType.ClassWithId);
            output.Write(id);
            output.Write(metadataId);
            return;
        }

        // Both calls may emit library records, so they must finish before the class record's type
        // byte is written.
        int libraryId = EnsureLibrary(type);
        EnsureLibrariesOf(memberTypes);
        output.Write((byte)RecordType.ClassWithMembersAndTypes);
        WriteClassInfo(id, RecordFields.WireName(type), memberNames);
        WriteMemberTypes(memberTypes);
        output.Write(libraryId);
        classMetadata[type] = id;
    }

    private void WriteList(int id, System.Collections.IList list, Type element)
    {
        var arrayType = element.MakeArrayType();
        // The copy is exactly as long as the list, so _items has no spare slots: three items give
        // length 3 and _size 3. An empty list still gets a zero-length array, because ReadList
        // rejects a list without _items.
        var items = Array.CreateInstance(element, list.Count);
        list.CopyTo(items, 0);

        // The generic list is a core-library class: no library of its own, members _items, _size, _version.
        EnsureLibrariesOf([arrayType]);
        output.Write((byte)RecordType.SystemClassWithMembersAndTypes);
        WriteClassInfo(id, RecordFields.WireName(list.GetType()), ["_items", "_size", "_version"]);
        WriteMemberTypes([arrayType, typeof(int), typeof(int)]);
        // Writes only a reference; the array's contents follow when the queue reaches it. The two
        // numbers after it are bare Int32 values for _size and _version.
        WriteMember(arrayType, items);
        output.Write(list.Count);
        output.Write(0);
    }

    private void WriteArray(int id, Array array)
    {
        var element = array.GetType().GetElementType()!;
        // Primitive items share one type code and follow as raw values, whereas the other array
        // forms write a record per item.
        if (IsPrimitive(element))
        {
            output.Write((byte)RecordType.ArraySinglePrimitive);
            output.Write(id);
            output.Write(array.Length);
            output.Write(PrimitiveCode(element));
            foreach (object? item in array)
            {
                WritePrimitive(element, item!);
            }

            return;
        }

        if (element == typeof(string))
        {
            output.Write((byte)RecordType.ArraySingleString);
            output.Write(id);
            output.Write(array.Length);
        }
        else
        {
            // Done before the BinaryArray byte because it may emit a library record. The 0 for
            // system types is never written.
            int libraryId = RecordFields.IsSystemType(element) ? 0 : EnsureLibrary(element);
            output.Write((byte)RecordType.BinaryArray);
            output.Write(id);
            // Array kind 0 is a single-dimensional array, followed by its rank of 1 and its
            // length.
            output.Write((byte)0);
            output.Write(1);
            output.Write(array.Length);
            if (RecordFields.IsSystemType(element))
            {
                output.Write((byte)BinaryType.SystemClass);
                WriteString(RecordFields.WireName(element));
            }
            else
            {
                output.Write((byte)BinaryType.Class);
                WriteString(RecordFields.WireName(element));
                output.Write(libraryId);
            }
        }

        foreach (object? item in array)
        {
            WriteMember(element, item);
        }
    }

    private void WriteClassInfo(int id, string name, string[] memberNames)
    {
        output.Write(id);
        WriteString(name);
        output.Write(memberNames.Length);
        foreach (string member in memberNames)
        {
            WriteString(member);
        }
    }

    /// <summary>
    /// Writes the type codes of all members first, then the extra information in the same order.
    /// For a list of int, the members int[], int, int give 7, 0, 0 and then 8, 8, 8. Strings and
    /// string arrays add nothing in the second pass.
    /// </summary>
    private void WriteMemberTypes(Type[] types)
    {
        foreach (var type in types)
        {
            output.Write((byte)BinaryTypeOf(type));
        }

        foreach (var type in types)
        {
            switch (BinaryTypeOf(type))
            {
                case BinaryType.Primitive:
                case BinaryType.PrimitiveArray:
                    output.Write(PrimitiveCode(type.IsArray ? type.GetElementType()! : type));
                    break;
                case BinaryType.SystemClass:
                    WriteString(RecordFields.WireName(type));
                    break;
                case BinaryType.Class:
                    WriteString(RecordFields.WireName(type));
                    // This runs inside a class record, so the library must already be known and
                    // the call merely look up its id. EnsureLibrariesOf, called before the record
                    // opens, sees to that.
                    output.Write(EnsureLibrary(type.IsArray ? type.GetElementType()! : type));
                    break;
                default:
                    break;
            }
        }
    }

    private void WriteMember(Type declared, object? value)
    {
        // The class or array header has already given the primitive type, so only the value's
        // bytes go out.
        if (IsPrimitive(declared))
        {
            WritePrimitive(declared, value!);
            return;
        }

        if (value is null)
        {
            output.Write((byte)RecordType.ObjectNull);
            return;
        }

        if (value is string text)
        {
            output.Write((byte)RecordType.BinaryObjectString);
            // A string uses up an id although nothing refers back to it; equal strings are written
            // again in full.
            output.Write(nextId++);
            WriteString(text);
            return;
        }

        // Type.IsPrimitive is false for enums, so they get past the first test and are caught
        // here, before they could be queued as ordinary objects.
        if (value.GetType().IsEnum)
        {
            // A boxed enum: a class record of the enum type whose one member is its value.
            WriteEnum(value);
            return;
        }

        // The id is reserved now so that this reference and the later record agree. An object
        // reached through two references gets two ids and is written twice.
        int id = nextId++;
        output.Write((byte)RecordType.MemberReference);
        output.Write(id);
        pending.Enqueue((id, value));
    }

    private void WriteEnum(object value)
    {
        var type = value.GetType();
        var underlying = Enum.GetUnderlyingType(type);
        WriteClassHeader(nextId++, type, ["value__"], [underlying]);
        // A boxed enum does not match a case such as int in WritePrimitive, so it is first
        // converted to its underlying number.
        WritePrimitive(underlying, Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture));
    }

    // Library records must come before the record that names them, never inside it.
    private void EnsureLibrariesOf(Type[] memberTypes)
    {
        foreach (var type in memberTypes)
        {
            if (BinaryTypeOf(type) == BinaryType.Class)
            {
                EnsureLibrary(type.IsArray ? type.GetElementType()! : type);
            }
        }
    }

    /// <summary>
    /// Returns the library's id, writing its record on the spot the first time the name is seen.
    /// Call it only where a new record may begin.
    /// </summary>
    private int EnsureLibrary(Type type)
    {
        string name = RecordFields.LibraryName(type);
        if (libraries.TryGetValue(name, out int id))
        {
            return id;
        }

        id = nextId++;
        output.Write((byte)RecordType.BinaryLibrary);
        output.Write(id);
        WriteString(name);
        libraries[name] = id;
        return id;
    }

    /// <summary>
    /// String and object have codes of their own, so they are tested before the general system-type
    /// check. Arrays are classed by their element: int[] is PrimitiveArray, while an array of a
    /// user class is Class.
    /// </summary>
    private static BinaryType BinaryTypeOf(Type type)
    {
        if (IsPrimitive(type))
        {
            return BinaryType.Primitive;
        }

        if (type == typeof(string))
        {
            return BinaryType.String;
        }

        if (type == typeof(object))
        {
            return BinaryType.Object;
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return IsPrimitive(element) ? BinaryType.PrimitiveArray
                : element == typeof(string) ? BinaryType.StringArray
                : element == typeof(object) ? BinaryType.ObjectArray
                : RecordFields.IsSystemType(element) ? BinaryType.SystemClass
                : BinaryType.Class;
        }

        return RecordFields.IsSystemType(type) ? BinaryType.SystemClass : BinaryType.Class;
    }

    /// <summary>
    /// Reflection also counts IntPtr and UIntPtr as primitive, but PrimitiveCode has no code for
    /// them.
    /// </summary>
    private static bool IsPrimitive(Type type) => type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr);

    /// <summary>
    /// Codes fixed by the wire format, gaps included. A type added here needs a matching case in
    /// WritePrimitive, or its header and its value would disagree.
    /// </summary>
    private static byte PrimitiveCode(Type type) => type switch
    {
        _ when type == typeof(bool) => 1,
        _ when type == typeof(byte) => 2,
        _ when type == typeof(char) => 3,
        _ when type == typeof(double) => 6,
        _ when type == typeof(short) => 7,
        _ when type == typeof(int) => 8,
        _ when type == typeof(long) => 9,
        _ when type == typeof(sbyte) => 10,
        _ when type == typeof(float) => 11,
        _ when type == typeof(ushort) => 14,
        _ when type == typeof(uint) => 15,
        _ when type == typeof(ulong) => 16,
        _ => throw new NotSupportedException($"{type.Name} cannot be saved."),
    };

    /// <summary>
    /// The value's runtime type picks the BinaryWriter overload and so the number of bytes; the
    /// type argument serves only the error message. A char is written in UTF-8 and can take more
    /// than one byte.
    /// </summary>
    private void WritePrimitive(Type type, object value)
    {
        switch (value)
        {
            case bool b: output.Write(b); break;
            case byte b: output.Write(b); break;
            case char c: output.Write(c); break;
            case double d: output.Write(d); break;
            case short s: output.Write(s); break;
            case int i: output.Write(i); break;
            case long l: output.Write(l); break;
            case sbyte s: output.Write(s); break;
            case float f: output.Write(f); break;
            case ushort u: output.Write(u); break;
            case uint u: output.Write(u); break;
            case ulong u: output.Write(u); break;
            default: throw new NotSupportedException($"{type.Name} cannot be saved.");
        }
    }

    // A length-prefixed string: UTF-8 bytes after a 7-bit encoded length, as BinaryWriter writes it.
    private void WriteString(string text) => output.Write(text);
}
