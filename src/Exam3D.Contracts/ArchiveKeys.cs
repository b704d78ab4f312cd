namespace Exam3D.Contracts;

/// <summary>The key a model archive is sealed with: the packer that writes one and the view that opens it make it
/// the same way from the model's name and the key part both ends are configured with.</summary>
public static class ArchiveKeys
{
    /// <summary>The last 8 upper-case hex digits of the name's MD5, then the 8-character key part (the setting
    /// <c>archiveKeyPart</c>): 16 characters.</summary>
    public static string For(string name, string keyPart) => MD5Util.MD5Encode(name, true).Substring(24) + keyPart;
}
