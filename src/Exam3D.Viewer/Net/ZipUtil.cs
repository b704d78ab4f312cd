using System.Text;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Viewer.Net;

/// <summary>
/// Reads and writes zip archives. Static operations only; it is a behaviour type so that it can sit on a scene
/// object like the other utilities, but no instance is used.
/// </summary>
public sealed class ZipUtil : Behaviour
{
    /// <summary>Extraction streams every entry through one buffer of this size: large enough that a venue of
    /// thousands of small files costs a write or two each (a 1 KB buffer made unpacking about a fifth slower).</summary>
    public const int BufferSize = 80 * 1024;

    /// <summary>Entry names are UTF-8: the zip package keeps one code page for the whole program, so each job sets it first.</summary>
    // A per-stream codec would leave the package's own setting to differ from job to job; every job agrees on it.
#pragma warning disable CS0618
    internal static void UseUtf8Names() => ZipStrings.CodePage = Encoding.UTF8.CodePage;
#pragma warning restore CS0618

    // ---------------- unpacking ----------------

    /// <summary>Unpacks the archive file <paramref name="_filePathName"/> into <paramref name="_outputPath"/>.</summary>
    public static bool UnzipFile(string? _filePathName, string? _outputPath, string? _password = null,
        OnPreZip? onPreZip = null, OnPostZip? onPostZip = null, OnFinished? onFinished = null)
    {
        UseUtf8Names();
        if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath))
        {
            onFinished?.Invoke(false, null);
            return false;
        }
        // The stream form reports its own end once it has started reading entries; only failures before that
        // (opening the file, creating the output directory) are reported here.
        bool reported = false;
        OnFinished? once = onFinished == null ? null : (r, p) => { reported = true; onFinished(r, p); };
        FileStream? input = null;
        try
        {
            input = File.OpenRead(_filePathName);
            return UnzipFile(input, _outputPath, _password, onPreZip, onPostZip, once);
        }
        catch (Exception e)
        {
            // A failure before the reader took the file over leaves it open: close it here.
            input?.Dispose();
            Log.Error("[ZipUtility.UnzipFile]: " + e.Message);
            if (!reported) onFinished?.Invoke(false, null);
            return false;
        }
    }

    /// <summary>Unpacks an archive held in memory.</summary>
    public static bool UnzipFile(byte[]? _fileBytes, string? _outputPath, string? _password = null,
        OnPreZip? onPreZip = null, OnPostZip? onPostZip = null, OnFinished? onFinished = null)
    {
        UseUtf8Names();
        if (_fileBytes == null || string.IsNullOrEmpty(_outputPath))
        {
            onFinished?.Invoke(false, null);
            return false;
        }
        // A failure outside the stream form's own handling passes to the caller (a job's worker catches it).
        // Its buffer visible, so that the entries can be read from it on several threads.
        return UnzipFile(new MemoryStream(_fileBytes, 0, _fileBytes.Length, writable: false, publiclyVisible: true),
            _outputPath, _password, onPreZip, onPostZip, onFinished);
    }

    /// <summary>Unpacks an archive read from a stream; leaves the zip package's code page as it finds it.</summary>
    public static bool UnzipFile(Stream? _inputStream, string? _outputPath, string? _password = null,
        OnPreZip? onPreZip = null, OnPostZip? onPostZip = null, OnFinished? onFinished = null)
    {
        if (_inputStream == null || string.IsNullOrEmpty(_outputPath))
        {
            onFinished?.Invoke(false, null);
            return false;
        }
        if (!Directory.Exists(_outputPath)) Directory.CreateDirectory(_outputPath);

        // Without a password or per-entry callbacks (how the replay unpacks its models) the files are written on
        // several threads; whatever that cannot unpack goes entry by entry below.
        if (string.IsNullOrEmpty(_password) && onPreZip == null && onPostZip == null)
        {
            bool done;
            try
            {
                done = ParallelUnzip.TryUnzip(_inputStream, Path.GetFullPath(_outputPath));
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + e);
                _inputStream.Dispose();
                onFinished?.Invoke(false, null);
                return false;
            }
            if (done)
            {
                _inputStream.Dispose();
                onFinished?.Invoke(true, _outputPath);
                return true;
            }
        }

        var reader = new ZipInputStream(_inputStream) { IsStreamOwner = true };
        if (!string.IsNullOrEmpty(_password)) reader.Password = _password;
        try
        {
            string root = Path.GetFullPath(_outputPath);
            var buffer = new byte[BufferSize];
            ZipEntry? entry;
            while ((entry = reader.GetNextEntry()) != null)
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                if (onPreZip != null && !onPreZip(entry)) continue;

                string target = TargetInside(root, entry.Name);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                // A file's folder is not created here: it must exist already or come from a directory entry.
                using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
                int n;
                while ((n = reader.Read(buffer, 0, buffer.Length)) >= 1) output.Write(buffer, 0, n);
                onPostZip?.Invoke(entry);
            }
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + e);
            reader.Dispose();
            onFinished?.Invoke(false, null);
            return false;
        }
        reader.Dispose();
        onFinished?.Invoke(true, _outputPath);
        return true;
    }

    /// <summary>
    /// The path an entry extracts to. A rooted name, or one whose resolved path leaves the output directory,
    /// is refused so that an archive can never write outside the folder it is unpacked into.
    /// </summary>
    internal static string TargetInside(string root, string entryName)
    {
        if (entryName.StartsWith('/') || entryName.StartsWith('\\') || Path.IsPathRooted(entryName))
            throw new InvalidDataException($"zip entry \"{entryName}\" has a rooted name and is not extracted");
        string target = Path.GetFullPath(Path.Combine(root, entryName));
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        bool inside = target.StartsWith(rootWithSep, StringComparison.Ordinal)
                      || string.Equals(Path.TrimEndingDirectorySeparator(target), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal);
        if (!inside)
            throw new InvalidDataException($"zip entry \"{entryName}\" lies outside the output directory and is not extracted");
        return target;
    }

    // ---------------- packing ----------------

    /// <summary>Writes one archive holding each listed file or directory tree.</summary>
    public static bool Zip(string[]? _fileOrDirectoryArray, string? _outputPathName, string? _password = null,
        OnPreZip? onPreZip = null, OnPostZip? onPostZip = null, OnFinished? onFinished = null)
    {
        UseUtf8Names();
        if (_fileOrDirectoryArray == null || string.IsNullOrEmpty(_outputPathName))
        {
            onFinished?.Invoke(false, null);
            return false;
        }
        // Creating the archive file is the one failure that reaches the caller.
        var file = File.Create(_outputPathName);
        var writer = new ZipOutputStream(file) { IsStreamOwner = true };
        writer.SetLevel(6);
        if (!string.IsNullOrEmpty(_password)) writer.Password = _password;

        foreach (var path in _fileOrDirectoryArray)
        {
            bool ok;
            if (Directory.Exists(path)) ok = ZipDirectory(path, "", writer, onPreZip, onPostZip);
            else if (File.Exists(path)) ok = ZipFile(path, "", writer, onPreZip, onPostZip);
            else ok = false;
            if (!ok)
            {
                // The partly written archive stays as it is: close the file without writing a central directory.
                file.Dispose();
                onFinished?.Invoke(false, null);
                return false;
            }
        }
        writer.Finish();
        writer.Dispose();
        onFinished?.Invoke(true, _outputPathName);
        return true;
    }

    /// <summary>Adds a directory tree under <paramref name="_parentRelPath"/>; ".meta" files are left out.</summary>
    internal static bool ZipDirectory(string _path, string _parentRelPath, ZipOutputStream _zipOutputStream,
        OnPreZip? onPreZip, OnPostZip? onPostZip)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(_path));
        string relPath = JoinRel(_parentRelPath, name);
        var entry = new ZipEntry(relPath + "/") { DateTime = DateTime.Now, Size = 0, IsUnicodeText = true };
        if (onPreZip != null && !onPreZip(entry)) return true;
        try
        {
            _zipOutputStream.PutNextEntry(entry);
            _zipOutputStream.Flush();
            foreach (var file in Directory.GetFiles(_path))
            {
                if (file.EndsWith(".meta", StringComparison.Ordinal))
                {
                    Log.Warn(file + " not to zip");
                    continue;
                }
                ZipFile(file, relPath, _zipOutputStream, onPreZip, onPostZip);
            }
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + e.Message);
            return false;
        }
        foreach (var dir in Directory.GetDirectories(_path))
            if (!ZipDirectory(dir, relPath, _zipOutputStream, onPreZip, onPostZip)) return false;
        onPostZip?.Invoke(entry);
        return true;
    }

    // Entries carry the UTF-8 flag so that other readers decode the names as this writer encoded them.

    /// <summary>Adds one file under <paramref name="_parentRelPath"/>, read whole into memory.</summary>
    internal static bool ZipFile(string _filePathName, string _parentRelPath, ZipOutputStream _zipOutputStream,
        OnPreZip? onPreZip, OnPostZip? onPostZip)
    {
        var entry = new ZipEntry(JoinRel(_parentRelPath, Path.GetFileName(_filePathName))) { DateTime = DateTime.Now, IsUnicodeText = true };
        if (onPreZip != null && !onPreZip(entry)) return true;
        try
        {
            byte[] bytes;
            using (var input = File.OpenRead(_filePathName))
            {
                bytes = new byte[input.Length];
                input.ReadExactly(bytes);
            }
            entry.Size = bytes.Length;
            _zipOutputStream.PutNextEntry(entry);
            _zipOutputStream.Write(bytes, 0, bytes.Length);
            onPostZip?.Invoke(entry);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
    }

    static string JoinRel(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;
}
