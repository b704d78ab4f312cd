using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Viewer.Net;

/// <summary>Asked before an entry is written or extracted; false skips the entry.</summary>
public delegate bool OnPreZip(ZipEntry _entry);

/// <summary>Told after an entry has been written or extracted.</summary>
public delegate void OnPostZip(ZipEntry _entry);

/// <summary>Told once when a whole archive operation ends; <paramref name="outputPath"/> is null on failure.</summary>
public delegate void OnFinished(bool _result, string? outputPath);

/// <summary>The three archive notifications as overridable operations.</summary>
public abstract class ZipCallback
{
    public virtual bool OnPreZip(ZipEntry _entry) => true;
    public virtual void OnPostZip(ZipEntry _entry) { }
    public virtual void OnFinished(bool _result) { }
}
