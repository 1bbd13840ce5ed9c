using System.Runtime.InteropServices;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>What kind of file a name leads to (after links), and which file it is.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A device node, pipe or socket: not somewhere to keep an export.</summary>
    Special,
}

/// <summary>
/// The kind and the (device, inode) identity of a file, from statx(2), whose buffer is the same
/// on every Linux architecture. Two names are the same file exactly when their identities match,
/// whatever links or relative parts lead to them. Elsewhere only the kind is known.
/// </summary>
internal readonly partial record struct FileIdentity(FileKind Kind, ulong Device, ulong Inode)
{
    private const int AtFdCwd = -100;
    private const uint StatxBasicStats = 0x7ff;
    private const int BufferSize = 256;
    private const int ModeOffset = 28;
    private const int InodeOffset = 32;
    private const int DeviceMajorOffset = 136;
    private const int DeviceMinorOffset = 140;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    private static bool _statxMissing;

    /// <summary>Looks up <paramref name="path"/>, following links.</summary>
    public static FileIdentity Of(string path)
    {
        if (OperatingSystem.IsLinux() && !_statxMissing)
        {
            Span<byte> buffer = stackalloc byte[BufferSize];
            try
            {
                if (Statx(AtFdCwd, path, 0, StatxBasicStats, buffer) == 0)
                {
                    int type = MemoryMarshal.Read<ushort>(buffer[ModeOffset..]) & TypeMask;
                    var kind = type switch
                    {
                        RegularType => FileKind.Regular,
                        DirectoryType => FileKind.Directory,
                        _ => FileKind.Special,
                    };
                    ulong inode = MemoryMarshal.Read<ulong>(buffer[InodeOffset..]);
                    ulong device = ((ulong)MemoryMarshal.Read<uint>(buffer[DeviceMajorOffset..]) << 32) | MemoryMarshal.Read<uint>(buffer[DeviceMinorOffset..]);
                    return new FileIdentity(kind, device, inode);
                }

                return new FileIdentity(FileKind.Missing, 0, 0);
            }
            catch (EntryPointNotFoundException)
            {
                _statxMissing = true;
            }
        }

        if (Directory.Exists(path))
        {
            return new FileIdentity(FileKind.Directory, 0, 0);
        }

        return new FileIdentity(File.Exists(path) ? FileKind.Regular : FileKind.Missing, 0, 0);
    }

    /// <summary>Both exist and are one file; false when that cannot be told.</summary>
    public bool IsSameFileAs(FileIdentity other) =>
        Kind != FileKind.Missing && other.Kind != FileKind.Missing && Inode != 0 &&
        Device == other.Device && Inode == other.Inode;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, Span<byte> buffer);
}
