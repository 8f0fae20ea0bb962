using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Orvalith.Desktop.Fonts;

/// <summary>
/// Takes font files out of the resource blob of the font package's assembly without loading that
/// assembly (it belongs to another UI toolkit, and we want nothing of it but the TrueType bytes).
/// The blob is one managed resource: an Int32 index length, then the index (Int32 version, Int32 count,
/// then per entry a length-prefixed UTF-8 path, Int32 offset and Int32 size), then the data the offsets
/// point into.
/// </summary>
public static class FontResourceReader
{
    /// <summary>Reads every entry of the assembly's resource blob, keyed by path (e.g. "/Assets/Inter-Bold.ttf").</summary>
    public static IReadOnlyDictionary<string, byte[]> ReadAll(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        if (!pe.HasMetadata) throw new InvalidDataException($"{assemblyPath} is not a .NET assembly");
        var cor = pe.PEHeaders.CorHeader ?? throw new InvalidDataException($"{assemblyPath} has no CLI header");
        var metadata = pe.GetMetadataReader();
        var section = pe.GetSectionData(cor.ResourcesDirectory.RelativeVirtualAddress);
        foreach (var handle in metadata.ManifestResources)
        {
            var resource = metadata.GetManifestResource(handle);
            if (!resource.Implementation.IsNil) continue; // lives in another file
            var reader = section.GetReader();
            reader.Offset = checked((int)resource.Offset);
            int length = reader.ReadInt32();
            if (length < 0 || length > reader.RemainingBytes)
                throw new InvalidDataException($"{assemblyPath}: resource length {length} runs past the end");
            return ReadBlob(reader.ReadBytes(length), assemblyPath);
        }
        throw new InvalidDataException($"{assemblyPath} holds no embedded resources");
    }

    /// <summary>Parses one resource blob (index and data).</summary>
    public static IReadOnlyDictionary<string, byte[]> ReadBlob(byte[] blob, string source)
    {
        try
        {
            using var input = new BinaryReader(new MemoryStream(blob), Encoding.UTF8);
            int indexLength = input.ReadInt32();
            long dataStart = 4L + indexLength;
            if (indexLength < 8 || dataStart > blob.Length) throw new InvalidDataException("index length out of range");
            input.ReadInt32(); // index format version; the layout below has not changed across versions we read
            int count = input.ReadInt32();
            if (count < 0 || count > 10_000) throw new InvalidDataException($"implausible entry count {count}");
            var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string path = input.ReadString();
                int offset = input.ReadInt32(), size = input.ReadInt32();
                if (input.BaseStream.Position > dataStart) throw new InvalidDataException("index runs into the data");
                if (offset < 0 || size < 0 || dataStart + offset + size > blob.Length)
                    throw new InvalidDataException($"entry '{path}' lies outside the blob");
                result[path] = blob.AsSpan((int)(dataStart + offset), size).ToArray();
            }
            return result;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"{source}: resource index is cut short", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(source, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }
}
