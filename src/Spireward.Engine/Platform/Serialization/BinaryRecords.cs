using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;

namespace Spireward.Engine.Serialization;

/// <summary>
/// Saves plain records (public fields of numbers, flags, text, enums, nested records and lists)
/// in the binary remoting stream format, and reads them back with the platform's safe decoder,
/// which builds no objects of its own: the reader maps records onto the expected type by member
/// name, so a damaged or foreign file can only ever read as "no record".
/// </summary>
public static class BinaryRecords
{
    /// <summary>Writes <paramref name="record"/> from the stream's current position, ending with the end-of-message record.</summary>
    public static void Write(Stream stream, object record)
    {
        ArgumentNullException.ThrowIfNull(stream);
        NrbfWriter.Write(stream, record);
    }

    /// <summary>Writes <paramref name="record"/> to a file, replacing its contents.</summary>
    public static void WriteFile(string path, object record)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        Write(stream, record);
    }

    /// <summary>
    /// Reads one record of type <typeparamref name="T"/>; the decoder stops at the end-of-message
    /// record, so bytes after it are ignored. Null when the data is damaged, of another format, or
    /// holds another type.
    /// </summary>
    public static T? Read<T>(Stream stream)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            var root = NrbfDecoder.Decode(stream, leaveOpen: true);
            return root is ClassRecord record && NameMatches(record, typeof(T)) ? (T)ReadClass(record, typeof(T)) : null;
        }
        catch (Exception ex) when (ex is SerializationException or NotSupportedException or InvalidCastException
                                   or FormatException or EndOfStreamException or ArgumentException or InvalidOperationException
                                   or OverflowException or KeyNotFoundException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Reads a record from a file; null when the file is missing or unreadable.</summary>
    public static T? ReadFile<T>(string path)
        where T : class, new()
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Read<T>(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool NameMatches(ClassRecord record, Type type) =>
        string.Equals(record.TypeName.FullName, RecordFields.WireName(type), StringComparison.Ordinal);

    private static object ReadClass(ClassRecord record, Type type)
    {
        if (!NameMatches(record, type))
        {
            throw new InvalidCastException($"A {record.TypeName.FullName} record where a {type.FullName} was expected.");
        }

        object result = Activator.CreateInstance(type)!;
        foreach (var field in RecordFields.Of(type))
        {
            if (record.HasMember(field.Name))
            {
                field.SetValue(result, ReadMember(record, field));
            }
        }

        return result;
    }

    private static object? ReadMember(ClassRecord record, FieldInfo field)
    {
        var type = field.FieldType;
        string name = field.Name;
        if (type == typeof(int))
        {
            return record.GetInt32(name);
        }

        if (type == typeof(float))
        {
            return record.GetSingle(name);
        }

        if (type == typeof(bool))
        {
            return record.GetBoolean(name);
        }

        if (type == typeof(long))
        {
            return record.GetInt64(name);
        }

        if (type == typeof(ulong))
        {
            return record.GetUInt64(name);
        }

        if (type == typeof(double))
        {
            return record.GetDouble(name);
        }

        if (type == typeof(string))
        {
            return record.GetString(name);
        }

        if (type.IsEnum)
        {
            var boxed = record.GetClassRecord(name) ?? throw new InvalidCastException($"{name} is missing.");
            return Enum.ToObject(type, boxed.GetInt32("value__"));
        }

        var nested = record.GetClassRecord(name);
        if (nested is null)
        {
            return null;
        }

        return RecordFields.IsList(type, out var element) ? ReadList(nested, type, element) : ReadClass(nested, type);
    }

    private static object ReadList(ClassRecord record, Type listType, Type element)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        int size = record.GetInt32("_size");
        var items = record.GetArrayRecord("_items") ?? throw new InvalidCastException("A list without items.");
        if (element == typeof(int))
        {
            var values = ((SZArrayRecord<int>)items).GetArray();
            for (int i = 0; i < size; i++)
            {
                list.Add(values[i]);
            }

            return list;
        }

        if (element == typeof(float))
        {
            var values = ((SZArrayRecord<float>)items).GetArray();
            for (int i = 0; i < size; i++)
            {
                list.Add(values[i]);
            }

            return list;
        }

        if (element == typeof(string))
        {
            var values = ((SZArrayRecord<string?>)items).GetArray();
            for (int i = 0; i < size; i++)
            {
                list.Add(values[i]);
            }

            return list;
        }

        var records = ((SZArrayRecord<SerializationRecord?>)items).GetArray();
        if (size < 0 || size > records.Length)
        {
            throw new InvalidCastException("A list whose size exceeds its items.");
        }

        for (int i = 0; i < size; i++)
        {
            list.Add(records[i] is ClassRecord item ? ReadClass(item, element) : null);
        }

        return list;
    }
}
