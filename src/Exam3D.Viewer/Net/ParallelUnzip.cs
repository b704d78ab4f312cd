using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Microsoft.Win32.SafeHandles;
using SharpZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;

namespace Exam3D.Viewer.Net;

/// <summary>
/// Unpacks a plain archive (no password, entries stored or deflated) held in a file or in memory with its files
/// written on several threads at once: a venue of thousands of small files spent most of its time in one thread's
/// inflating and in the opening and closing of each file. The archive's directory is read first and every entry
/// is checked in archive order as the one-by-one unpacking checks it (its name inside the output folder, its folder
/// made by then); the files up to the first entry that fails are written in parallel, each inflated by the
/// platform's inflater and its CRC-32 compared with the archive's, and the failing entry then fails as it would
/// alone. Anything else (another method, encryption, an archive without a readable directory) is left to the
/// one-by-one unpacking.
/// </summary>
static class ParallelUnzip
{
    const int LocalHeaderSignature = 0x04034b50;
    const int LocalHeaderBytes = 30;

    /// <summary>More threads than this gain nothing: the file system's own work for each new file takes over.</summary>
    static readonly int Workers = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>An archive's bytes, read at any offset from any thread.</summary>
    abstract class Source
    {
        public abstract Stream Slice(long offset, long length);
        public abstract void Read(long offset, Span<byte> into);

        public static Source? Of(Stream stream) => stream switch
        {
            FileStream f => new FileSource(f.SafeFileHandle),
            MemoryStream m when m.TryGetBuffer(out var bytes) => new MemorySource(bytes),
            _ => null,
        };
    }

    sealed class FileSource(SafeFileHandle file) : Source
    {
        public override Stream Slice(long offset, long length) => new FileSlice(file, offset, length);

        public override void Read(long offset, Span<byte> into)
        {
            if (RandomAccess.Read(file, into, offset) != into.Length) throw new EndOfStreamException("zip entry header lies past the archive's end");
        }
    }

    sealed class MemorySource(ArraySegment<byte> bytes) : Source
    {
        public override Stream Slice(long offset, long length) =>
            new MemoryStream(bytes.Array!, bytes.Offset + Checked(offset, length), (int)length, writable: false);

        public override void Read(long offset, Span<byte> into) =>
            bytes.AsSpan(Checked(offset, into.Length), into.Length).CopyTo(into);

        int Checked(long offset, long length) =>
            offset >= 0 && length >= 0 && offset + length <= bytes.Count ? (int)offset
                : throw new EndOfStreamException("zip entry lies past the archive's end");
    }

    /// <summary>Part of an archive file read with positional reads, so that threads never share a file position.</summary>
    sealed class FileSlice(SafeFileHandle file, long start, long length) : Stream
    {
        long position;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = (int)Math.Min(buffer.Length, length - position);
            if (n <= 0) return 0;
            n = RandomAccess.Read(file, buffer[..n], start + position);
            position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Unpacks <paramref name="archive"/> into <paramref name="root"/>, or returns false, having touched nothing,
    /// when the archive is not one this can unpack (the caller then unpacks it entry by entry). A failure of an
    /// entry is thrown as the one-by-one unpacking throws it, once the entries before it are written.
    /// </summary>
    public static bool TryUnzip(Stream archive, string root)
    {
        if (!archive.CanSeek || Source.Of(archive) is not { } source) return false;
        List<ZipEntry> entries;
        long start = archive.Position;
        try
        {
            using var directory = new SharpZipFile(archive, leaveOpen: true);
            entries = new List<ZipEntry>((int)directory.Count);
            foreach (ZipEntry e in directory) entries.Add(e);
        }
        catch (Exception e) when (e is ZipException or IOException or NotSupportedException)
        {
            // No readable directory (a truncated download): the one-by-one unpacking gets as far as the data goes.
            archive.Position = start;
            return false;
        }
        foreach (var e in entries)
            if (e.IsCrypted || e.CompressionMethod is not (CompressionMethod.Stored or CompressionMethod.Deflated) || e.Size < 0)
            {
                archive.Position = start;
                return false;
            }

        var (files, stop) = Plan(entries, root);
        Extract(source, files);
        // The entry that stopped the walk fails now, after those before it, as it does in archive order.
        if (stop != null) throw stop;
        return true;
    }

    /// <summary>
    /// The files to write, in archive order, up to the first entry that cannot be written (a name refused, a
    /// file whose folder is missing), and that entry's failure. Directory entries are made on the way, as the walk reaches them; a file
    /// named twice is written once, as its last entry has it.
    /// </summary>
    static (List<(ZipEntry Entry, string Target)> Files, Exception? Stop) Plan(List<ZipEntry> entries, string root)
    {
        var files = new List<(ZipEntry, string)>();
        var at = new Dictionary<string, int>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (string.IsNullOrEmpty(entry.Name)) continue;
            string target;
            try
            {
                target = ZipUtil.TargetInside(root, entry.Name);
            }
            catch (InvalidDataException refused)
            {
                return (files, refused);
            }
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                folders.Add(Path.TrimEndingDirectorySeparator(target));
                continue;
            }
            string folder = Path.GetDirectoryName(target)!;
            if (!folders.Contains(folder))
            {
                if (!Directory.Exists(folder)) return (files, new DirectoryNotFoundException($"Could not find a part of the path '{target}'."));
                folders.Add(folder);
            }
            if (at.TryGetValue(target, out int earlier)) files[earlier] = (entry, target);
            else
            {
                at[target] = files.Count;
                files.Add((entry, target));
            }
        }
        return (files, null);
    }

    static void Extract(Source source, List<(ZipEntry Entry, string Target)> files)
    {
        Exception? failure = null;
        int failedAt = int.MaxValue;
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers }, (i, loop) =>
        {
            try
            {
                Write(source, files[i].Entry, files[i].Target);
            }
            catch (Exception e)
            {
                // The earliest failure in archive order is the one reported.
                lock (files)
                    if (i < failedAt) (failure, failedAt) = (e, i);
                loop.Stop();
            }
        });
        if (failure != null) throw failure;
    }

    static void Write(Source source, ZipEntry entry, string target)
    {
        Span<byte> header = stackalloc byte[LocalHeaderBytes];
        source.Read(entry.Offset, header);
        if (BinaryPrimitives.ReadInt32LittleEndian(header) != LocalHeaderSignature)
            throw new ZipException($"zip entry \"{entry.Name}\" has no local header where the directory says");
        long data = entry.Offset + LocalHeaderBytes + BinaryPrimitives.ReadUInt16LittleEndian(header[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);

        using var packed = source.Slice(data, entry.CompressedSize);
        using var input = entry.CompressionMethod == CompressionMethod.Deflated ? new DeflateStream(packed, CompressionMode.Decompress) : packed;
        using var output = File.OpenHandle(target, FileMode.Create, FileAccess.Write);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ZipUtil.BufferSize);
        try
        {
            var crc = new Crc32();
            long written = 0;
            int n;
            while ((n = input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
            {
                if (written + n > entry.Size) throw new ZipException($"zip entry \"{entry.Name}\" holds more than its size");
                crc.Update(new ArraySegment<byte>(buffer, 0, n));
                RandomAccess.Write(output, buffer.AsSpan(0, n), written);
                written += n;
            }
            if (written != entry.Size) throw new ZipException($"zip entry \"{entry.Name}\" ends before its size");
            if ((uint)crc.Value != (uint)entry.Crc) throw new ZipException($"CRC mismatch in zip entry \"{entry.Name}\"");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
